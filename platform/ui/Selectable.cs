using System.Numerics;

namespace Platform;

/// <summary>A control that can be switched to not interactable and shows a tint for its state.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool pressed;

    public bool interactable { get; set; } = true;
    public ButtonTints colors { get; set; } = ButtonTints.Default;

    /// <summary>Takes input now: interactable, enabled and on an active object.</summary>
    public bool isInteractable => interactable && isActiveAndEnabled;

    /// <summary>The tint shown now.</summary>
    public Vector4 currentTint => !interactable ? colors.disabledColor : pressed ? colors.pressedColor : colors.normalColor;

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (isInteractable) pressed = true;
    }

    public virtual void OnPointerUp(PointerEvent e) => pressed = false;

    protected internal override void OnDisabled() => pressed = false;
}
