namespace Platform;

/// <summary>A light on an object: its colour and intensity (nothing is lit on the host).</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = new(1f, 1f, 1f);
    public float intensity { get; set; } = 1f;
}
