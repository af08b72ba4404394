using System.Numerics;

namespace box;

/// <summary>
/// Numeric and colour helpers of the audio library, in 32-bit floats. Colours are
/// <see cref="Vector4"/> values holding r, g, b, a in X, Y, Z, W.
/// </summary>
public static class Math
{
    public const float Tau = 6.283185f;
    public const float Pi = 3.1415927f;

    public static float smoothstep(float edge0, float edge1, float x)
    {
        float t = Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    public static float smootherstep(float edge0, float edge1, float x)
    {
        float t = Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * t * (t * (t * 6f - 15f) + 10f);
    }

    public static float Sin01(float radiants) => MathF.Sin(radiants) * 0.5f + 0.5f;

    public static float Cos01(float radiants) => MathF.Cos(radiants) * 0.5f + 0.5f;

    public static int MinInt(int a, int b) => a < b ? a : b;

    public static int MaxInt(int a, int b) => a > b ? a : b;

    /// <summary>max wins when min &gt; max.</summary>
    public static int ClampInt(int v, int min, int max) => MinInt(MaxInt(v, min), max);

    public static float ABS(float v) => v < 0f ? -v : v;

    // Negated in their own width: the most negative value stays as it is.
    public static short ABS(short v) => v < 0 ? (short)-v : v;

    public static int ABS(int v) => v < 0 ? unchecked(-v) : v;

    public static long ABS(long v) => v < 0 ? unchecked(-v) : v;

    public static byte MIN(byte a, byte b) => a < b ? a : b;

    public static ushort MIN(ushort a, ushort b) => a < b ? a : b;

    public static uint MIN(uint a, uint b) => a < b ? a : b;

    public static ulong MIN(ulong a, ulong b) => a < b ? a : b;

    public static short MIN(short a, short b) => a < b ? a : b;

    public static int MIN(int a, int b) => a < b ? a : b;

    public static long MIN(long a, long b) => a < b ? a : b;

    public static byte MAX(byte a, byte b) => a > b ? a : b;

    public static ushort MAX(ushort a, ushort b) => a > b ? a : b;

    public static uint MAX(uint a, uint b) => a > b ? a : b;

    public static ulong MAX(ulong a, ulong b) => a > b ? a : b;

    public static short MAX(short a, short b) => a > b ? a : b;

    public static int MAX(int a, int b) => a > b ? a : b;

    public static long MAX(long a, long b) => a > b ? a : b;

    public static Vector4 lerp(Vector4 c0, Vector4 c1, float a) => c0 + (c1 - c0) * Clamp01(a);

    private static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 Red = new(1f, 0f, 0f, 1f);
    private static readonly Vector4 Yellow = new(1f, 1f, 0f, 1f);
    private static readonly Vector4 Orange = new(1f, 0.5f, 0f, 1f);
    private static readonly Vector4 Blue = new(0.163f, 0.373f, 0.6f, 1f);
    private static readonly Vector4 Purple = new(0.5f, 0f, 0.5f, 1f);
    private static readonly Vector4 Green = new(0f, 0.66f, 0.2f, 1f);
    private static readonly Vector4 Black = new(0.2f, 0.094f, 0f, 1f);

    /// <summary>
    /// A red-yellow-blue paint colour (r, y, b in X, Y, Z) as red-green-blue: trilinear between
    /// the corners of the paint-mixing cube, along r, then b, then y; alpha 1.
    /// </summary>
    public static Vector4 rgb_from_ryb(Vector4 ryb)
    {
        float r = Clamp01(ryb.X), y = Clamp01(ryb.Y), b = Clamp01(ryb.Z);
        var noYellow = lerp(lerp(White, Red, r), lerp(Blue, Purple, r), b);
        var yellow = lerp(lerp(Yellow, Orange, r), lerp(Green, Black, r), b);
        var rgb = lerp(noYellow, yellow, y);
        rgb.W = 1f;
        return rgb;
    }

    private static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;
}
