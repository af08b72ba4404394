using SkiaSharp;

namespace Platform;

/// <summary>Image files of textures through SkiaSharp.</summary>
public static class ImageCodec
{
    /// <summary>The texture as PNG bytes, upright (its top row first) with its alpha, 8 bits a channel.</summary>
    /// <exception cref="NotReadableException">The texture keeps no readable copy.</exception>
    public static byte[] EncodePng(Texture texture)
    {
        var pixels = texture.GetPixels32();
        int w = texture.width, h = texture.height;
        var bytes = new byte[w * h * 4];
        // Texture rows run bottom up, image rows top down.
        for (int y = 0; y < h; y++)
        {
            int row = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                var p = pixels[y * w + x];
                int i = row + x * 4;
                bytes[i] = p.r;
                bytes[i + 1] = p.g;
                bytes[i + 2] = p.b;
                bytes[i + 3] = p.a;
            }
        }
        using var image = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), bytes, w * 4)
            ?? throw new InvalidOperationException("a " + w + " x " + h + " image cannot be made");
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
