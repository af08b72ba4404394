namespace Platform;

/// <summary>Told when press and release reached this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
