using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class IntRectAndBoxTests
{
    private static (int, int, int, int) Fields(iRect r) => (r.m_XMin, r.m_YMin, r.m_Width, r.m_Height);

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 3, true)]
    [InlineData(4, 0, false)]
    [InlineData(0, 4, false)]
    public void ContainsCoversHalfOpenRanges(int x, int y, bool inside)
    {
        var r = new iRect(0, 0, 4, 4);
        Assert.Equal(inside, r.Contains(new ivec2(x, y)));
        Assert.Equal(inside, r.Contains(new ivec3(x, y, 99)));
    }

    [Fact]
    public void HostVectorsAreTruncatedTowardZeroFirst()
    {
        var r = new iRect(0, 0, 4, 4);
        Assert.True(r.Contains(new Vector2(-0.5f, 0)));
        Assert.True(r.Contains(new Vector3(3.9f, -0.9f, -50)));
        Assert.Equal((1, -2, 3, 4), Fields(new iRect(new RectF(1.9f, -2.9f, 3.5f, 4.99f))));
    }

    [Theory]
    [InlineData(10, 20, 5, 7, 12, 23)]
    [InlineData(-3, 0, 5, 1, -1, 0)]
    [InlineData(0, 0, -3, -1, -2, -1)]
    public void CenterHalvesTheSizeTowardMinusInfinityAndSetsBack(int x, int y, int w, int h, int cx, int cy)
    {
        var r = new iRect(x, y, w, h);
        Assert.Equal((cx, cy), (r.center.x, r.center.y));
        r.center = new ivec2(cx, cy);
        Assert.Equal((x, y, w, h), Fields(r));
    }

    [Fact]
    public void NegativeSizesContainOnlyWithAllowInverse()
    {
        var r = new iRect(0, 0, -4, 2);
        Assert.False(r.Contains(new ivec2(-3, 0)));
        Assert.True(r.Contains(new ivec3(-3, 0, 0), true));
        Assert.True(r.Contains(new ivec3(0, 1, 0), true));
        Assert.False(r.Contains(new ivec3(-4, 0, 0), true));
        Assert.Equal((3, 2, 2, 3), Fields(iRect.OrderMinMax(new iRect(5, 5, -2, -3))));
    }

    [Fact]
    public void TouchingRectanglesDoNotOverlap()
    {
        Assert.False(new iRect(0, 0, 2, 2).Overlaps(new iRect(2, 0, 2, 2)));
        Assert.True(new iRect(0, 0, 2, 2).Overlaps(new iRect(1, 1, 2, 2)));
        Assert.False(new iRect(3, 0, -2, 2).Overlaps(new iRect(0, 0, 2, 2)));
        Assert.True(new iRect(3, 0, -2, 2).Overlaps(new iRect(0, 0, 2, 2), true));
    }

    [Theory]
    [InlineData("it-IT")]
    [InlineData("en-US")]
    public void MinMaxRectAndItsText(string culture)
    {
        using var _ = new CultureScope(culture);
        var r = iRect.MinMaxRect(1, 2, 4, 8);
        Assert.Equal((1, 2, 3, 6), Fields(r));
        Assert.Equal("(x:1, y:2, width:3, height:6)", r.ToString());
        Assert.Equal("(x:-1, y:2, width:3, height:6)", new iRect(-1, 2, 3, 6).ToString());
        Assert.Equal("(x:01, y:02, width:03, height:06)", r.ToString("D2"));
    }

    [Fact]
    public void EdgeSettersMoveOrResize()
    {
        var r = new iRect(0, 0, 10, 10);
        r.xMin = 4;
        Assert.Equal((4, 0, 6, 10), Fields(r));
        r = new iRect(0, 0, 10, 10);
        r.x = 4;
        Assert.Equal((4, 0, 10, 10), Fields(r));
        r.min = new ivec2(5, 5);
        Assert.Equal((5, 5, 9, 5), Fields(r));
        r.max = new ivec2(6, 6);
        Assert.Equal((5, 5, 1, 1), Fields(r));
        r.yMax = int.MinValue;
        Assert.Equal(int.MaxValue - 4, r.m_Height);
    }

    [Fact]
    public void EqualityAndHash()
    {
        var a = new iRect(1, 8, 3, 6);
        Assert.True(a == new iRect(a));
        Assert.True(a != new iRect(1, 8, 3, 7));
        Assert.Equal(1 ^ (3 << 2) ^ (8 >> 2) ^ (6 >> 1), a.GetHashCode());
    }

    [Fact]
    public void BoxesGrowToHoldPointsAndBoxesAndCountFacesAsInside()
    {
        var box = new AABB(new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(2, 4, 6), box.size());
        Assert.Equal(new Vector3(-1, -2, -3), box.min());
        Assert.Equal(new Vector3(1, 2, 3), box.max());
        var before = box;
        box.add(new Vector3(0.5f, 0, 0));
        Assert.Equal(before, box);
        Assert.True(box.isIn(new Vector3(1, 2, 3)));
        Assert.False(box.isIn(new Vector3(1.01f, 0, 0)));
        Assert.True(box.isIn(new Vector3(float.NaN, 0, 0)));

        var point = new AABB();
        point.Set(new Vector3(5, 5, 5), new Vector3(5, 5, 5));
        Assert.Equal(Vector3.Zero, point.extents());
        Assert.True(point.isIn(new Vector3(5, 5, 5)));

        var sum = before + point;
        Assert.Equal(new Vector3(-1, -2, -3), sum.min());
        Assert.Equal(new Vector3(5, 5, 5), sum.max());
        Assert.Equal(before, box);
        Assert.True(sum.isIn(before));
        Assert.False(before.isIn(sum));
        sum.expand(Vector3.One);
        Assert.Equal(new Vector3(2, 1.5f, 1), sum.center());
        Assert.Equal(new Vector3(4, 4.5f, 5), sum.extents());
    }
}
