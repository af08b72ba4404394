namespace Platform;

/// <summary>Told when the press that landed here is released.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
