using System.Numerics;
using Platform;
using SkiaSharp;

namespace Tests.Platform.Capture;

/// <summary>
/// Pixels between floats and bytes: a 32-bit texture against the colour rules pixel by pixel, the
/// codec's rounding, reads of the painted screen into either kind of texture, and pictures that cover
/// what lies under them painted into the same bytes as any other picture.
/// </summary>
public sealed class PixelBytesTests : HostTest
{
    /// <summary>Channel values around every rounding edge, and the ones no colour should hold.</summary>
    private static readonly float[] Values =
    [
        0f, -0f, 1f, 0.5f, 0.25f, 1 / 255f, 254 / 255f, 0.5f / 255f, 1.5f / 255f, 2.5f / 255f, 127.5f / 255f, 254.5f / 255f,
        MathF.BitDecrement(0.5f / 255f), MathF.BitIncrement(127.5f / 255f), -0.3f, 1.7f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.999f,
    ];

    /// <summary>A picture of odd width (so that no row is a whole number of vectors) with every value in every channel.</summary>
    private static Vector4[] Colours(int count)
    {
        var colours = new Vector4[count];
        for (int i = 0; i < count; i++)
            colours[i] = new Vector4(Values[i % Values.Length], Values[(i * 7 + 3) % Values.Length], Values[(i * 11 + 5) % Values.Length], Values[(i * 13 + 1) % Values.Length]);
        return colours;
    }

    private static Color32 Truncated(Vector4 c) => new Color(c.X, c.Y, c.Z, c.W);

    private static byte Rounded(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    [Fact]
    public void EveryWayOfFillingATextureFollowsItsOnePixelRule()
    {
        const int w = 37, h = 5;
        var colours = Colours(w * h);
        var bulk = new Texture(w, h, TextureFormat.RGBA32);
        bulk.SetPixels(colours);
        var single = new Texture(w, h, TextureFormat.RGBA32);
        for (int i = 0; i < colours.Length; i++) single.SetPixel(i % w, i / w, colours[i]);
        var floats = new Texture(w, h);
        floats.SetPixels(colours);

        var expected = colours.Select(Truncated).ToArray();
        Assert.Equal(expected, bulk.GetPixels32());
        Assert.Equal(expected, single.GetPixels32());
        Assert.Equal(expected, floats.GetPixels32());
        var asFloats = expected.Select(c => new Vector4(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f)).ToArray();
        Assert.Equal(asFloats, bulk.GetPixels());
        Assert.Equal(asFloats, Enumerable.Range(0, w * h).Select(i => bulk.GetPixel(i % w, i / w)));
        // A block: columns 3 to 32 of rows 1 to 3, bottom row first.
        var block = bulk.GetPixels(3, 1, 30, 3);
        Assert.Equal(Enumerable.Range(0, 90).Select(i => asFloats[(1 + i / 30) * w + 3 + i % 30]), block);

        var back = new Texture(w, h, TextureFormat.RGBA32);
        back.SetPixels32(expected);
        Assert.Equal(expected, back.GetPixels32());
        var backFloats = new Texture(w, h);
        backFloats.SetPixels32(expected);
        Assert.Equal(asFloats, backFloats.GetPixels());
    }

    [Theory]
    [InlineData(TextureFormat.RGBAFloat)]
    [InlineData(TextureFormat.RGBA32)]
    public void APngHoldsEachChannelRoundedAndReadsBackAsItsBytes(TextureFormat format)
    {
        const int w = 37, h = 5;
        var colours = Colours(w * h);
        var t = new Texture(w, h, format);
        t.SetPixels(colours);
        var stored = t.GetPixels();
        var png = ImageCodec.EncodeToPng(t);
        using (var decoded = SKBitmap.Decode(png, new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
            for (int i = 0; i < stored.Length; i++)
            {
                var c = stored[i];
                // The picture is top row first, the texture bottom row first.
                Assert.Equal(new SKColor(Rounded(c.X), Rounded(c.Y), Rounded(c.Z), Rounded(c.W)), decoded.GetPixel(i % w, h - 1 - i / w));
            }
        var back = new Texture(1, 1, format);
        Assert.True(ImageCodec.LoadImage(back, png));
        Assert.Equal((w, h), (back.width, back.height));
        Assert.Equal(stored.Select(c => new Vector4(Rounded(c.X), Rounded(c.Y), Rounded(c.Z), Rounded(c.W)) / 255f), back.GetPixels());
    }

    /// <summary>Areas of the screen (x, y, width, height) read at a destination corner, partly outside either or not at all.</summary>
    public static TheoryData<int, int, int, int, int, int> Areas => new()
    {
        { 0, 0, 64, 48, 0, 0 },
        { 10, 5, 20, 30, 3, 7 },
        { -6, -4, 30, 20, 0, 0 },
        { 50, 40, 40, 40, 10, 10 },
        { 0, 0, 64, 48, -9, -5 },
        { 5, 5, 10, 10, 60, 45 },
        { 70, 0, 10, 10, 0, 0 },
        { 0, 0, 10, 10, 64, 0 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void AnAreaOfTheScreenLandsAtItsCornerInEitherKindOfTextureAndNothingElseChanges(int x, int y, int w, int h, int destX, int destY)
    {
        DeviceInfo.ScreenWidth = 64;
        DeviceInfo.ScreenHeight = 48;
        Scene();
        var screen = ScreenCapture.Capture();
        var fill = new Vector4(0.2f, 0.4f, 0.6f, 0.8f);
        foreach (var format in new[] { TextureFormat.RGBAFloat, TextureFormat.RGBA32 })
        {
            var into = new Texture(60, 45, format);
            into.SetPixels(Enumerable.Repeat(fill, 60 * 45).ToArray());
            var before = into.GetPixels();
            ScreenCapture.ReadPixels(into, new RectF(x, y, w, h), destX, destY);
            for (int ty = 0; ty < into.height; ty++)
                for (int tx = 0; tx < into.width; tx++)
                {
                    int sx = x + tx - destX, sy = y + ty - destY;
                    bool inside = tx >= destX && tx < destX + w && ty >= destY && ty < destY + h && sx >= 0 && sx < 64 && sy >= 0 && sy < 48;
                    var want = inside ? screen.GetPixel(sx, sy) : before[ty * into.width + tx];
                    Assert.True(want == into.GetPixel(tx, ty), $"{format}: pixel ({tx}, {ty}) is {into.GetPixel(tx, ty)}, not {want}");
                }
        }
    }

    [Fact]
    public void APictureThatCoversWhatLiesUnderItIsPaintedIntoTheBytesOfAnyOtherPicture()
    {
        // The same texels, turned and flipped (about their middles) over most of the screen and over a corner: once
        // from a texture opaque throughout, once from one with a see-through column that the uv rect
        // leaves out. Only the first is known to cover what lies under it.
        var noise = new Random(11);
        var texels = new Vector4[97 * 61];
        for (int i = 0; i < texels.Length; i++) texels[i] = new Vector4(noise.Next(256), noise.Next(256), noise.Next(256), 255) / 255f;
        var uv = new RectF(0.9f, 0.05f, -0.85f, 0.9f);
        Texture Picture(bool seeThroughColumn)
        {
            var t = new Texture(97, 61, TextureFormat.RGBA32);
            var pixels = (Vector4[])texels.Clone();
            if (seeThroughColumn)
                for (int y = 0; y < 61; y++) pixels[y * 97 + 96] = new Vector4(1, 0, 0, 0.5f);
            t.SetPixels(pixels);
            return t;
        }
        var root = Scene();
        var views = new List<TextureView>();
        foreach (var (name, rect, turn) in new[] { ("Large", new RectF(960, 540, 1300, 900), 90.3f), ("Small", new RectF(150, 950, 120, 90), -30f) })
        {
            var view = ImagingTests.Child(root, name, rect);
            view.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
            view.rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
            var tv = view.AddComponent<TextureView>();
            tv.uvRect = uv;
            views.Add(tv);
        }
        Color32[] Shot(Texture picture)
        {
            foreach (var tv in views) tv.texture = picture;
            host.Frames(1);
            return ScreenCapture.Capture().GetPixels32();
        }
        var covering = Shot(Picture(seeThroughColumn: false));
        var plain = Shot(Picture(seeThroughColumn: true));
        Assert.True(covering.AsSpan().SequenceEqual(plain), "the two paints differ in " + string.Join("; ", Enumerable.Range(0, covering.Length).Where(i => covering[i] != plain[i]).Select(i => $"({i % 1920},{i / 1920}) {covering[i]} vs {plain[i]}")));
        // And the pictures are there: most of the screen shows texels, not the background.
        Assert.True(covering.Count(c => c != new Color32(0, 0, 255, 255)) > 900 * 1000);
    }

    [Fact]
    public void AScreenThatShowsTheTextureItIsReadIntoShowsWhatTheTextureHeldBefore()
    {
        var root = Scene();
        var shot = new Texture(1920, 1080, TextureFormat.RGBA32, "Shot");
        shot.SetPixels(Enumerable.Repeat(new Vector4(0, 1, 0, 1), 1920 * 1080).ToArray());
        ImagingTests.Child(root, "Shown", new RectF(0, 0, 1920, 1080)).AddComponent<TextureView>().texture = shot;
        host.Frames(1);
        ScreenCapture.ReadPixels(shot, new RectF(0, 0, 1920, 1080), 0, 0);
        Assert.Equal(new Vector4(0, 1, 0, 1), shot.GetPixel(960, 540));
        Assert.Equal(ScreenCapture.Capture().GetPixels32(), shot.GetPixels32());
    }

    /// <summary>A screen of a blue background, a red block and a label.</summary>
    private static SceneObject Scene()
    {
        var root = new SceneObject("Screen", rect: true);
        root.AddComponent<ScreenCanvas>();
        ImagingTests.Child(root, "Background", new RectF(0, 0, DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight)).AddComponent<ImageView>().color = new Vector4(0, 0, 1, 1);
        ImagingTests.Child(root, "Block", new RectF(7, 9, 23, 17)).AddComponent<ImageView>().color = new Vector4(1, 0, 0, 0.6f);
        ImagingTests.Child(root, "Label", new RectF(20, 20, 40, 20)).AddComponent<Label>().text = "Ab";
        return root;
    }
}
