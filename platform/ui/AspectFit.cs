namespace Platform;

/// <summary>Keeps its rect at a width ÷ height ratio; only the ratio is kept (no layout follows it).</summary>
public sealed class AspectFit : Behaviour
{
    public float aspectRatio { get; set; } = 1f;
}
