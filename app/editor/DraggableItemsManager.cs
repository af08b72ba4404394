using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// Holds the one block being dragged: it follows the finger, each frame's position goes to the
/// snapping and the release to the drop; it also drives the width drag of a container's body edge.
/// The palette entries create their blocks through <see cref="AddToCanvasPosition"/>.
/// </summary>
public sealed class DraggableItemsManager : Behaviour
{
    public static DraggableItemsManager? instance;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    public SceneObject? container;
    public SceneObject? containerParent;
    public float pointerOffsetFactor = 1f;
    public Vector2 pointerPos;
    public DraggableItem? currentItem;
    public Vector2 oldTouchPos0;
    public bool isDragging;
    public bool isDraggingBlueEdge;
    public int bodyComponentId;
    public float deltaX;
    public List<DraggableItem> items = new();
    public int activeItem = -1;

    public DraggableItem? CurrentItem => currentItem;
    public bool IsDraggingEdge => isDraggingBlueEdge;
    public static bool MultiTouch => InputState.TouchCount > 1;
    public List<DraggableItem> Items => items;
    public int ActiveItem => activeItem;

    /// <summary>The editor zoom: this object's local scale, or the zero vector without an editor.</summary>
    public static Vector2 currentScale
    {
        get
        {
            var m = instance;
            if (m == null) return Vector2.Zero;
            var s = m.transform.localScale;
            return new Vector2(s.X, s.Y);
        }
    }

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        if (container != null && containerParent == null) containerParent = container.Parent?.Parent;
        if (GameManager.activeGameState == GAME_STATE.TRAINING && transform.parent?.GetComponent<ScreenCanvas>() is { } canvas)
            pointerOffsetFactor = canvas.scaleFactor;
    }

    public void BeginDragging(DraggableItem item, Vector2 touchPos)
    {
        currentItem = item;
        oldTouchPos0 = touchPos;
        item.transform.SetAsLastSibling();
        if (item is BlueBlock c && !c.firstDrag)
        {
            int id = c.GetBodyComponentId(touchPos);
            if (id >= 0)
            {
                bodyComponentId = id;
                deltaX = 0f;
                isDraggingBlueEdge = true;
                c.InstantiateGhost();
                c.SetupSizeFromGhost();
                return;
            }
        }
        isDragging = true;
        PinchZoom.ZoomEnabled(false);
    }

    private static float HalfWidth(DraggableItem item)
    {
        var m = instance!;
        float w = item is Block b ? b.Width : ((RectTransform)item.transform).rect.width;
        return currentScale.X * m.pointerOffsetFactor * w * 0.5f;
    }

    public static void UpdateMultiTouchItemPos(Vector2 pos)
    {
        var m = instance;
        if (m == null || m.currentItem == null) return;
        var t = m.currentItem.transform;
        t.position = new Vector3(pos.X - HalfWidth(m.currentItem), pos.Y, t.position.Z);
    }

    public static void SetOffsetCurrentItem()
    {
        var m = instance;
        if (m == null || m.currentItem == null || m.isDraggingBlueEdge) return;
        if (m.currentItem is Block b) b.ResetSize();
        UpdateMultiTouchItemPos(m.pointerPos);
    }

    /// <summary>Creates a block from the palette under the finger; false (with the length message) when the program is full.</summary>
    public static bool AddToCanvasPosition(SceneObject obj, Vector2 pos, bool createNew)
    {
        var m = instance;
        if (m == null) return false;
        m.currentItem = null;
        var o = createNew ? Instantiate(obj, m.container != null ? m.container.transform : null) : obj;
        var b = o.GetComponent<Block>();
        if (b == null)
        {
            DebugLog.Error("DraggableItemsManager: " + obj.name + " makes no block");
            if (createNew) Destroy(o);
            return false;
        }
        b.SetupSize();
        if (BlockManager.WidthOverflow(b))
        {
            Destroy(o);
            SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE",
                "$_0017$Il tuo programma ha raggiunto la massima lunghezza consentita!\nTogli dei blocchi prima di aggiungerne altri.", null);
            return false;
        }
        Block.ChangeAlphaFull(o.transform);
        b.InitializeParameters();
        if (m.container != null) o.transform.SetParent(m.container.transform, false);
        o.transform.localScale = Vector3.One;
        m.currentItem = b;
        UpdateMultiTouchItemPos(pos);
        m.oldTouchPos0 = pos;
        m.isDragging = true;
        b.firstDrag = true;
        return true;
    }

    public static bool AddToCanvas(SceneObject obj, bool createNew) => AddToCanvasPosition(obj, Vector2.Zero, createNew);

    public void SetActive(DraggableItem item, Vector2 pos)
    {
        currentItem = item;
        oldTouchPos0 = pos;
    }

    public void Reset()
    {
        items.Clear();
        activeItem = -1;
    }

    protected override void OnFrame()
    {
        if (InputState.TouchCount > 0) pointerPos = InputState.GetTouch(0).position;
        var item = currentItem;
        if (item == null) return;
        if (isDragging)
        {
            var t = item.transform;
            var d = pointerPos - oldTouchPos0;
            t.position += new Vector3(d, 0f);
            oldTouchPos0 = pointerPos;
            PinchZoom.ScrollEnabled(false);
            if (item is Block b) BlockManager.OnDrag(b, pointerPos);
        }
        else if (isDraggingBlueEdge && item is BlueBlock c)
        {
            float sx = currentScale.X;
            if (sx > 0f) deltaX += (pointerPos - oldTouchPos0).X / sx;
            oldTouchPos0 = pointerPos;
            deltaX = c.MoveEdge(bodyComponentId, deltaX);
        }
    }

    public static void ReleaseObject()
    {
        var m = instance;
        if (m == null || m.currentItem == null) return;
        if (m.isDraggingBlueEdge)
        {
            m.isDraggingBlueEdge = false;
            if (m.currentItem is BlueBlock c && c.cloneGhost != null)
            {
                c.SetupSizeFromGhost();
                c.name = c.cloneGhost.name;
                c.DestroyGhost();
            }
            m.currentItem = null;
            BlockManager.ReplaceAllBlocks();
            BlockManager.CheckAudioBlockConsistency();
            PinchZoom.ScrollEnabled(true);
            PinchZoom.ZoomEnabled(true);
            return;
        }
        if (m.currentItem is Block b) BlockManager.Place(b);
        m.currentItem = null;
        m.isDragging = false;
        PinchZoom.ZoomEnabled(true);
    }

    public static void DeleteCurrentItem()
    {
        var m = instance;
        if (m == null || m.currentItem == null) return;
        Destroy(m.currentItem.gameObject);
        m.currentItem = null;
    }

    /// <summary>The program area's scroll inertia.</summary>
    public static void GridInertia(bool value)
    {
        var m = instance;
        var scroll = m != null && m.containerParent != null ? m.containerParent.GetComponent<ScrollView>() : null;
        if (scroll != null) scroll.inertia = value;
    }
}
