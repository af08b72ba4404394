namespace Platform;

/// <summary>A button: a click while interactable raises its clicked event.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (isInteractable) onClick.Invoke();
    }
}
