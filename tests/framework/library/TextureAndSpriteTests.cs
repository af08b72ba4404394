using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class TextureAndSpriteTests : HostTest
{
    private static readonly Color32 Clear = new(0, 0, 0, 0);
    private static readonly Color32 Ink = new(10, 20, 30, 255);

    /// <summary>A w × h picture, clear except the given pixels (x, y, alpha byte).</summary>
    private static Texture Picture(int w, int h, params (int X, int Y, byte A)[] used)
    {
        var t = new Texture(w, h, TextureFormat.RGBA32, "Picture");
        var pixels = Enumerable.Repeat(Clear, w * h).ToArray();
        foreach (var (x, y, a) in used) pixels[y * w + x] = Ink with { a = a };
        t.SetPixels32(pixels);
        return t;
    }

    public static TheoryData<int, int, (int, int, byte)[], iRect> Extents => new()
    {
        { 16, 16, [(5, 7, 255)], new iRect(5, 7, 1, 1) },
        { 8, 4, [], new iRect(0, 0, 8, 4) },
        { 8, 4, [(0, 0, 255), (7, 3, 255)], new iRect(0, 0, 8, 4) },
        { 8, 4, [(2, 1, 1)], new iRect(2, 1, 1, 1) },
        { 8, 4, [(6, 1, 9), (2, 3, 255), (4, 2, 255)], new iRect(2, 1, 5, 3) },
        { 1, 1, [(0, 0, 1)], new iRect(0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Extents))]
    public void TheDirtyExtentsAreTheSmallestRectangleOfUsedPixels(int w, int h, (int, int, byte)[] used, iRect expected)
    {
        var t = Picture(w, h, used);
        var all = t.FindDirtyExtents(out var r);
        Assert.Equal(expected, r);
        Assert.Equal(expected, t.FindDirtyExtents());
        Assert.Equal(t.GetPixels32(), all);

        var block = t.FindDirtyExtents(out r, extract: true);
        Assert.Equal(r.m_Width * r.m_Height, block.Length);
        var pixels = t.GetPixels32();
        for (int y = 0; y < r.m_Height; y++)
            for (int x = 0; x < r.m_Width; x++)
                Assert.Equal(pixels[(r.m_YMin + y) * w + r.m_XMin + x], block[y * r.m_Width + x]);
    }

    [Fact]
    public void AnUnreadableTextureFailsWithThePlatformsError()
    {
        var t = Picture(4, 4, (1, 1, 255));
        t.Apply(dropReadableCopy: true);
        Assert.Throws<NotReadableException>(() => t.FindDirtyExtents(out _));
    }

    private static SpriteRenderer Shown(Sprite? sprite, Vector3 position = default)
    {
        var r = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.transform.position = position;
        return r;
    }

    [Fact]
    public void ASpritesModelBoundsFollowItsPixelsPerUnitAndItsWorldCornersTheTransform()
    {
        var sprite = new Sprite("Card", new Texture(64, 32), new RectF(0, 0, 64, 32)) { pixelsPerUnit = 32 };
        var r = Shown(sprite, new Vector3(10, 0, 0));
        r.transform.rotation = Rotations.Euler(0, 0, 90);
        r.transform.localScale = new Vector3(2, 3, 1);
        var b = r.GetModelSpaceBounds();
        Assert.Equal(Vector3.Zero, b.center);
        Assert.Equal(new Vector3(2, 1, 0), b.size);
        Assert.Equal(new Vector3(2, 1, 0), r.GetModelSpaceSize());
        Assert.Equal(new Vector3(10, 0, 0), r.GetWorldCenterPoint());

        // Half size (2, 1.5); turned a quarter, right points up and up points left.
        var corners = r.GetWorldCornerPoints();
        Vector3[] expected = [new(8.5f, -2, 0), new(8.5f, 2, 0), new(11.5f, 2, 0), new(11.5f, -2, 0)];
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], corners[i]) < 1e-4f, $"corner {i}: {corners[i]}");
        var five = r.GetWorldCenterAndCornerPoints();
        Assert.Equal([r.GetWorldCenterPoint(), .. corners], five);

        // A pivot in the lower-left corner moves the rectangle's centre off the origin.
        var cornered = Shown(new Sprite("Card", new Texture(64, 32), new RectF(0, 0, 64, 32)) { pixelsPerUnit = 32, pivot = Vector2.Zero });
        Assert.Equal(new Vector3(1, 0.5f, 0), cornered.GetModelSpaceBounds().center);
    }

    [Fact]
    public void WithoutASpriteTheMeasuresFallBackToTheInvalidMarker()
    {
        var r = Shown(null, new Vector3(1, 2, 3));
        Assert.False(r.GetModelSpaceBounds().IsValid());
        Assert.Equal(new Vector3(1, 2, 3), r.GetWorldCenterPoint());
        Assert.Equal(5, r.GetWorldCenterAndCornerPoints().Count);
        Assert.True(r.IsPixelFullyTransparent(new Vector3(1, 2, 3)));
    }

    public static TheoryData<float, float, float, bool> HitPoints => new()
    {
        // World points on a 4 × 4 sprite of one pixel per unit, centred on the origin; pixel (1, 1) is clear.
        { -0.8f, -0.8f, 0f, true },
        { 0.5f, 0.5f, 0f, false },
        { 0.5f, 0.5f, 7f, false },
        { 2.5f, 0f, 0f, true },
        { 2f, 2f, 0f, false },
        { -2f, -2f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(HitPoints))]
    public void APointIsFullyTransparentOffTheSpriteOrOnAClearPixel(float x, float y, float z, bool transparent)
    {
        var t = new Texture(4, 4, TextureFormat.RGBA32);
        t.SetPixels32(Enumerable.Range(0, 16).Select(i => i == 5 ? Clear : Ink).ToArray());
        var r = Shown(new Sprite("Tile", t, new RectF(0, 0, 4, 4)) { pixelsPerUnit = 1 });
        Assert.Equal(transparent, r.IsPixelFullyTransparent(new Vector3(x, y, z)));
    }

    [Fact]
    public void TheFarEdgeOfTheRectangleReadsItsLastPixelRatherThanFailing()
    {
        var t = new Texture(2, 2, TextureFormat.RGBA32);
        t.SetPixels32([Ink, Ink, Ink, Clear]);
        var r = Shown(new Sprite("Tile", t, new RectF(0, 0, 2, 2)) { pixelsPerUnit = 1 });
        Assert.True(r.IsPixelFullyTransparent(new Vector3(1, 1, 0)));
        Assert.False(r.IsPixelFullyTransparent(new Vector3(1, -1, 0)));
    }

    [Fact]
    public void ATextureThePlatformWillNotReadCountsAsVisibleAndNoTextureAsClear()
    {
        var t = new Texture(4, 4, TextureFormat.RGBA32);
        var r = Shown(new Sprite("Tile", t, new RectF(0, 0, 4, 4)) { pixelsPerUnit = 1 });
        Assert.True(r.IsPixelFullyTransparent(Vector3.Zero));
        t.Apply(dropReadableCopy: true);
        Assert.False(r.IsPixelFullyTransparent(Vector3.Zero));
        Assert.True(r.IsPixelFullyTransparent(new Vector3(9, 0, 0)));
        Assert.True(Shown(new Sprite("Empty", 4, 4)).IsPixelFullyTransparent(Vector3.Zero));
    }
}
