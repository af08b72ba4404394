namespace Platform;

/// <summary>A colour of four floats, nominally 0 to 1.</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    /// <summary>Each channel clamped to [0, 1], times 255 and truncated.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}
