using System.Numerics;

namespace Platform;

/// <summary>
/// Something drawn on a canvas: colour (r, g, b, a), raycast flag and material. As a raycast target
/// (active, enabled, flag on) it takes the pointer whatever its alpha. Its public read/write
/// properties hold visual state only, because widgets are copied property by property.
/// </summary>
public abstract class Visual : Behaviour
{
    public Vector4 color { get; set; } = Vector4.One;
    public bool raycastTarget { get; set; } = true;
    public Material? material { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Takes the pointer now.</summary>
    public bool takesPointer => raycastTarget && isActiveAndEnabled;

    /// <summary>The kind shown in what a person sees ("Image", "Texture", "Label").</summary>
    internal abstract string Kind { get; }

    /// <summary>The picture shown (a sprite or texture name), or null.</summary>
    internal virtual string? ImageName => null;

    /// <summary>The text shown, or null.</summary>
    internal virtual string? ShownText => null;

    /// <summary>Sizes the rect to the picture's pixel size.</summary>
    public virtual void SetNativeSize() { }

    protected void SetSize(float width, float height)
    {
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(width, height);
    }
}
