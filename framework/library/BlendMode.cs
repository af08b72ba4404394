namespace KVT;

/// <summary>
/// Blend factors (0 to 10, for <see cref="ObjectsExtensions.SetStandardBlending"/>) and the standard
/// surface shader's rendering modes (100 to 103, for <see cref="ObjectsExtensions.SetStandardMode"/>).
/// </summary>
public static class BlendMode
{
    public const int Zero = 0;
    public const int One = 1;
    public const int DstColor = 2;
    public const int SrcColor = 3;
    public const int OneMinusDstColor = 4;
    public const int SrcAlpha = 5;
    public const int OneMinusSrcColor = 6;
    public const int DstAlpha = 7;
    public const int OneMinusDstAlpha = 8;
    public const int SrcAlphaSaturate = 9;
    public const int OneMinusSrcAlpha = 10;
    public const int Opaque = 100;
    public const int Cutout = 101;
    public const int Fade = 102;
    public const int Transparent = 103;
}
