namespace Platform;

/// <summary>Told when the drag's finger lifted.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}
