using System.Numerics;

namespace Platform;

/// <summary>The tints of a control: normal, pressed and disabled (the normal one can be written).</summary>
[Serializable]
public struct ButtonTints
{
    public Vector4 normalColor;
    public Vector4 pressedColor;
    public Vector4 disabledColor;

    public static ButtonTints Default => new()
    {
        normalColor = Vector4.One,
        pressedColor = new Vector4(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Vector4(0.78f, 0.78f, 0.78f, 0.5f),
    };
}
