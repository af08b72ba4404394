namespace Platform;

/// <summary>How a texture keeps its pixels.</summary>
public enum TextureFormat
{
    /// <summary>Four floats per pixel, as written.</summary>
    RGBAFloat,

    /// <summary>Four bytes per pixel: float writes become bytes by the platform's colour rule (truncated), byte writes are kept exact.</summary>
    RGBA32,
}
