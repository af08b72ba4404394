using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The touch side of a block: a one-finger hold of <see cref="TIMER_DRAG"/> seconds makes it
/// draggable; any other gesture on it goes to the program area's scroll view.
/// </summary>
public class DraggableItem : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static float TIMER_DRAG = 0.25f;

    [ResetWithRuntime]
    private static void ResetStatics() => TIMER_DRAG = 0.25f;

    public bool canOffset;
    public bool multiTouch;
    public bool validDrag = true;
    public float timeDown = -1f;
    public bool trashActive;
    public bool pointerOver;
    public Vector2 refPos0;
    public Vector2 refPos1;
    public Vector2 pointerOffset;

    private static int TouchCount => InputState.TouchCount;

    private RectTransform Rect => (RectTransform)transform;

    private static void ZoomAndScroll(bool on)
    {
        PinchZoom.ZoomEnabled(on);
        PinchZoom.ScrollEnabled(on);
    }

    private static SceneObject? ScrollTarget => DraggableItemsManager.instance?.containerParent;

    public virtual void OnPointerDown(PointerEvent e)
    {
        multiTouch = TouchCount > 1;
        if (LogicBlockManager.isPlaying || multiTouch)
        {
            validDrag = false;
            return;
        }
        pointerOver = true;
        timeDown = TIMER_DRAG;
        DraggableItemsManager.GridInertia(false);
    }

    /// <summary>The hold timer.</summary>
    protected void StepHold()
    {
        if (timeDown <= 0f) return;
        timeDown -= HostClock.DeltaTime;
        if (timeDown > 0f || multiTouch) return;
        timeDown = -1f;
        validDrag = true;
        DebugLog.Log("Valid Drag");
        if (trashActive || !pointerOver) return;
        trashActive = true;
        BlockManager.ActivateTrashZone(true);
        ZoomAndScroll(false);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        trashActive = false;
        timeDown = -1f;
        BlockManager.ActivateTrashZone(false);
        multiTouch = TouchCount > 1;
        if (TouchCount < 2)
        {
            ZoomAndScroll(true);
            DraggableItemsManager.GridInertia(true);
        }
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        pointerOver = false;
        timeDown = -1f;
        DraggableItemsManager.GridInertia(true);
    }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        multiTouch = TouchCount > 1;
        var m = DraggableItemsManager.instance;
        if (m != null && (m.currentItem != null || m.isDraggingBlueEdge))
        {
            ZoomAndScroll(false);
            return;
        }
        if (validDrag)
        {
            multiTouch = TouchCount > 1;
            transform.SetAsLastSibling();
            if (m != null) m.BeginDragging(this, m.pointerPos);
            refPos0 = Rect.anchoredPosition;
        }
        else PointerRouter.Send(ScrollTarget, PointerKind.BeginDrag, e);
        timeDown = -1f;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        var m = DraggableItemsManager.instance;
        if (m != null && m.isDraggingBlueEdge)
        {
            ZoomAndScroll(false);
            return;
        }
        if (validDrag || multiTouch)
        {
            int n = TouchCount;
            multiTouch = n > 1;
            PinchZoom.ScrollEnabled(n < 2);
            PinchZoom.ZoomEnabled(!multiTouch);
            if (n == 1 && m != null)
            {
                DraggableItemsManager.UpdateMultiTouchItemPos(m.pointerPos);
                refPos1 = Rect.anchoredPosition;
                pointerOffset = refPos1 - refPos0;
                if (canOffset)
                {
                    Rect.anchoredPosition -= pointerOffset;
                    canOffset = false;
                }
            }
        }
        else
        {
            PinchZoom.ScrollEnabled(true);
            PointerRouter.Send(ScrollTarget, PointerKind.Drag, e);
            pointerOver = e.IsOver(gameObject);
        }
        timeDown = -1f;
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        if (validDrag)
        {
            multiTouch = TouchCount > 1;
            DraggableItemsManager.ReleaseObject();
            validDrag = false;
            trashActive = false;
            canOffset = false;
            BlockManager.ActivateTrashZone(false);
        }
        else PointerRouter.Send(ScrollTarget, PointerKind.EndDrag, e);
        ZoomAndScroll(true);
        DraggableItemsManager.GridInertia(true);
        timeDown = -1f;
    }

    /// <summary>Takes another item's touch and drag state, as a copy of it made now would have it.</summary>
    protected void TakeDragState(DraggableItem from)
    {
        canOffset = from.canOffset;
        multiTouch = from.multiTouch;
        validDrag = from.validDrag;
        timeDown = from.timeDown;
        trashActive = from.trashActive;
        pointerOver = from.pointerOver;
        refPos0 = from.refPos0;
        refPos1 = from.refPos1;
        pointerOffset = from.pointerOffset;
    }
}
