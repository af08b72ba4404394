using System.Numerics;
using Platform;

namespace Tests.Platform.Ui;

public sealed class GeometryTests : UiFixture
{
    [Theory]
    // screen 1920 × 1080 against 1280 × 720: k = 1.5 at any match
    [InlineData(1280f, 720f, 0f, 1.5f)]
    // against 960 × 1080: width gives 2, height 1; a half match blends the logs: √2
    [InlineData(960f, 1080f, 0.5f, 1.41421356f)]
    [InlineData(960f, 1080f, 1f, 1f)]
    public void TheCanvasScaleFactorComesFromTheScreenAndTheReferenceResolution(float refW, float refH, float match, float k)
    {
        var o = new SceneObject("Canvas", rect: true);
        var c = o.AddComponent<ScreenCanvas>();
        c.scaling = CanvasScaling.ReferenceResolution;
        c.referenceResolution = new Vector2(refW, refH);
        c.matchWidthOrHeight = match;
        Assert.Equal(k, c.scaleFactor, 1e-5f);
        var rt = o.rectTransform!;
        Assert.Equal(k, rt.localScale.Y, 1e-5f);
        Assert.Equal(new RectF(0, 0, 1920, 1080), Round(rt.worldRect));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void WorldCornersAreScreenPixelsTimesTheScaleFactor(float k)
    {
        var canvas = Canvas(k: k);
        var box = Rect(canvas, "Box", 0, 0, 100, 50);
        var rt = box.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0); // bottom right
        rt.pivot = new Vector2(1, 0);
        rt.anchoredPosition = new Vector2(-10, 20);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1920 - 10 * k - 100 * k, 20 * k, 0), corners[0]);
        Assert.Equal(new Vector3(1920 - 10 * k, 20 * k + 50 * k, 0), corners[2]);
        Assert.Equal(new Vector3(k, k, k), rt.lossyScale);
    }

    [Fact]
    public void NestedScalesAndRotationMultiplyIntoTheWorldCorners()
    {
        var canvas = Canvas(k: 2);
        var outer = Rect(canvas, "Outer", 100, 100, 400, 400, image: false);
        outer.rectTransform!.localScale = new Vector3(0.5f, 0.5f, 1);
        var inner = Rect(outer, "Inner", 10, 20, 100, 40);
        inner.transform.localScale = new Vector3(3, 1, 1);
        // Outer sits at 2 × 100 px; inner at 2 × 0.5 × (10, 20) above it, width 100 × 3 × 0.5 × 2.
        Assert.Equal(new RectF(210, 220, 300, 40), Round(inner.rectTransform!.worldRect));
        inner.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var c = new Vector3[4];
        inner.rectTransform!.GetWorldCorners(c);
        // A quarter turn about the pivot (bottom left): the width now runs up, the height to the left.
        Assert.Equal(new Vector3(210, 220, 0), Round(c[0]));
        Assert.Equal(new Vector3(170, 520, 0), Round(c[2]));
    }

    [Fact]
    public void AWorldPositionSetUnderAZeroDepthScaleReadsBack()
    {
        var parent = new SceneObject("Zoom");
        parent.transform.position = new Vector3(100, 100, 0);
        parent.transform.localScale = new Vector3(2, 2, 0);
        var child = new SceneObject("Block", parent.transform);
        child.transform.position = new Vector3(300, 300, 0);
        Assert.Equal(new Vector3(300, 300, 0), child.transform.position);
        Assert.Equal(new Vector3(100, 100, 0), child.transform.localPosition);

        // Re-parenting that keeps the placement keeps position and per-axis world scale.
        var other = new SceneObject("Other");
        other.transform.position = new Vector3(-50, 20, 0);
        other.transform.localScale = new Vector3(4, 1, 0);
        child.transform.SetParent(other.transform, worldPositionStays: true);
        Assert.Equal(new Vector3(300, 300, 0), child.transform.position);
        Assert.Equal(new Vector3(2, 2, 0), child.transform.lossyScale);
        Assert.Equal(new Vector3(0.5f, 2, 0), child.transform.localScale);

        // Back under the zoom: still in place, and the cached matrices follow every change at once.
        child.transform.SetParent(parent.transform, worldPositionStays: true);
        Assert.Equal(new Vector3(300, 300, 0), child.transform.position);
        parent.transform.position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(200, 200, 0), child.transform.position);
    }

    [Fact]
    public void RectSizesAndOffsetsReadBackInTheSameFrame()
    {
        var canvas = Canvas();
        var panel = Rect(canvas, "Panel", 0, 0, 400, 300, image: false);
        var row = new SceneObject("Row", panel.transform, rect: true);
        var rt = row.rectTransform!;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1); // stretched across the top
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-20, 50);
        Assert.Equal(new RectF(10, 250, 380, 50), Round(rt.worldRect));
        rt.SetSizeWithCurrentAnchors(1, 80);
        Assert.Equal(80, rt.rect.height);
        panel.rectTransform!.SetSizeWithCurrentAnchors(0, 200);
        Assert.Equal(new RectF(10, 220, 180, 80), Round(rt.worldRect));
        rt.offsetMin = new Vector2(0, -80);
        Assert.Equal(new RectF(0, 220, 190, 80), Round(rt.worldRect));
    }

    [Fact]
    public void AChildsSizeFollowsItsParentEvenWhenOnlySizesWereReadBefore()
    {
        var canvas = Canvas();
        var panel = Rect(canvas, "Panel", 0, 0, 400, 300, image: false);
        var fill = new SceneObject("Fill", panel.transform, rect: true).rectTransform!;
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        fill.sizeDelta = Vector2.Zero;
        Assert.Equal(400, fill.rect.width); // a size read alone, no world matrix yet
        panel.rectTransform!.sizeDelta = new Vector2(250, 300);
        Assert.Equal(250, fill.rect.width);
        Assert.Equal(new RectF(0, 0, 250, 300), fill.worldRect);
        panel.rectTransform!.anchoredPosition = new Vector2(10, 0);
        panel.rectTransform!.sizeDelta = new Vector2(100, 300);
        Assert.Equal(new RectF(10, 0, 100, 300), fill.worldRect);
    }

    private static RectF Round(RectF r) => new(MathF.Round(r.x, 3), MathF.Round(r.y, 3), MathF.Round(r.width, 3), MathF.Round(r.height, 3));
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
