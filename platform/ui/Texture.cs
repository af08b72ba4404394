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

    public void SetPixel(int x, int y, Vector4 colour) => pixels[Index(x, y)] = Stored(colour);

    public Vector4[] GetPixels() => (Vector4[])Readable().Clone();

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
        var target = Readable();
        for (int i = 0; i < colours.Length; i++) target[i] = Stored(colours[i]);
    }

    public void Apply() => appliedVersion++;

    private int Index(int x, int y)
    {
        Readable();
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}×{height}");
        return y * width + x;
    }

    public TextureFormat format { get; } = TextureFormat.RGBAFloat;

    public Texture(int width, int height, TextureFormat format, string name = "Texture") : this(width, height, name) => this.format = format;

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
        var source = Readable();
        var bytes = new Color32[source.Length];
        for (int i = 0; i < source.Length; i++) bytes[i] = Bytes(source[i]);
        return bytes;
    }

    public void SetPixels32(Color32[] colours)
    {
        if (colours.Length != pixels.Length) throw new ArgumentException("expected " + pixels.Length + " pixels", nameof(colours));
        var target = Readable();
        for (int i = 0; i < colours.Length; i++)
        {
            var c = colours[i];
            target[i] = new Vector4(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
        }
    }

    // Byte k comes back as k from k / 255 under this rule, so 32-bit pixels stay exact.
    private static Color32 Bytes(Vector4 p) => new Color(p.X, p.Y, p.Z, p.W);

    /// <summary>What a pixel holds after a float write: bytes in the 32-bit format.</summary>
    private Vector4 Stored(Vector4 c)
    {
        if (format != TextureFormat.RGBA32) return c;
        var b = Bytes(c);
        return new Vector4(b.r / 255f, b.g / 255f, b.b / 255f, b.a / 255f);
    }

    private Vector4[] Readable() => isReadable ? pixels : throw new NotReadableException("Texture '" + name + "' is not readable");

    /// <summary>A block of pixels, bottom row first, into the caller's buffer (nothing allocated).</summary>
    public void GetPixels(int x, int y, int blockWidth, int blockHeight, Span<Vector4> into)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > width || y + blockHeight > height)
            throw new ArgumentOutOfRangeException(nameof(x), "the block lies outside the texture");
        if (into.Length < blockWidth * blockHeight) throw new ArgumentException("the buffer holds fewer than " + blockWidth * blockHeight + " pixels", nameof(into));
        Readable();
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
