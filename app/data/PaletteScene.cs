using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The block palette of the block-programming screens: a strip along the bottom of the screen whose
/// list scrolls sideways, one entry per block template ("Entry_" + template), and its tab bar. Every
/// entry fits a 16:9 screen; on a narrower one the strip is swiped along its margins and gaps (a drag on
/// an entry makes a block at once).
/// </summary>
public static class PaletteScene
{
    public const float EntrySize = 108f;
    public const float Spacing = 118f;

    public static readonly string[] Entries =
    [
        "Move", "MoveBack", "TurnRight", "TurnLeft", "Pause", "Led", "Sound", "Record",
        "For", "While", "WhileMultiple", "WhileMultipleOR", "If", "ConditionSingle", "ConditionMultiple", "ConditionMultipleOR",
    ];

    public static void Build(SceneObject canvasObject)
    {
        var panel = BlockTemplates.Part(canvasObject, "Palette", 0f, 0f, 0f, 160f, Vector2.Zero, Vector2.Zero);
        var rt = panel.rectTransform!;
        rt.anchorMax = new Vector2(1f, 0f);
        panel.AddComponent<ImageView>().color = new Vector4(0.85f, 0.88f, 0.92f, 1f);
        new SceneObject("Tabs", panel.transform, rect: true).AddComponent<GUI_TabManager>();

        var list = BlockTemplates.Part(panel, "List", 0f, 0f, 0f, 160f, Vector2.Zero, Vector2.Zero);
        list.rectTransform!.anchorMax = new Vector2(1f, 0f);
        var viewport = BlockTemplates.Part(list, "Viewport", 0f, 0f, 0f, 160f, Vector2.Zero, Vector2.Zero);
        viewport.rectTransform!.anchorMax = new Vector2(1f, 0f);
        viewport.AddComponent<ImageView>().color = Vector4.Zero; // takes the swipes between the entries
        float width = 10f + Spacing * Entries.Length;
        var content = BlockTemplates.Part(viewport, "Content", 0f, 0f, width, 160f, Vector2.Zero, Vector2.Zero);
        var scroll = list.AddComponent<ScrollView>();
        scroll.viewport = viewport.rectTransform;
        scroll.content = content.rectTransform;
        scroll.vertical = false;

        for (int i = 0; i < Entries.Length; i++)
        {
            var e = BlockTemplates.Part(content, "Entry_" + Entries[i], 10f + Spacing * i, 0f, EntrySize, EntrySize);
            var template = Resources.Load<SceneObject>(BlockTemplates.Folder + Entries[i]);
            // An entry wears its block's colour.
            e.AddComponent<ImageView>().color = template?.GetComponent<TextureView>()?.color ?? new Vector4(0.3f, 0.4f, 0.8f, 1f);
            e.AddComponent<DraggableItemInstantiator>().ObjectToInstantiate = template;
        }
    }
}
