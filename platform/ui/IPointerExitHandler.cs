namespace Platform;

/// <summary>Told when the finger leaves the object (or lifts).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}
