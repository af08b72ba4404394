using System.Numerics;

namespace Platform;

/// <summary>
/// One thing a person sees: its object's path, kind ("Image", "Texture", "Label"), shown text,
/// visible world rectangle, alpha, picture name, and for controls whether they take input and their tint.
/// </summary>
public sealed record ScreenElement(
    string Path, string Kind, string? Text, RectF Rect, float Alpha, string? Image, bool? Interactable, Vector4? Tint);
