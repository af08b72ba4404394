using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Float pixels to bytes and back, many at a time: the seam between the host's float textures and
/// its 8-bit pictures. Each rule gives exactly what its one-pixel form gives. The loops are compiled
/// fully optimised at their first call, so that a first picture is not converted by unoptimised code.
/// </summary>
internal static class PixelConversion
{
    /// <summary>The platform's colour rule: clamped to [0, 1] (NaN as 0), times 255, truncated.</summary>
    public static void ToBytesTruncated(ReadOnlySpan<Vector4> from, Span<byte> to) => ToBytes(from, to, round: false);

    /// <summary>The codec's rule: clamped to [0, 1] (NaN as 0), times 255, rounded half to even.</summary>
    public static void ToBytesRounded(ReadOnlySpan<Vector4> from, Span<byte> to) => ToBytes(from, to, round: true);

    /// <summary>Each byte divided by 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ToFloats(ReadOnlySpan<byte> from, Span<Vector4> to)
    {
        var values = MemoryMarshal.Cast<Vector4, float>(to);
        if (from.Length > values.Length) throw new ArgumentException("the floats hold fewer pixels than the bytes", nameof(to));
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int step = Vector<byte>.Count;
            var scale = new Vector<float>(255f);
            for (; i <= from.Length - step; i += step)
            {
                Vector.Widen(new Vector<byte>(from.Slice(i)), out var low, out var high);
                Vector.Widen(low, out var a, out var b);
                Vector.Widen(high, out var c, out var d);
                int n = Vector<float>.Count;
                (Vector.ConvertToSingle(Vector.AsVectorInt32(a)) / scale).CopyTo(values.Slice(i));
                (Vector.ConvertToSingle(Vector.AsVectorInt32(b)) / scale).CopyTo(values.Slice(i + n));
                (Vector.ConvertToSingle(Vector.AsVectorInt32(c)) / scale).CopyTo(values.Slice(i + 2 * n));
                (Vector.ConvertToSingle(Vector.AsVectorInt32(d)) / scale).CopyTo(values.Slice(i + 3 * n));
            }
        }
        for (; i < from.Length; i++) values[i] = from[i] / 255f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ToBytes(ReadOnlySpan<Vector4> from, Span<byte> to, bool round)
    {
        var values = MemoryMarshal.Cast<Vector4, float>(from);
        if (to.Length < values.Length) throw new ArgumentException("the bytes hold fewer pixels than the floats", nameof(to));
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int n = Vector<float>.Count, step = 4 * n;
            for (; i <= values.Length - step; i += step)
            {
                var a = Scaled(new Vector<float>(values.Slice(i)), round);
                var b = Scaled(new Vector<float>(values.Slice(i + n)), round);
                var c = Scaled(new Vector<float>(values.Slice(i + 2 * n)), round);
                var d = Scaled(new Vector<float>(values.Slice(i + 3 * n)), round);
                Vector.Narrow(Vector.Narrow(a, b), Vector.Narrow(c, d)).CopyTo(to.Slice(i));
            }
        }
        for (; i < values.Length; i++) to[i] = round ? Rounded(values[i]) : Truncated(values[i]);
    }

    /// <summary>Clamped (NaN as 0), times 255, rounded or truncated, as whole numbers 0 to 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<uint> Scaled(Vector<float> v, bool round)
    {
        v = Vector.ConditionalSelect(Vector.Equals(v, v), v, Vector<float>.Zero);
        v = Vector.Min(Vector.Max(v, Vector<float>.Zero), Vector<float>.One) * new Vector<float>(255f);
        if (round) v = Vector.Round(v);
        return Vector.AsVectorUInt32(Vector.ConvertToInt32(v));
    }

    /// <summary>Whether every pixel of 8-bit RGBA bytes has an alpha of 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var words = MemoryMarshal.Cast<byte, uint>(rgba);
        // Alpha is the fourth byte: the top byte of each little-endian word.
        const uint alpha = 0xFF000000;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            var all = mask;
            for (; i <= words.Length - Vector<uint>.Count; i += Vector<uint>.Count) all &= new Vector<uint>(words.Slice(i));
            if (!Vector.EqualsAll(all & mask, mask)) return false;
        }
        for (; i < words.Length; i++)
            if ((words[i] & alpha) != alpha) return false;
        return true;
    }

    public static byte Truncated(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);

    public static byte Rounded(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
