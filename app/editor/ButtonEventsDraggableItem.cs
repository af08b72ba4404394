using Platform;

namespace Game;

/// <summary>
/// A button on a block: its pointer and drag events go to the block, so pressing and dragging the
/// button drags the block; the button is off from drag start to drag end, so a drag never clicks.
/// </summary>
public sealed class ButtonEventsDraggableItem : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public DraggableItem? parent;
    public Button? button;

    protected override void OnCreate()
    {
        parent ??= GetComponentInParent<DraggableItem>();
        button = GetComponent<Button>();
        if (button != null) button.enabled = true;
    }

    private void Relay(PointerKind kind, PointerEvent e)
    {
        if (parent != null) PointerRouter.Send(parent.gameObject, kind, e);
    }

    public void OnPointerDown(PointerEvent e) => Relay(PointerKind.Down, e);

    public void OnPointerUp(PointerEvent e) => Relay(PointerKind.Up, e);

    public void OnPointerExit(PointerEvent e) => Relay(PointerKind.Exit, e);

    public void OnBeginDrag(PointerEvent e)
    {
        if (button != null) button.enabled = false;
        Relay(PointerKind.BeginDrag, e);
    }

    public void OnDrag(PointerEvent e) => Relay(PointerKind.Drag, e);

    public void OnEndDrag(PointerEvent e)
    {
        Relay(PointerKind.EndDrag, e);
        if (button != null) button.enabled = true;
    }
}
