using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class VectorsTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ClampAndAngles()
    {
        var v = new Vector3(-2, 0.5f, 3);
        Vectors.Clamp(ref v, 0, 1);
        Assert.Equal(new Vector3(0, 0.5f, 1), v);
        var w = new Vector3(-2, 0.5f, 3);
        Vectors.Clamp(ref w, new Vector3(-1, 1, 0), new Vector3(1, 2, 2));
        Assert.Equal(new Vector3(-1, 1, 2), w);
        Assert.Equal(new Vector3(10, 350, 0), Vectors.AddAngle(new Vector3(350, 10, 0), 20, -20, 0));
        Assert.Equal(new Vector3(359, 1, 0), Vectors.Mod(new Vector3(-1, 361, 0), new Vector3(360)));
        Assert.True(VectorMath.Same(new Vector3(0, 0, -1), Vectors.Rotate(Vector3.UnitX, new Vector3(0, 90, 0))));
        Assert.Equal(new Vector3(0.5f, float.PositiveInfinity, -0.25f), Vectors.GetInverse(new Vector3(2, 0, -4)));
        Assert.Equal(6f, Vectors.GetAbsDot(new Vector3(1, 2, 3), new Vector3(-1, -1, -1)));
    }

    [Fact]
    public void PointLists()
    {
        Assert.Equal(Vector3.Zero, Vectors.GetAveragePoint([]));
        Assert.Equal(new Vector3(3, 6, 9), Vectors.GetAveragePoint([new Vector3(3, 6, 9)]));
        Assert.Equal(new Vector3(1, 0, 0), Vectors.GetPointClosestToPoint([new Vector3(1, 0, 0), new Vector3(-1, 0, 0)], Vector3.Zero));
        Assert.Equal(Vector3.Zero, Vectors.GetPointClosestToPoint([new Vector3(float.NaN, 0, 0)], Vector3.Zero));
        Vectors.GetMinMaxPoints([new Vector3(1, -2, 3), new Vector3(-1, 4, 0)], out var min, out var max);
        Assert.Equal((new Vector3(-1, -2, 0), new Vector3(1, 4, 3)), (min, max));
        Assert.Throws<ArgumentOutOfRangeException>(() => Vectors.GetMinMaxPoints([], out _, out _));
        var b = Vectors.GetPointCloudAABB([new Vector2(1, 2), new Vector2(3, -2)]);
        Assert.Equal((new Vector3(2, 0, 0), new Vector3(2, 4, 0)), (b.center, b.size));
        Assert.False(Vectors.GetPointCloudAABB([]).IsValid());
        var moved = Vectors.GetTransformedPoints([Vector3.UnitX], Matrix4.TRS(new Vector3(0, 1, 0), Rotations.Euler(0, 90, 0), Vector3.One));
        Assert.True(VectorMath.Same(new Vector3(0, 1, -1), moved[0]));
        Assert.Equal([new Vector3(1, 1, 1)], Vectors.ApplyOffsetToPoints([Vector3.Zero], Vector3.One));
    }

    private static readonly Vector3[] Triangle = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)];

    [Theory]
    [InlineData(0.25f, 5f, 0.25f, true)]
    [InlineData(1f, 0f, 1f, false)]
    [InlineData(0.5f, 0f, 0f, true)]
    public void InsideTheTrianglePrism(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, Vectors.IsInsideTriangle(new Vector3(x, y, z), Triangle));

    [Fact]
    public void ADegenerateTriangleHoldsEveryPoint() =>
        Assert.True(Vectors.IsInsideTriangle(new Vector3(9, 9, 9), [Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX]));

    [Fact]
    public void LineToPlaneAnswersTheRealCrossingForAnyDirectionLength()
    {
        Assert.Equal(Vector3.Zero, Vectors.LineToPlane(new Vector3(0, 5, 0), Vector3.UnitX, Vector3.UnitY, Vector3.Zero));
        Assert.Equal(Vector3.Zero, Vectors.LineToPlane(new Vector3(0, 5, 0), new Vector3(0, -2, 0), Vector3.UnitY, Vector3.Zero));
        Assert.Equal(new Vector3(3, 1, 0), Vectors.LineToPlane(new Vector3(1, 5, 0), new Vector3(1, -2, 0), Vector3.UnitY, new Vector3(7, 1, 7)));
    }

    [Fact]
    public void InterpolationEarlyOuts()
    {
        var a = new Vector3(1, 0, 0);
        var b = new Vector3(0, 0, 2);
        Assert.Equal(a, Vectors.Lerp(a, b, -1));
        Assert.Equal(b, Vectors.Slerp(a, b, 1));
        Assert.Equal(new Vector3(0.5f, 0, 1), Vectors.Lerp(a, b, 0.5f));
        Assert.True(VectorMath.Same(new Vector3(1.5f * MathF.Sqrt(0.5f), 0, 1.5f * MathF.Sqrt(0.5f)), Vectors.Slerp(a, b, 0.5f)));
        Assert.Equal(Vector3.Zero, Vectors.ExtractVertical(new Vector3(1, 2, 3), Vector3.UnitY, 0));
        Assert.Equal(new Vector3(0, 4, 0), Vectors.ExtractVertical(new Vector3(1, 2, 3), Vector3.UnitY, 2));
        Assert.True(VectorMath.Same(new Vector3(0.5f, 0, 1.5f), Vectors.ExtractHorizontal(new Vector3(1, 2, 3), Vector3.UnitY, 0.5f)));
    }

    [Fact]
    public void DirectionLimiting()
    {
        var d = new Vector3(1, 0, 0);
        var n = new Vector3(0, 0, 1);
        Assert.Equal(d, Vectors.ClampDirection(d, n, 0f, 0, out bool changed));
        Assert.False(changed);
        Assert.Equal(d, Vectors.ClampDirection(d, n, 0f, 0, out float value));
        Assert.Equal(1f, value);
        Assert.Equal(n, Vectors.ClampDirection(d, n, 1f, 0, out changed));
        Assert.True(changed);
        Assert.Equal(n, Vectors.ClampDirection(d, n, 1f, 0, out value));
        Assert.Equal(1f, value);
        Assert.Equal(n, Vectors.ClampDirection(n, n, 0.5f, 0, out value));
        Assert.Equal(0f, value);
        // 90° away: dot 0.5 against weight 0.75: target 1 − 0.25/0.5 = 0.5, share 0.5/0.75 smoothed once.
        var r = Vectors.ClampDirection(d, n, 0.75f, 1, out value);
        float mlp = 0.5f * MathF.Sin(0.5f / 0.75f * 3.1415927f / 2f);
        Assert.Equal(1f - mlp, value, 5);
        Assert.True(VectorMath.Same(VectorMath.Slerp(n, d, mlp), r));
    }

    [Fact]
    public void RandomVectorsComeFromTheHostService()
    {
        RandomSource.InitState(4);
        var first = Vectors.Rand(2f, 3f);
        Assert.InRange(first.Length(), 2f - 1e-5f, 3f + 1e-5f);
        Assert.Equal(1f, Vectors.Rand().Length(), 5);
        Assert.InRange(Vectors.Rand(new Vector2(5, 6)), 5f, 6f);
        RandomSource.InitState(4);
        Assert.Equal(first, Vectors.Rand(2f, 3f));
    }
}
