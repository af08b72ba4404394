namespace Platform;

/// <summary>Told when a press lands on the object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
