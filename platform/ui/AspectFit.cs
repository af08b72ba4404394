namespace Platform;

/// <summary>An aspect ratio (width ÷ height) kept as data; it lays nothing out.</summary>
public sealed class AspectFit : Behaviour
{
    public float aspectRatio { get; set; } = 1f;
}
