using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Platform;

/// <summary>
/// What the screen shows, as pixels: the visible elements painted back to front into a screen-size
/// picture, each on its quad as it is turned and scaled (a flat colour per image, a texture view's texture sampled nearest through its uv rect (its flat colour without one),
/// a label's text in the default font where the machine has one), with the list of elements it was
/// painted from. Pixel reads take the active render target instead when one is set. Copies into
/// render textures through a material are recorded.
/// </summary>
public static class ScreenCapture
{
    /// <summary>One copy into a render texture.</summary>
    public readonly record struct Copy(Texture Source, RenderTexture Destination, Material? Material);

    private static readonly List<Copy> copies = new();
    private static IReadOnlyList<ScreenElement> lastElements = [];

    // Scratch that every paint overwrites whole, and may outlive a runtime: the screen picture for
    // reads of part of the screen, and the last picture of a texture.
    private static SKBitmap? screen, texturePicture;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        copies.Clear();
        lastElements = [];
    }

    /// <summary>The elements the last read of the screen was painted from, back to front.</summary>
    public static IReadOnlyList<ScreenElement> LastElements => lastElements;

    /// <summary>Every copy into a render texture, in order.</summary>
    public static IReadOnlyList<Copy> Copies => copies;

    /// <summary>The screen as it is now, in a new screen-size texture.</summary>
    public static Texture Capture()
    {
        var t = new Texture(InputState.ScreenWidth, InputState.ScreenHeight, "ScreenCapture");
        ReadPixels(t, new RectF(0, 0, t.width, t.height), 0, 0);
        return t;
    }

    /// <summary>
    /// Reads an area of the active render target (the screen when none is active) into the texture
    /// with its lower left corner at (destX, destY); what falls outside either is left out.
    /// </summary>
    public static void ReadPixels(Texture into, RectF area, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (RenderTexture.active is { } target) ReadTexture(target, into, area, destX, destY);
        else ReadScreen(into, area, destX, destY, record: true);
    }

    /// <summary>
    /// Reads the screen. The whole screen into a 32-bit texture of its size (one that the screen does
    /// not show) is painted straight into the texture's bytes; anything else is painted into the
    /// screen picture and copied from there.
    /// </summary>
    private static void ReadScreen(Texture into, RectF area, int destX, int destY, bool record)
    {
        int width = InputState.ScreenWidth, height = InputState.ScreenHeight;
        var visuals = new List<Visual>();
        var elements = ScreenDriver.Visible(visuals);
        if (into.isReadable && into.PixelBytes is { } store && into.width == width && into.height == height && destX == 0 && destY == 0
            && area == new RectF(0, 0, width, height) && !visuals.Exists(v => v is TextureView tv && ReferenceEquals(tv.texture, into)))
        {
            var handle = GCHandle.Alloc(store, GCHandleType.Pinned);
            try
            {
                Paint(handle.AddrOfPinnedObject(), width, height, visuals, elements);
            }
            finally
            {
                handle.Free();
            }
        }
        else
        {
            var picture = Screen(width, height);
            Paint(picture.GetPixels(), width, height, visuals, elements);
            ReadPicture(picture, into, area, destX, destY);
        }
        if (record) lastElements = elements;
    }

    /// <summary>
    /// Makes ready what a first read of the screen would otherwise set up in its frame: the default
    /// font, and the painter's, reader's and encoder's code run once, the screen as it is now painted
    /// into the texture that will take the first picture (a small picture encoded). Nothing is recorded.
    /// </summary>
    public static void Prepare(Texture capture)
    {
        ArgumentNullException.ThrowIfNull(capture);
        _ = Typeface.Value;
        WarmPictures();
        ReadScreen(capture, new RectF(0, 0, capture.width, capture.height), 0, 0, record: false);
        ImageCodec.EncodeToJpg(new Texture(16, 16, TextureFormat.RGBA32, "Prepared"));
    }

    /// <summary>The part of an area that lies inside both the source and the destination: its first source and destination pixels, and its size.</summary>
    private static (int Sx, int Sy, int Dx, int Dy, int Width, int Height) Clip(RectF area, int destX, int destY, int sourceWidth, int sourceHeight, Texture into)
    {
        int x0 = (int)area.x, y0 = (int)area.y, w = (int)area.width, h = (int)area.height;
        int sx = Math.Max(0, x0), dx = destX + (sx - x0);
        int n = Math.Min(Math.Min(w - (sx - x0), sourceWidth - sx), into.width - dx);
        if (dx < 0) { sx -= dx; n += dx; dx = 0; }
        // Rows: r from 0 to h − 1, with y0 + r inside the source and destY + r inside the destination.
        int r0 = Math.Max(0, Math.Max(-y0, -destY)), r1 = Math.Min(h, Math.Min(sourceHeight - y0, into.height - destY));
        return (sx, y0 + r0, dx, destY + r0, Math.Max(0, n), Math.Max(0, r1 - r0));
    }

    /// <summary>Reads from the painted screen (top row first, 8 bits a channel): the bytes as they are, as floats only for a float texture.</summary>
    private static void ReadPicture(SKBitmap picture, Texture into, RectF area, int destX, int destY)
    {
        var (sx, sy, dx, dy, n, rows) = Clip(area, destX, destY, picture.Width, picture.Height, into);
        if (n == 0 || rows == 0) return;
        ReadOnlySpan<byte> from = picture.GetPixelSpan();
        int stride = picture.RowBytes;
        var bytes = into.PixelBytes;
        var floats = into.PixelFloats;
        for (int r = 0; r < rows; r++)
        {
            var row = from.Slice((picture.Height - 1 - (sy + r)) * stride + 4 * sx, 4 * n);
            int to = (dy + r) * into.width + dx;
            if (bytes is null) PixelConversion.ToFloats(row, floats.Slice(to, n));
            else row.CopyTo(bytes.AsSpan(((into.height - 1 - (dy + r)) * into.width + dx) * 4, 4 * n));
        }
    }

    /// <summary>Reads from a render texture, as its pixels' floats are written into any texture.</summary>
    private static void ReadTexture(Texture source, Texture into, RectF area, int destX, int destY)
    {
        var (sx, sy, dx, dy, n, rows) = Clip(area, destX, destY, source.width, source.height, into);
        if (n == 0 || rows == 0) return;
        var row = new Vector4[n];
        var bytes = into.PixelBytes;
        var floats = into.PixelFloats;
        for (int r = 0; r < rows; r++)
        {
            source.GetPixels(sx, sy + r, n, 1, row);
            if (bytes is null) row.CopyTo(floats.Slice((dy + r) * into.width + dx, n));
            else PixelConversion.ToBytesTruncated(row, bytes.AsSpan(((into.height - 1 - (dy + r)) * into.width + dx) * 4, 4 * n));
        }
    }

    /// <summary>Copies the source into the render texture through the material (sampled nearest to its size), recorded.</summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        copies.Add(new Copy(source, destination, material));
        int w = destination.width, h = destination.height;
        var pixels = new Vector4[w * h];
        var from = source.GetPixels();
        for (int y = 0; y < h; y++)
        {
            int sy = y * source.height / h;
            for (int x = 0; x < w; x++) pixels[y * w + x] = from[sy * source.width + x * source.width / w];
        }
        destination.SetPixels(pixels);
        destination.Apply();
    }

    /// <summary>The visible elements painted back to front into 8-bit RGBA memory of the screen's size, top row first.</summary>
    private static void Paint(IntPtr pixels, int width, int height, List<Visual> visuals, IReadOnlyList<ScreenElement> elements)
    {
        var info = ImageCodec.Info(width, height);
        using var plain = new SKBitmap();
        using var seenOpaque = new SKBitmap();
        plain.InstallPixels(info, pixels, info.RowBytes);
        // The same pixels seen as opaque, which every paint leaves them: a black clear and src-over draws.
        seenOpaque.InstallPixels(info.WithAlphaType(SKAlphaType.Opaque), pixels, info.RowBytes);
        using var canvas = new SKCanvas(plain);
        using var opaque = new SKCanvas(seenOpaque);
        canvas.Clear(SKColors.Black);
        for (int i = 0; i < visuals.Count; i++) Draw(canvas, opaque, seenOpaque, visuals[i], elements[i].Rect, height);
    }

    /// <summary>The screen-size picture, made anew when the screen's size changed.</summary>
    private static SKBitmap Screen(int width, int height)
    {
        if (screen is null || screen.Width != width || screen.Height != height)
        {
            screen?.Dispose();
            screen = new SKBitmap(ImageCodec.Info(width, height));
        }
        return screen;
    }

    /// <summary>A picture of the texture, in a bitmap that serves again for the next texture of its size.</summary>
    private static SKBitmap PictureOf(Texture texture)
    {
        if (texturePicture is null || texturePicture.Width != texture.width || texturePicture.Height != texture.height)
        {
            texturePicture?.Dispose();
            texturePicture = new SKBitmap(ImageCodec.Info(texture.width, texture.height));
        }
        ImageCodec.Fill(texturePicture, texture);
        return texturePicture;
    }

    /// <summary>
    /// The picture routines run once over a small picture: a turned opaque picture through an opaque
    /// view, a scaled one copied by columns and rows, a tinted one on the plain canvas.
    /// </summary>
    private static void WarmPictures()
    {
        var small = new Texture(4, 4, "Prepared");
        small.SetPixels(Enumerable.Repeat(Vector4.One, 16).ToArray());
        var picture = PictureOf(small);
        bool opaque = PixelConversion.AllOpaque(picture.GetPixelSpan());
        var box = new SKRect(0, 0, 16, 16);
        using var corner = new SKBitmap(ImageCodec.Info(16, 16));
        using var seenOpaque = new SKBitmap();
        seenOpaque.InstallPixels(corner.Info.WithAlphaType(SKAlphaType.Opaque), corner.GetPixels(), corner.RowBytes);
        using (var canvas = new SKCanvas(seenOpaque))
        using (var image = Image(picture, opaque))
        using (var plain = new SKPaint())
        {
            canvas.ClipRect(box);
            canvas.RotateDegrees(90, 8, 8);
            DrawPicture(canvas, image, new RectF(0, 1, 1, -1), box, plain);
        }
        using (var canvas = new SKCanvas(seenOpaque))
        using (var image = Image(picture, opaque))
        using (var plain = new SKPaint())
        {
            canvas.ClipRect(box);
            canvas.Scale(2.25f);
            DrawPicture(canvas, image, new RectF(0, 1, 1, -1), new SKRect(0, 0, 4, 4), plain, (picture, seenOpaque));
        }
        using (var canvas = new SKCanvas(corner))
        using (var image = Image(picture, opaque: false))
        using (var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(SKColors.Gray, SKBlendMode.Modulate) })
            DrawPicture(canvas, image, new RectF(0, 0, 1, 1), box, tint);
    }

    /// <summary>
    /// Paints one element. An opaque picture without a tint covers what lies under it, however it is
    /// blended: it goes through the screen's opaque view, where SkiaSharp samples it many times faster
    /// into the same bytes.
    /// </summary>
    private static void Draw(SKCanvas canvas, SKCanvas opaque, SKBitmap opaquePixels, Visual v, RectF visible, int screenHeight)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        v.rectTransform.GetWorldCorners(corners);
        // The element's own rect, top row first, mapped onto its quad on the screen, turned as it is shown.
        float w = Vector3.Distance(corners[0], corners[3]), h = Vector3.Distance(corners[0], corners[1]);
        if (w <= 0 || h <= 0) return;
        SKPoint bottomLeft = Sk(corners[0], screenHeight), topLeft = Sk(corners[1], screenHeight), topRight = Sk(corners[2], screenHeight);
        var toScreen = new SKMatrix((topRight.X - topLeft.X) / w, (bottomLeft.X - topLeft.X) / h, topLeft.X,
            (topRight.Y - topLeft.Y) / w, (bottomLeft.Y - topLeft.Y) / h, topLeft.Y, 0, 0, 1);
        var box = new SKRect(0, 0, w, h);
        var clip = Sk(visible, screenHeight);
        var picture = v is TextureView tv && tv.texture != null && tv.texture!.width > 0 ? PictureOf(tv.texture!) : null;
        bool covers = picture is not null && v.color == Vector4.One && PixelConversion.AllOpaque(picture.GetPixelSpan());
        var target = covers ? opaque : canvas;
        target.Save();
        target.ClipRect(clip);
        target.Concat(in toScreen);
        using var paint = new SKPaint { Color = Colour(v.color), IsAntialias = false };
        switch (v)
        {
            case TextureView view when picture is not null:
                using (var image = Image(picture, covers))
                using (var plain = new SKPaint())
                {
                    if (v.color != Vector4.One) plain.ColorFilter = SKColorFilter.CreateBlendMode(Colour(v.color), SKBlendMode.Modulate);
                    DrawPicture(target, image, view.uvRect, box, plain, covers ? (picture, opaquePixels) : null);
                }
                break;
            case Label label when label.text.Length > 0:
                DrawText(target, label.text, box, paint);
                break;
            case Label:
                break;
            default:
                target.DrawRect(box, paint);
                break;
        }
        target.Restore();
    }

    /// <summary>The picture as an image over its own pixels; an opaque one says so, for SkiaSharp's faster routines.</summary>
    private static SKImage Image(SKBitmap picture, bool opaque)
    {
        var info = opaque ? picture.Info.WithAlphaType(SKAlphaType.Opaque) : picture.Info;
        using var pixels = new SKPixmap(info, picture.GetPixels(), picture.RowBytes);
        return SKImage.FromPixels(pixels);
    }

    /// <summary>
    /// The image's uv rect drawn, sampled nearest, over the element's box (flipped where the uv rect is).
    /// An opaque picture copied onto the screen's pixels through a mapping that SkiaSharp samples in
    /// separate columns and rows is copied by those columns and rows instead, many times faster, once
    /// they are known.
    /// </summary>
    private static void DrawPicture(SKCanvas canvas, SKImage image, RectF uv, SKRect dst, SKPaint paint, (SKBitmap Picture, SKBitmap Screen)? copy = null)
    {
        int w = image.Width, h = image.Height;
        // The uv rect in texture pixels, bottom-up; the bitmap is top-down.
        float u0 = MathF.Min(uv.x, uv.x + uv.width) * w, u1 = MathF.Max(uv.x, uv.x + uv.width) * w;
        float v0 = MathF.Min(uv.y, uv.y + uv.height) * h, v1 = MathF.Max(uv.y, uv.y + uv.height) * h;
        var src = new SKRect(u0, h - v1, u1, h - v0);
        canvas.Save();
        canvas.Scale(uv.width < 0 ? -1 : 1, uv.height < 0 ? -1 : 1, dst.MidX, dst.MidY);
        var sampling = new SKSamplingOptions(SKFilterMode.Nearest);
        if (copy is not { } c || CopyMap(new CopyKey(canvas.TotalMatrix, src, dst, canvas.DeviceClipBounds, w, h, c.Screen.Width, c.Screen.Height)) is not { } map)
            canvas.DrawImage(image, src, dst, sampling, paint);
        else
            map.Copy(c.Picture, c.Screen);
        canvas.Restore();
    }

    /// <summary>What decides which picture pixel each screen pixel takes: the mapping, the rects, the clip and both sizes.</summary>
    private readonly record struct CopyKey(SKMatrix Matrix, SKRect Src, SKRect Dst, SKRectI Clip, int Width, int Height, int ScreenWidth, int ScreenHeight);

    /// <summary>The screen's block of pixels from (X0, Y0) that a picture covers, each column's picture column and each row's picture row.</summary>
    private sealed class PixelMap(int x0, int y0, int[] columns, int[] rows)
    {
        public void Copy(SKBitmap picture, SKBitmap screen)
        {
            var from = MemoryMarshal.Cast<byte, uint>(picture.GetPixelSpan());
            var to = MemoryMarshal.Cast<byte, uint>(screen.GetPixelSpan());
            int pw = picture.Width, sw = screen.Width;
            for (int r = 0; r < rows.Length; r++)
            {
                var line = from.Slice(rows[r] * pw, pw);
                var into = to.Slice((y0 + r) * sw + x0, columns.Length);
                for (int i = 0; i < into.Length; i++) into[i] = line[columns[i]];
            }
        }
    }

    /// <summary>A mapping's columns and rows, or none where SkiaSharp's sampling of it is not one of columns and rows.</summary>
    private sealed record Learnt(CopyKey Key, PixelMap? Map);

    // The last mapping learnt, written by the worker that learnt it; the one being learnt, read and written by the painter only.
    private static Learnt? learnt;
    private static CopyKey? learning;

    /// <summary>
    /// The columns and rows SkiaSharp samples for the key where they are known. A new mapping is learnt
    /// off the painter's thread, so that no frame waits for it: until then SkiaSharp draws, into the same pixels.
    /// </summary>
    private static PixelMap? CopyMap(CopyKey key)
    {
        if (Volatile.Read(ref learnt) is { } known && known.Key == key) return known.Map;
        if (learning != key)
        {
            learning = key;
            Task.Run(() => Volatile.Write(ref learnt, new Learnt(key, Learn(key))));
        }
        return null;
    }

    /// <summary>
    /// The columns and rows of SkiaSharp's own drawing, for the key, of a picture whose every pixel holds
    /// its place (a flag bit marks what it drew).
    /// </summary>
    private static PixelMap? Learn(CopyKey key)
    {
        var m = key.Matrix;
        if (key.Width > 4096 || key.Height > 2048 || m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0) return null;
        using var places = new SKBitmap(ImageCodec.Info(key.Width, key.Height).WithAlphaType(SKAlphaType.Opaque));
        var p = MemoryMarshal.Cast<byte, uint>(places.GetPixelSpan());
        for (int y = 0; y < key.Height; y++)
            for (int x = 0; x < key.Width; x++)
                p[y * key.Width + x] = (uint)(x & 0xFF) | (uint)(((x >> 8) & 0x0F) | 0x80 | ((y & 7) << 4)) << 8 | (uint)(y >> 3) << 16 | 0xFF000000u;
        using var drawn = new SKBitmap(ImageCodec.Info(key.ScreenWidth, key.ScreenHeight).WithAlphaType(SKAlphaType.Opaque));
        drawn.Erase(SKColors.Black);
        using (var canvas = new SKCanvas(drawn))
        using (var image = SKImage.FromBitmap(places))
        using (var plain = new SKPaint())
        {
            canvas.ClipRect(key.Clip);
            canvas.SetMatrix(key.Matrix);
            canvas.DrawImage(image, key.Src, key.Dst, new SKSamplingOptions(SKFilterMode.Nearest), plain);
        }
        return Learn(MemoryMarshal.Cast<byte, uint>(drawn.GetPixelSpan()), key.ScreenWidth, key.ScreenHeight);
    }

    /// <summary>The columns and rows of a drawing of places, or none where what was drawn is not a block sampled by columns and rows.</summary>
    private static PixelMap? Learn(ReadOnlySpan<uint> drawn, int width, int height)
    {
        static bool Marked(uint c) => (c & 0x8000) != 0;
        static int Column(uint c) => (int)(c & 0xFF) | (int)((c >> 8) & 0x0F) << 8;
        static int Row(uint c) => (int)((c >> 12) & 7) | (int)((c >> 16) & 0xFF) << 3;
        int x0 = width, x1 = -1, y0 = height, y1 = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (Marked(drawn[y * width + x]))
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        if (x1 < 0) return null;
        var columns = new int[x1 - x0 + 1];
        var rows = new int[y1 - y0 + 1];
        for (int i = 0; i < columns.Length; i++) columns[i] = Column(drawn[y0 * width + x0 + i]);
        for (int r = 0; r < rows.Length; r++) rows[r] = Row(drawn[(y0 + r) * width + x0]);
        for (int r = 0; r < rows.Length; r++)
            for (int i = 0; i < columns.Length; i++)
            {
                uint c = drawn[(y0 + r) * width + x0 + i];
                if (!Marked(c) || Column(c) != columns[i] || Row(c) != rows[r]) return null;
            }
        return new PixelMap(x0, y0, columns, rows);
    }

    private static void DrawText(SKCanvas canvas, string text, SKRect box, SKPaint paint)
    {
        if (Typeface.Value is not { } typeface) return;
        using var font = new SKFont(typeface, Math.Clamp(box.Height * 0.5f, 8f, 64f));
        var metrics = font.Metrics;
        float baseline = box.MidY - (metrics.Ascent + metrics.Descent) / 2;
        foreach (var line in text.Split('\n'))
        {
            canvas.DrawText(line, box.MidX, baseline, SKTextAlign.Center, font, paint);
            baseline += font.Spacing;
        }
    }

    /// <summary>
    /// The default font; where SkiaSharp finds none of its own (its native build reads no font
    /// configuration), a sans font file of the machine's font folder; none when the machine has none.
    /// </summary>
    private static readonly Lazy<SKTypeface?> Typeface = new(() =>
    {
        if (SKTypeface.Default.GlyphCount > 0) return SKTypeface.Default;
        const string folder = "/usr/share/fonts";
        if (!Directory.Exists(folder)) return null;
        var files = Directory.GetFiles(folder, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        var file = files.Find(f => Path.GetFileName(f) == "DejaVuSans.ttf") ?? files.Find(f => f.Contains("Sans", StringComparison.Ordinal)) ?? files.FirstOrDefault();
        return file is null ? null : SKTypeface.FromFile(file);
    });

    private static SKRect Sk(RectF r, int screenHeight) => new(r.xMin, screenHeight - r.yMax, r.xMax, screenHeight - r.yMin);

    private static SKPoint Sk(Vector3 p, int screenHeight) => new(p.X, screenHeight - p.Y);

    private static SKColor Colour(Vector4 c) => new(ImageCodec.Byte(c.X), ImageCodec.Byte(c.Y), ImageCodec.Byte(c.Z), ImageCodec.Byte(c.W));
}
