namespace Platform;

/// <summary>A colour of four bytes.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>Each byte divided by 255.</summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
}
