using System.Numerics;

namespace Platform;

/// <summary>A picture of RGBA float pixels, bottom row first; writes show after <see cref="Apply"/>.</summary>
public sealed class Texture : HostObject
{
    private readonly Vector4[] pixels;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new Vector4[width * height];
    }

    public int width { get; }
    public int height { get; }

    /// <summary>How many times the pixels were applied (what is shown follows the last apply).</summary>
    public int appliedVersion { get; private set; }

    public Vector4 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Vector4 colour) => pixels[Index(x, y)] = colour;

    public Vector4[] GetPixels() => (Vector4[])pixels.Clone();

    /// <summary>A block of pixels, bottom row first.</summary>
    public Vector4[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > width || y + blockHeight > height)
            throw new ArgumentOutOfRangeException(nameof(x), "the block lies outside the texture");
        var block = new Vector4[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(pixels, (y + row) * width + x, block, row * blockWidth, blockWidth);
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
}
