using System.Globalization;
using System.Numerics;
using Platform;

namespace KVT;

/// <summary>
/// Number text with the keywords "-inf", "inf", "min" and "max", big-endian word packing, colour
/// packing as 0xAARRGGBB, vector makers and small formulas.
/// </summary>
public class Maths : Behaviour
{
    /// <summary>1/255, the factor of the byte-to-float colour conversions.</summary>
    public static readonly float oo255 = 1f / 255f;

    private static readonly string[] FloatKeywords = ["-inf", "inf", "min", "max"];
    private static readonly float[] FloatKeywordValues = [float.NegativeInfinity, float.PositiveInfinity, float.MinValue, float.MaxValue];

    public static bool StringAsFloat(string? i, out float v) => StringAsFloat(i, out v, CultureInfo.CurrentCulture);

    /// <summary>As the current-locale form, with the number format of <paramref name="culture"/>.</summary>
    internal static bool StringAsFloat(string? i, out float v, CultureInfo culture)
    {
        if (!string.IsNullOrEmpty(i))
        {
            int k = Array.IndexOf(FloatKeywords, i);
            if (k >= 0)
            {
                v = FloatKeywordValues[k];
                return true;
            }
        }
        if (!float.TryParse(i, NumberStyles.Any, culture, out v))
        {
            v = 0f;
            return false;
        }
        if (float.IsNaN(v)) v = 0f;
        return true;
    }

    public static float StringToFloat(string? i, float def = 0f) => StringAsFloat(i, out float v) ? v : def;

    public static bool StringAsInt(string? i, out int v) => StringAsInt(i, out v, CultureInfo.CurrentCulture);

    internal static bool StringAsInt(string? i, out int v, CultureInfo culture)
    {
        switch (i)
        {
            case null or "": v = 0; return true;
            case "min": v = int.MinValue; return true;
            case "max": v = int.MaxValue; return true;
        }
        if (int.TryParse(i, NumberStyles.Integer, culture, out v)) return true;
        v = 0;
        return false;
    }

    public static int StringToInt(string? i, int def = 0) => StringAsInt(i, out int v) ? v : def;

    /// <summary>Text that may still become a float as it is typed: a keyword fragment or a number.</summary>
    public static bool StringLikeFloat(string? i)
    {
        string s = i ?? "";
        bool like = false;
        foreach (var k in FloatKeywords) like |= k.Contains(s, StringComparison.Ordinal);
        like |= StringAsFloat(s, out _);
        return like;
    }

    public static bool StringLikeInt(string? i)
    {
        string s = i ?? "";
        return "min".Contains(s, StringComparison.Ordinal) | "max".Contains(s, StringComparison.Ordinal) | StringAsFloat(s, out _);
    }

    public static string AsString(float v)
    {
        if (float.IsNegativeInfinity(v)) return "-inf";
        if (float.IsPositiveInfinity(v)) return "inf";
        if (v >= float.MaxValue) return "max";
        if (v <= float.MinValue) return "min";
        return v.ToString(CultureInfo.CurrentCulture);
    }

    public static string IntAsString(int v) => v switch
    {
        int.MinValue => "min",
        int.MaxValue => "max",
        _ => v.ToString(CultureInfo.CurrentCulture),
    };

    public static string AsString(Vector3 v) => "( " + AsString(v.X) + ", " + AsString(v.Y) + ", " + AsString(v.Z) + " )";

    public static string AsString(Vector4 v) =>
        "( " + AsString(v.X) + ", " + AsString(v.Y) + ", " + AsString(v.Z) + ", " + AsString(v.W) + " )";

    public static string AsString(Quaternion v) => AsString(new Vector4(v.X, v.Y, v.Z, v.W));

    public static int PACK4(byte[] x, int i) => (x[i] << 24) | (x[i + 1] << 16) | (x[i + 2] << 8) | x[i + 3];

    public static int PACK4(byte a, byte b, byte c, byte d) => (a << 24) | (b << 16) | (c << 8) | d;

    public static void UNPACK4(int d, byte[] x, int i)
    {
        x[i] = (byte)(d >> 24);
        x[i + 1] = (byte)(d >> 16);
        x[i + 2] = (byte)(d >> 8);
        x[i + 3] = (byte)d;
    }

    public static uint ARGB(int r, int g, int b, int a = 255) =>
        ((uint)(a & 255) << 24) | ((uint)(r & 255) << 16) | ((uint)(g & 255) << 8) | (uint)(b & 255);

    public static uint ARGB(Color32 c) => ARGB(c.r, c.g, c.b, c.a);

    public static Color32 C32(uint c) => new((byte)(c >> 16), (byte)(c >> 8), (byte)c, (byte)(c >> 24));

    public static Color C(uint c) => C32(c);

    public static Color C(Color32 c) => new(c.r * oo255, c.g * oo255, c.b * oo255, c.a * oo255);

    public static Color C(int x, int y, int z, int w = 255) => new(x * oo255, y * oo255, z * oo255, w * oo255);

    public static Color C(float x, float y, float z, float w = 1f) => new(x, y, z, w);

    public static Color C(float x, float a = -1f) => new(x, x, x, a < 0f ? x : a);

    public static Color Conv(Vector3 c) => Colors.From(c);

    public static Vector2 V2(float x) => new(x, x);
    public static Vector2 V2(float x, float y) => new(x, y);
    public static Vector3 V3(float x) => new(x, x, x);
    public static Vector3 V3(float x, float y, float z = 0f) => new(x, y, z);
    public static Vector4 V4(float x) => new(x, x, x, x);
    public static Vector4 V4(float x, float y, float z = 0f, float w = 0f) => new(x, y, z, w);
    public static iVector3 iV3(int x) => new(x, x, x);
    public static iVector3 iV3(int x, int y, int z) => new(x, y, z);

    public static Vector3 Recip(Vector3 v) => new(1f / v.X, 1f / v.Y, 1f / v.Z);
    public static Vector2 Recip(Vector2 v) => new(1f / v.X, 1f / v.Y);

    /// <summary>The floored remainder, with the sign of <paramref name="y"/>.</summary>
    public static float Modf(float x, float y) => x - MathF.Floor(x / y) * y;

    public static float DistanceSqr(Vector3 a, Vector3 b) => VectorMath.SqrMagnitude(b - a);

    /// <summary>The signed turn about y from a to b, in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b) => VectorMath.Angle(a, b) * (VectorMath.Cross(a, b).Y >= 0f ? 1f : -1f);

    public static float SafeAcos(float cosine) => MathF.Acos(Math.Clamp(cosine, -1f, 1f));

    public static int NextPow2(int v)
    {
        int u = unchecked(v - 1);
        u |= u >> 1;
        u |= u >> 2;
        u |= u >> 4;
        u |= u >> 8;
        u |= u >> 16;
        return unchecked(u + 1);
    }

    /// <summary>Decimal digits of the number's size; 10 for the lowest integer, whose size has no positive int.</summary>
    public static int GetNumberOfDigits(int number)
    {
        if (number == 0) return 1;
        float size = Math.Abs((long)number);
        return (int)Math.Floor(Math.Log10(size) + 1);
    }

    public static RectF Merge(RectF a, RectF b) =>
        RectF.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    public static bool SolveQuadratic(float a, float b, float c, out float t1, out float t2)
    {
        float d = b * b + (a * -4f) * c;
        if (d < 0f)
        {
            t1 = t2 = float.MaxValue;
            return false;
        }
        if (d == 0f)
        {
            t1 = t2 = b / (a * -2f);
            return true;
        }
        float s = MathF.Sqrt(d);
        t1 = (s - b) / (a + a);
        t2 = (-b - s) / (a + a);
        if (t2 < t1) (t1, t2) = (t2, t1);
        return true;
    }
}
