namespace Platform;

/// <summary>Told when the finger comes over the object or a descendant.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}
