namespace Platform;

/// <summary>A listener list per kind of pointer event; it counts as a handler of every kind.</summary>
public sealed class PointerTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<PointerTriggerEntry> triggers = new();

    /// <summary>The event for a kind, made on first use.</summary>
    public UiEvent<PointerEvent> On(PointerKind kind)
    {
        foreach (var t in triggers)
            if (t.kind == kind) return t.callback;
        var entry = new PointerTriggerEntry { kind = kind };
        triggers.Add(entry);
        return entry.callback;
    }

    private void Raise(PointerKind kind, PointerEvent e)
    {
        // Entries added by a listener wait for the next event.
        for (int i = 0, n = triggers.Count; i < n && i < triggers.Count; i++)
            if (triggers[i].kind == kind) triggers[i].callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEvent e) => Raise(PointerKind.Enter, e);
    public void OnPointerExit(PointerEvent e) => Raise(PointerKind.Exit, e);
    public void OnPointerDown(PointerEvent e) => Raise(PointerKind.Down, e);
    public void OnPointerUp(PointerEvent e) => Raise(PointerKind.Up, e);
    public void OnPointerClick(PointerEvent e) => Raise(PointerKind.Click, e);
    public void OnInitializePotentialDrag(PointerEvent e) => Raise(PointerKind.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEvent e) => Raise(PointerKind.BeginDrag, e);
    public void OnDrag(PointerEvent e) => Raise(PointerKind.Drag, e);
    public void OnEndDrag(PointerEvent e) => Raise(PointerKind.EndDrag, e);
}
