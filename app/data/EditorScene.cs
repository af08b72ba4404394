using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The block editor's program area, as the "BlocksProg" and "EditProcedure" screens hold it under
/// their canvas: the program area's scroll view with the blocks container (which carries the drag
/// manager, so its scale is the editor zoom) and the Start block's place, the trash zone, the
/// placement manager, the run manager, the project files' component and, unless the blocks come from
/// elsewhere (paper cards), the palette. The screen places the Start block when it starts.
/// </summary>
public static class EditorScene
{
    public static void Build(SceneObject canvasObject, bool palette = true)
    {
        var canvas = canvasObject.GetComponent<ScreenCanvas>()!;

        var area = Stretch(canvasObject, "ProgramArea");
        area.AddComponent<ImageView>().color = new Vector4(0.95f, 0.95f, 0.95f, 1f);
        var viewport = Stretch(area, "Viewport");
        var content = BlockTemplates.Part(viewport, "Content", 0f, 0f, 6000f, 1080f);
        var scroll = area.AddComponent<ScrollView>();
        scroll.viewport = viewport.rectTransform;
        scroll.content = content.rectTransform;
        scroll.vertical = false;
        area.AddComponent<PinchZoom>();
        // The content's fixed children come first (grid, Start place, trash): containers take drawing index 3, behind every block.
        var grid = Stretch(content, "Grid");
        grid.AddComponent<ImageView>().color = new Vector4(0.9f, 0.92f, 0.95f, 1f);
        grid.GetComponent<ImageView>()!.raycastTarget = false;
        // Low enough that container bodies grow upwards clear of the toolbar, high enough for a stack below.
        var start = BlockTemplates.Part(content, "StartPosition", 100f, 100f, BlockTemplates.Size, BlockTemplates.Size);

        var drag = content.AddComponent<DraggableItemsManager>();
        drag.container = content;
        drag.containerParent = area;

        var fixedPlace = BlockTemplates.Part(canvasObject, "TrashPosition", 0f, 0f, 0f, 0f, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        // The trash lies in the blocks container: the trash test compares positions there, and it keeps its size under the zoom.
        var trash = BlockTemplates.Part(content, "Trash", 0f, 0f, 300f, 120f, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        var look = trash.AddComponent<ImageView>();
        look.color = new Vector4(0.8f, 0.1f, 0.1f, 0.6f);
        look.raycastTarget = false;
        look.enabled = false;
        trash.AddComponent<TrashZone>().trashFixedPosition = fixedPlace;

        var manager = new SceneObject("BlockManager", canvasObject.transform).AddComponent<BlockManager>();
        manager.gridParent = area;
        manager.blocksContainer = content;
        manager.startPosition = start;
        manager.canvas = canvas;
        manager.trashZone = trash;

        new SceneObject("LogicBlockManager").AddComponent<LogicBlockManager>();
        new SceneObject("SchemeSerializer").AddComponent<SchemeSerializer>();

        if (palette) PaletteScene.Build(canvasObject);
        TooltipFrame(canvasObject, canvas);
    }

    /// <summary>The parameter editors' frame: its top middle is its pivot; the pointers keep 15 px off its edges.</summary>
    private static void TooltipFrame(SceneObject canvasObject, ScreenCanvas canvas)
    {
        var frame = BlockTemplates.Part(canvasObject, "Tooltip", 0f, 0f, 300f, 200f, Vector2.Zero, new Vector2(0.5f, 1f));
        var bkg = BlockTemplates.Part(frame, "Bkg", 0f, 0f, 300f, 200f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        bkg.AddComponent<ImageView>().color = new Vector4(1f, 1f, 1f, 1f);
        var up = BlockTemplates.Part(frame, "pointer_up", 0f, 115f, 40f, 30f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        up.AddComponent<ImageView>();
        var down = BlockTemplates.Part(frame, "pointer_down", 0f, -115f, 40f, 30f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        down.AddComponent<ImageView>();
        var content = BlockTemplates.Part(frame, "Content", 0f, 0f, 0f, 0f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var m = frame.AddComponent<TooltipManager>();
        m.targetCanvas = canvas;
        m.tooltipContent = content;
    }

    private static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.transform, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return o;
    }
}
