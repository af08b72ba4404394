namespace Platform;

/// <summary>Told when the finger moved during a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
