using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// A picture of RGBA pixels, bottom row first; writes show after <see cref="Apply"/>. A float texture
/// keeps four floats a pixel; a 32-bit one keeps four bytes a pixel, top row first as pictures lie in
/// memory, so that the painter and the image codec hand it on without converting, and gives floats
/// only where they are asked for.
/// </summary>
public class Texture : HostObject
{
    private Vector4[]? pixels;
    private byte[]? bytes;

    public Texture(int width, int height, string name = "Texture") : this(width, height, TextureFormat.RGBAFloat, name) { }

    public Texture(int width, int height, TextureFormat format, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
        this.format = format;
        Allocate();
    }

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>How many times the pixels were applied (what is shown follows the last apply).</summary>
    public int appliedVersion { get; private set; }

    public TextureFormat format { get; }

    public Vector4 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        if (bytes is null) return pixels![i];
        var b = bytes.AsSpan(4 * i, 4);
        return new Vector4(b[0] / 255f, b[1] / 255f, b[2] / 255f, b[3] / 255f);
    }

    public void SetPixel(int x, int y, Vector4 colour)
    {
        int i = Index(x, y);
        if (bytes is null) pixels![i] = colour;
        else MemoryMarshal.Cast<byte, Color32>(bytes.AsSpan())[i] = Bytes(colour);
    }

    public Vector4[] GetPixels()
    {
        Readable();
        if (bytes is null) return (Vector4[])pixels!.Clone();
        var all = new Vector4[width * height];
        GetPixels(0, 0, width, height, all);
        return all;
    }

    /// <summary>A block of pixels, bottom row first.</summary>
    public Vector4[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var block = new Vector4[Math.Max(0, blockWidth) * Math.Max(0, blockHeight)];
        GetPixels(x, y, blockWidth, blockHeight, block);
        return block;
    }

    public void SetPixels(Vector4[] colours)
    {
        if (colours.Length != width * height) throw new ArgumentException("expected " + width * height + " pixels", nameof(colours));
        Readable();
        if (bytes is null)
        {
            colours.CopyTo(pixels!, 0);
            return;
        }
        for (int row = 0; row < height; row++)
            PixelConversion.ToBytesTruncated(colours.AsSpan(row * width, width), RowBytes(row));
    }

    public void Apply() => appliedVersion++;

    private int Index(int x, int y)
    {
        Readable();
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}×{height}");
        return bytes is null ? y * width + x : (height - 1 - y) * width + x;
    }

    /// <summary>False once an apply dropped the readable copy: pixel reads and writes then throw <see cref="NotReadableException"/>.</summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>Applies the pixels; <paramref name="dropReadableCopy"/> keeps only the device's copy from then on.</summary>
    public void Apply(bool dropReadableCopy)
    {
        Apply();
        if (dropReadableCopy) isReadable = false;
    }

    /// <summary>All pixels as bytes, bottom row first, by the platform's colour rule (clamped, times 255, truncated).</summary>
    public Color32[] GetPixels32()
    {
        Readable();
        var all = new Color32[width * height];
        var into = MemoryMarshal.AsBytes(all.AsSpan());
        for (int row = 0; row < height; row++)
        {
            var to = into.Slice(row * width * 4, width * 4);
            if (bytes is null) PixelConversion.ToBytesTruncated(pixels.AsSpan(row * width, width), to);
            else RowBytes(row).CopyTo(to);
        }
        return all;
    }

    public void SetPixels32(Color32[] colours)
    {
        if (colours.Length != width * height) throw new ArgumentException("expected " + width * height + " pixels", nameof(colours));
        Readable();
        var from = MemoryMarshal.AsBytes(colours.AsSpan());
        for (int row = 0; row < height; row++)
        {
            var source = from.Slice(row * width * 4, width * 4);
            if (bytes is null) PixelConversion.ToFloats(source, pixels.AsSpan(row * width, width));
            else source.CopyTo(RowBytes(row));
        }
    }

    // Byte k comes back as k from k / 255 under this rule, so 32-bit pixels stay exact.
    private static Color32 Bytes(Vector4 p) => new Color(p.X, p.Y, p.Z, p.W);

    private void Readable()
    {
        if (!isReadable) throw new NotReadableException("Texture '" + name + "' is not readable");
    }

    /// <summary>A block of pixels, bottom row first, into the caller's buffer (nothing allocated).</summary>
    public void GetPixels(int x, int y, int blockWidth, int blockHeight, Span<Vector4> into)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > width || y + blockHeight > height)
            throw new ArgumentOutOfRangeException(nameof(x), "the block lies outside the texture");
        if (into.Length < blockWidth * blockHeight) throw new ArgumentException("the buffer holds fewer than " + blockWidth * blockHeight + " pixels", nameof(into));
        Readable();
        for (int row = 0; row < blockHeight; row++)
        {
            var to = into.Slice(row * blockWidth, blockWidth);
            if (bytes is null) pixels.AsSpan((y + row) * width + x, blockWidth).CopyTo(to);
            else PixelConversion.ToFloats(RowBytes(y + row).Slice(4 * x, 4 * blockWidth), to);
        }
    }

    /// <summary>
    /// The 32-bit store, four bytes (R, G, B, A) a pixel with the top row first, for the host's painter
    /// and codec; null for a float texture.
    /// </summary>
    internal byte[]? PixelBytes
    {
        get
        {
            Readable();
            return bytes;
        }
    }

    /// <summary>The float store, bottom row first, for the host's painter and codec; empty for a 32-bit texture.</summary>
    internal Span<Vector4> PixelFloats
    {
        get
        {
            Readable();
            return pixels;
        }
    }

    /// <summary>Row <paramref name="y"/> (counted from the bottom) of the 32-bit store.</summary>
    private Span<byte> RowBytes(int y) => bytes.AsSpan((height - 1 - y) * width * 4, width * 4);

    /// <summary>A new size; the pixels start cleared. Host textures that change size (a camera's, a decoded picture) use it.</summary>
    internal void Resize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "a texture needs a positive size");
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Allocate();
    }

    private void Allocate()
    {
        if (format == TextureFormat.RGBA32)
        {
            bytes = new byte[width * height * 4];
            pixels = null;
        }
        else
        {
            pixels = new Vector4[width * height];
            bytes = null;
        }
    }
}
