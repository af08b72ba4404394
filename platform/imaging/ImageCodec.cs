using System.Numerics;
using System.Runtime.InteropServices;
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
        // A 32-bit texture's store already lies as the encoder reads it: handed over where it is.
        if (texture.PixelBytes is { } store)
        {
            var handle = GCHandle.Alloc(store, GCHandleType.Pinned);
            try
            {
                using var pixmap = new SKPixmap(Info(texture.width, texture.height), handle.AddrOfPinnedObject(), texture.width * 4);
                using var encoded = pixmap.Encode(format, quality) ?? throw new InvalidOperationException("SkiaSharp encoded no " + format + " of " + texture.width + "x" + texture.height);
                return encoded.ToArray();
            }
            finally
            {
                handle.Free();
            }
        }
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
        var info = Info(codec.Info.Width, codec.Info.Height);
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
        var bitmap = new SKBitmap(Info(texture.width, texture.height));
        Fill(bitmap, texture);
        return bitmap;
    }

    /// <summary>Fills an 8-bit RGBA bitmap of the texture's size with the texture, top row first (colours clamped to [0, 1]).</summary>
    internal static void Fill(SKBitmap bitmap, Texture texture)
    {
        int w = texture.width, h = texture.height;
        if (bitmap.Width != w || bitmap.Height != h) throw new ArgumentException("the bitmap is not of the texture's size", nameof(bitmap));
        var into = bitmap.GetPixelSpan();
        if (texture.PixelBytes is { } store)
        {
            CopyRows(store, w * 4, into, bitmap.RowBytes, h);
            return;
        }
        var floats = texture.PixelFloats;
        for (int y = 0; y < h; y++)
            PixelConversion.ToBytesRounded(floats.Slice((h - 1 - y) * w, w), into.Slice(y * bitmap.RowBytes, w * 4));
    }

    /// <summary>Fills the texture from an 8-bit RGBA bitmap, flipping it to bottom row first.</summary>
    internal static void FromBitmap(SKBitmap bitmap, Texture texture)
    {
        int w = bitmap.Width, h = bitmap.Height;
        texture.Resize(w, h);
        ReadOnlySpan<byte> from = bitmap.GetPixelSpan();
        if (texture.PixelBytes is { } store) CopyRows(from, bitmap.RowBytes, store, w * 4, h);
        else
        {
            var pixels = new Vector4[w * h];
            for (int y = 0; y < h; y++)
                PixelConversion.ToFloats(from.Slice(y * bitmap.RowBytes, w * 4), pixels.AsSpan((h - 1 - y) * w, w));
            texture.SetPixels(pixels);
        }
        texture.Apply();
    }

    /// <summary>The 8-bit unpremultiplied RGBA layout of every picture the host paints, encodes and decodes.</summary>
    internal static SKImageInfo Info(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    /// <summary>Rows of 8-bit pixels, top row first in both, from one stride to another.</summary>
    internal static void CopyRows(ReadOnlySpan<byte> from, int fromStride, Span<byte> to, int toStride, int rows)
    {
        if (fromStride == toStride)
        {
            from.Slice(0, fromStride * rows).CopyTo(to);
            return;
        }
        int n = Math.Min(fromStride, toStride);
        for (int y = 0; y < rows; y++) from.Slice(y * fromStride, n).CopyTo(to.Slice(y * toStride, n));
    }

    internal static byte Byte(float v) => PixelConversion.Rounded(v);
}
