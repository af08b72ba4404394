using System.Numerics;
using SkiaSharp;

namespace Platform;

/// <summary>
/// PNG and JPEG encoding of textures, and decoding of picture bytes into a texture (bottom row first),
/// through SkiaSharp. Bytes that are no picture leave the texture as it was: false and a log line.
/// </summary>
public static class ImageCodec
{
    public const int DefaultJpegQuality = 75;

    public static byte[] EncodeToPng(Texture texture) => Encode(texture, SKEncodedImageFormat.Png, 100);

    public static byte[] EncodeToJpg(Texture texture, int quality = DefaultJpegQuality) =>
        Encode(texture, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private static byte[] Encode(Texture texture, SKEncodedImageFormat format, int quality)
    {
        using var bitmap = ToBitmap(texture);
        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>Decodes a PNG or JPEG into the texture, which takes the picture's size.</summary>
    public static bool LoadImage(Texture texture, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            DebugLog.Warning("ImageCodec: no bytes to decode");
            return false;
        }
        using var data = SKData.CreateCopy(bytes);
        // The codec answers null for bytes that are no picture, where decoding straight to a bitmap would throw.
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            DebugLog.Warning("ImageCodec: the " + bytes.Length + " bytes are no picture that can be decoded");
            return false;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            DebugLog.Warning("ImageCodec: the picture could not be decoded (" + result + ")");
            return false;
        }
        FromBitmap(bitmap, texture);
        return true;
    }

    /// <summary>A top-row-first 8-bit bitmap of the texture (colours clamped to [0, 1]).</summary>
    internal static SKBitmap ToBitmap(Texture texture)
    {
        int w = texture.width, h = texture.height;
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var row = new Vector4[w];
        var bytes = new byte[w * 4];
        for (int y = 0; y < h; y++)
        {
            texture.GetPixels(0, h - 1 - y, w, 1, row);
            for (int x = 0; x < w; x++)
            {
                var c = row[x];
                bytes[4 * x] = Byte(c.X);
                bytes[4 * x + 1] = Byte(c.Y);
                bytes[4 * x + 2] = Byte(c.Z);
                bytes[4 * x + 3] = Byte(c.W);
            }
            System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bitmap.GetPixels() + y * bitmap.RowBytes, bytes.Length);
        }
        return bitmap;
    }

    /// <summary>Fills the texture from an 8-bit RGBA bitmap, flipping it to bottom row first.</summary>
    internal static void FromBitmap(SKBitmap bitmap, Texture texture)
    {
        int w = bitmap.Width, h = bitmap.Height;
        texture.Resize(w, h);
        var pixels = new Vector4[w * h];
        var bytes = new byte[w * 4];
        for (int y = 0; y < h; y++)
        {
            System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels() + y * bitmap.RowBytes, bytes, 0, bytes.Length);
            int at = (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
                pixels[at + x] = new Vector4(bytes[4 * x], bytes[4 * x + 1], bytes[4 * x + 2], bytes[4 * x + 3]) / 255f;
        }
        texture.SetPixels(pixels);
        texture.Apply();
    }

    internal static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
