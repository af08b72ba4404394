using System.Numerics;

namespace Platform;

/// <summary>A picture of RGBA float pixels, bottom row first; writes show after <see cref="Apply"/>.</summary>
public class Texture : HostObject
{
    private Vector4[] pixels;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new Vector4[width * height];
    }

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>How many times the pixels were applied (what is shown follows the last apply).</summary>
    public int appliedVersion { get; private set; }

    public Vector4 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Vector4 colour) => pixels[Index(x, y)] = colour;

    public Vector4[] GetPixels() => (Vector4[])pixels.Clone();

    /// <summary>A block of pixels, bottom row first.</summary>
    public Vector4[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var block = new Vector4[Math.Max(0, blockWidth) * Math.Max(0, blockHeight)];
        GetPixels(x, y, blockWidth, blockHeight, block);
        return block;
    }

    public void SetPixels(Vector4[] colours)
    {
        if (colours.Length != pixels.Length) throw new ArgumentException("expected " + pixels.Length + " pixels", nameof(colours));
        colours.CopyTo(pixels, 0);
    }

    public void Apply() => appliedVersion++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}×{height}");
        return y * width + x;
    }

    /// <summary>A block of pixels, bottom row first, into the caller's buffer (nothing allocated).</summary>
    public void GetPixels(int x, int y, int blockWidth, int blockHeight, Span<Vector4> into)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > width || y + blockHeight > height)
            throw new ArgumentOutOfRangeException(nameof(x), "the block lies outside the texture");
        if (into.Length < blockWidth * blockHeight) throw new ArgumentException("the buffer holds fewer than " + blockWidth * blockHeight + " pixels", nameof(into));
        for (int row = 0; row < blockHeight; row++)
            pixels.AsSpan((y + row) * width + x, blockWidth).CopyTo(into.Slice(row * blockWidth, blockWidth));
    }

    /// <summary>A new size; the pixels start cleared. Host textures that change size (a camera's, a decoded picture) use it.</summary>
    internal void Resize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "a texture needs a positive size");
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        pixels = new Vector4[newWidth * newHeight];
    }
}
