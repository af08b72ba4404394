/*
 * Checks ImageCodec's encoding and decoding, then what ScreenCapture paints, copies and reads.
 * Codec tests work on a Texture alone, while screen tests build a tree of SceneObjects under a
 * ScreenCanvas, run one host frame and then capture. Texture and screen coordinates both start at
 * the bottom left, whereas a decoded SKBitmap starts at the top left. Child places the views by
 * screen rectangle and also serves other tests.
 */
using System.Numerics;
using Platform;
using SkiaSharp;

namespace Tests.Platform.Capture;

/// <summary>Encoding and decoding pictures, and painting the screen into one.</summary>
public sealed class ImagingTests : HostTest
{
    private static readonly Vector4 Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    [Fact]
    public void APngKeepsEveryPixelAndItsTopRowIsTheTexturesLast()
    {
        var t = new Texture(4, 3);
        t.SetPixel(0, 0, Red);
        t.SetPixel(3, 2, Blue);
        var png = ImageCodec.EncodeToPng(t);
        // SkiaSharp decodes here instead of ImageCodec, because a flip made in both encoding and
        // loading would cancel out in the round trip below.
        using (var decoded = SKBitmap.Decode(png))
        {
            Assert.Equal((4, 3), (decoded.Width, decoded.Height));
            // Texture row y is bitmap row 3 - 1 - y, so red from row 0 is found in row 2 and blue
            // from row 2 in row 0.
            Assert.Equal(new SKColor(255, 0, 0, 255), decoded.GetPixel(0, 2));
            Assert.Equal(new SKColor(0, 0, 255, 255), decoded.GetPixel(3, 0));
        }
        // Starts at 1 × 1, so the comparison of all 12 pixels holds only if loading also resizes
        // the texture.
        var back = new Texture(1, 1);
        Assert.True(ImageCodec.LoadImage(back, png));
        Assert.Equal(t.GetPixels(), back.GetPixels());
    }

    [Fact]
    public void AJpegIsAtQualitySeventyFiveUnlessAskedOtherwise()
    {
        var t = new Texture(64, 64);
        // Noise is hard to compress, so quality shows in the length; the fixed seed gives the same
        // picture on each run.
        var noise = new Random(3);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) t.SetPixel(x, y, new Vector4(noise.NextSingle(), noise.NextSingle(), noise.NextSingle(), 1));
        var standard = ImageCodec.EncodeToJpg(t);
        Assert.Equal(standard.Length, ImageCodec.EncodeToJpg(t, 75).Length);
        Assert.True(ImageCodec.EncodeToJpg(t, 95).Length > standard.Length);
        using var decoded = SKBitmap.Decode(standard);
        Assert.Equal((64, 64), (decoded.Width, decoded.Height));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })] // a PNG signature and nothing after
    [InlineData(new byte[0])]
    public void BytesThatAreNoPictureLeaveTheTextureAndSaySo(byte[] bytes)
    {
        var t = new Texture(2, 2);
        // One marked pixel tells a texture left alone from one cleared or replaced at the same
        // size.
        t.SetPixel(1, 1, Red);
        Assert.False(ImageCodec.LoadImage(t, bytes));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(Red, t.GetPixel(1, 1));
        Assert.Contains(host.Log, l => l.Level == LogLevel.Warning && l.Message.StartsWith("ImageCodec: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCaptureIsPaintedFromWhatIsVisibleAndListsIt()
    {
        var root = new SceneObject("Screen", rect: true);
        root.AddComponent<ScreenCanvas>();
        var left = Child(root, "Left", new RectF(0, 0, 960, 1080));
        left.AddComponent<ImageView>().color = Red;
        var picture = new Texture(2, 2, "Picture");
        picture.SetPixel(0, 0, Blue); // bottom left
        var right = Child(root, "Right", new RectF(960, 0, 960, 1080));
        var view = right.AddComponent<TextureView>();
        view.texture = picture;
        view.uvRect = new RectF(0, 1, 1, -1); // upside down: its bottom row shows at the top
        var hidden = Child(root, "Hidden", new RectF(0, 0, 1920, 1080));
        hidden.AddComponent<ImageView>().color = Blue;
        // Hidden would cover both halves in blue if it were painted, so the red at (100, 100) also
        // proves that an inactive object is skipped.
        hidden.SetActive(false);
        // A texture view without a texture shows its colour, as a block does.
        Child(root, "Plain", new RectF(0, 0, 50, 50)).AddComponent<TextureView>().color = Blue;
        host.Frames(1);

        var shot = ScreenCapture.Capture();
        Assert.Equal((1920, 1080), (shot.width, shot.height));
        Assert.Equal(Red, shot.GetPixel(100, 100));
        // Plain comes after Left in the tree and is painted over it, so its corner is blue where
        // Left alone would be red.
        Assert.Equal(Blue, shot.GetPixel(20, 20));
        Assert.Equal(Blue, shot.GetPixel(1000, 1000));
        // Height 100 of 1080 is v = 1 - 0.09 = 0.91 in the flipped view, which is the picture's
        // top row. That texel was never set, so the shot holds opaque black there.
        Assert.Equal(Vector4.Zero with { W = 1 }, shot.GetPixel(1000, 100));
        Assert.Equal(["Screen/Left", "Screen/Right", "Screen/Plain"], ScreenCapture.LastElements.Select(e => e.Path));
    }

    [Fact]
    public void ATurnedPictureIsPaintedTurnedOnItsQuad()
    {
        var root = new SceneObject("Screen", rect: true);
        root.AddComponent<ScreenCanvas>();
        var picture = new Texture(2, 1, "Picture");
        picture.SetPixel(0, 0, Red);
        picture.SetPixel(1, 0, Blue);
        var turned = Child(root, "Turned", new RectF(960, 540, 400, 200));
        // With the pivot in the middle, (960, 540) becomes the quad's centre instead of its bottom
        // left corner, and the turn goes about that centre.
        turned.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        // A quarter turn to the left: the picture's right half (blue) ends up on top.
        turned.rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        turned.AddComponent<TextureView>().texture = picture;
        host.Frames(1);

        var shot = ScreenCapture.Capture();
        // Turned, the 400 × 200 quad covers x 860 to 1060 and y 340 to 740, so 640 lies in its
        // upper half and 440 in its lower.
        Assert.Equal(Blue, shot.GetPixel(960, 640));
        Assert.Equal(Red, shot.GetPixel(960, 440));
        // Inside the picture's rect as it would lie unturned, outside the turned quad.
        Assert.Equal(Vector4.Zero with { W = 1 }, shot.GetPixel(1110, 540));
    }

    [Fact]
    public void ReadsComeFromTheActiveRenderTextureAndCopiesAreRecorded()
    {
        var source = new Texture(4, 4, "Camera");
        source.SetPixel(3, 3, Blue);
        var target = new RenderTexture(8, 8, 24);
        var look = new Material("View");
        ScreenCapture.Blit(source, target, look);
        Assert.Equal(new ScreenCapture.Copy(source, target, look), Assert.Single(ScreenCapture.Copies));
        // Doubling the size spreads texel (3, 3) over pixels 6 and 7 each way; the read below
        // takes that same 2 × 2 corner, so its (1, 1) is the target's (7, 7).
        Assert.Equal(Blue, target.GetPixel(7, 7));
        RenderTexture.active = target;
        var into = new Texture(2, 2);
        ScreenCapture.ReadPixels(into, new RectF(6, 6, 2, 2), 0, 0);
        // The active render texture is static and decides where ReadPixels reads from, so it is
        // put back once the read is done.
        RenderTexture.active = null;
        Assert.Equal(Blue, into.GetPixel(1, 1));
    }

    /// <summary>
    /// Anchors and pivot at zero make r the view's rectangle in pixels from the parent's bottom
    /// left. A caller that moves the pivot afterwards turns r's position into the place of that
    /// pivot.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name, RectF r)
    {
        var o = new SceneObject(name, parent.transform, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(r.x, r.y);
        rt.sizeDelta = r.size;
        return o;
    }
}
