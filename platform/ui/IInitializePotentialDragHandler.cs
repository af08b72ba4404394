namespace Platform;

/// <summary>Told when a press lands where this object could be dragged.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEvent e);
}
