using System.Numerics;
using KVT;
using Platform;
using Plane = Platform.Plane;

namespace Tests.Framework.Library;

public sealed class GeometryTests
{
    private static readonly Plane Floor = new(Vector3.UnitY, Vector3.Zero);

    private static List<Vector3> Heights(params float[] ys) => ys.Select(y => new Vector3(0, y, 0)).ToList();

    [Fact]
    public void TheInvalidMarkerAndPointClouds()
    {
        Assert.False(BoundsExtensions.GetInvalidBoundsInstance().IsValid());
        Assert.True(new Bounds(Vector3.Zero, Vector3.One).IsValid());
        Assert.Equal(new Vector3(float.MaxValue / 2f), BoundsExtensions.GetInvalidBoundsInstance().extents);
        Assert.False(BoundsExtensions.FromPointCloud([]).IsValid());
        var one = BoundsExtensions.FromPointCloud([new Vector3(1, 2, 3)]);
        Assert.Equal((new Vector3(1, 2, 3), Vector3.Zero), (one.center, one.size));
        var two = BoundsExtensions.FromPointCloud([new Vector3(1, 2, 3), new Vector3(-1, 4, 3)]);
        Assert.Equal((new Vector3(0, 3, 3), new Vector3(2, 2, 0)), (two.center, two.size));
    }

    [Fact]
    public void CornersRunXThenYThenZ()
    {
        var c = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 2, 2)).GetCorners();
        Assert.Equal(new Vector3(0, 1, 2), c[0]);
        Assert.Equal(new Vector3(0, 1, 4), c[1]);
        Assert.Equal(new Vector3(0, 3, 2), c[2]);
        Assert.Equal(new Vector3(2, 1, 2), c[4]);
        Assert.Equal(new Vector3(2, 3, 4), c[7]);
    }

    [Fact]
    public void TransformedBoundsEncloseTheTurnedBox()
    {
        var m = Matrix4.TRS(new Vector3(10, 0, 0), Rotations.Euler(0, 90, 0), new Vector3(1, 1, 1));
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6)).Transform(m);
        Assert.True(Vector3.Distance(new Vector3(10, 0, -1), b.center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(6, 4, 2), b.size) < 1e-5f);
    }

    [Theory]
    [InlineData(0.00005f, true, false, false)]
    [InlineData(0.0001f, false, true, false)]
    [InlineData(-0.0002f, false, false, true)]
    public void PointsNearThePlaneAreOnIt(float height, bool on, bool inFront, bool behind)
    {
        var p = new Vector3(3, height, -2);
        Assert.Equal((on, inFront, behind), (Floor.IsPointOnPlane(p), Floor.IsPointInFront(p), Floor.IsPointBehind(p)));
        Assert.True(Floor.IsPointOnPlane(p, 1f));
    }

    [Fact]
    public void ListTestsAgainstThePlane()
    {
        Assert.True(Floor.AreAllPointsInFrontOrBehindPlane([]));
        Assert.False(Floor.AreAllPointsInFrontOrBehindPlane(Heights(1, 0)));
        Assert.False(Floor.AreAllPointsInFrontOrBehindPlane(Heights(1, -1)));
        Assert.False(Floor.AreAllPointsInFrontOrBehindPlane(Heights(-1, 1)));
        Assert.True(Floor.AreAllPointsInFrontOrBehindPlane(Heights(-1, -2)));
        Assert.True(Floor.AreAllPointsInFrontOrOnPlane(Heights(0, 2)));
        Assert.False(Floor.AreAllPointsInFrontOrOnPlane(Heights(0, -2)));
        Assert.Equal(Heights(2, 3), Floor.GetAllPointsInFront(Heights(2, -1, 0, 3)));
        Assert.Equal(Heights(-1), Floor.GetAllPointsBehind(Heights(2, -1, 0, 3)));
        Assert.Equal(Heights(0, 2), Floor.ProjectAllPoints([new Vector3(0, 5, 0), new Vector3(0, 5, 2)]).Select(p => new Vector3(0, p.Z, 0)).ToList());
        Assert.True(Floor.GetFirstPointOnPlane(Heights(2, 0.00001f, 0), out var first));
        Assert.Equal(0.00001f, first.Y);
        Assert.False(Floor.IsAnyPointOnPlane(Heights(2, 3)));
    }

    [Fact]
    public void SearchesKeepTheFirstOnTiesAndReportNothingFound()
    {
        Assert.Equal(Vector3.Zero, Floor.GetClosestPointToPlane([]));
        Assert.Equal(new Vector3(1, 2, 0), Floor.GetClosestPointToPlane([new Vector3(0, 5, 0), new Vector3(1, 2, 0), new Vector3(2, -2, 0)]));
        Assert.Equal(new Vector3(0, 5, 0), Floor.GetFurthestPointFromPlane([new Vector3(0, 5, 0), new Vector3(1, -5, 0)]));
        Assert.Equal(-1, Floor.GetIndexOfFurthestPointBehind(Heights(1, 0, 3)));
        Assert.Equal(2, Floor.GetIndexOfFurthestPointInFront(Heights(1, -9, 3)));
        Assert.True(Floor.GetClosestPointBehind(Heights(1, -3, -2, 5), out var behind));
        Assert.Equal(-2f, behind.Y);
        Assert.True(Floor.GetFurthestPointBehind(Heights(1, -3, -2, 5), out behind));
        Assert.Equal(-3f, behind.Y);
        Assert.False(Floor.GetClosestPointInFront(Heights(-1, 0), out var front));
        Assert.Equal(Vector3.Zero, front);
        Assert.True(Floor.GetFurthestPointInFront(Heights(-1, 4, 4), out front));
        Assert.Equal(4f, front.Y);
    }

    [Theory]
    [InlineData(true, float.PositiveInfinity)]
    [InlineData(true, float.NaN)]
    [InlineData(false, float.NaN)]
    public void ASearchThatNoPointWinsAnswersTheZeroVector(bool closest, float height)
    {
        var points = Heights(height);
        Assert.Equal(Vector3.Zero, closest ? Floor.GetClosestPointToPlane(points) : Floor.GetFurthestPointFromPlane(points));
    }

    [Fact]
    public void PlaneTransformMovesThroughTheTransformedPoint()
    {
        var m = Matrix4.TRS(new Vector3(0, 0, 5), Rotations.Euler(90, 0, 0), Vector3.One);
        var p = Floor.Transform(m, new Vector3(0, 0, 0));
        Assert.True(VectorMath.Same(new Vector3(0, 0, 1), p.normal));
        Assert.Equal(-5f, p.distance, 5);
    }

    private static List<Plane> Planes(params Vector3[] normals) => normals.Select(n => new Plane(n, 0f)).ToList();

    [Fact]
    public void ThePlaneMostAlignedStopsAtAnExactMatch()
    {
        var planes = Planes(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitZ);
        var p = PlaneExtensions.GetPlaneMostAlignedWithNormal(planes, new Vector3(0, 0, 5), out int index);
        Assert.Equal(1, index);
        Assert.Equal(Vector3.UnitZ, p.normal);
        PlaneExtensions.GetPlaneWhichFacesNormal(Planes(Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ), Vector3.UnitZ, out index);
        Assert.Equal(2, index);
        PlaneExtensions.GetPlaneWhichFacesNormal([], Vector3.UnitZ, out index);
        Assert.Equal(-1, index);
    }

    [Fact]
    public void WhenNoPlaneQualifiesTheAnswerIsTheZeroPlaneAndIndexMinusOne()
    {
        var planes = Planes(Vector3.UnitX, Vector3.UnitY);
        var faces = PlaneExtensions.GetPlaneWhichFacesNormal(planes, Vector3.UnitX, out int index);
        Assert.Equal((-1, Vector3.Zero, 0f), (index, faces.normal, faces.distance));
        var aligned = PlaneExtensions.GetPlaneMostAlignedWithNormal(planes, -Vector3.UnitZ, out index);
        Assert.Equal((-1, Vector3.Zero, 0f), (index, aligned.normal, aligned.distance));
    }

    [Fact]
    public void RectangleCornersAndTheNearestOfThem()
    {
        var r = new RectF(0, 0, 10, 10);
        Assert.Equal([new(0, 0), new(10, 0), new(10, 10), new(0, 10), new(5, 5)], r.GetCornerAndCenterPoints());
        Assert.Equal(new Vector2(5, 5), r.GetClosestPointToPoint(new Vector2(4, 4)));
        Assert.Equal(new Vector2(0, 0), r.GetClosestPointToPoint(new Vector2(1, 0)));
        Assert.Equal(new Vector2(0, 0), r.GetClosestPointToPoint(new Vector2(5, -5)));
    }

    [Fact]
    public void MatrixDecomposition()
    {
        var rotation = Rotations.Euler(0, 90, 0);
        var m = Matrix4.TRS(new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(2, -3, 4));
        Assert.Equal(new Vector3(2, -3, 4), m.GetSignedXYZScale());
        Assert.Equal(new Vector3(2, 3, 4), m.GetXYZScale());
        Assert.Equal(new Vector3(1, 2, 3), m.GetTranslation());
        var unit = m.SetScaleToOneOnAllAxes();
        Assert.Equal(m.GetColumn(3), unit.GetColumn(3));
        Assert.Equal(new Vector3(1, 1, 1), unit.GetXYZScale());
        Assert.Equal(new Vector3(0, -1, 0), unit.GetAxis(1));
        Assert.Equal(new Vector4(7, 8, 9, 1), m.SetTranslation(new Vector3(7, 8, 9)).GetColumn(3));
        Assert.Throws<IndexOutOfRangeException>(() => m.GetAxis(4));

        var turned = Matrix4.TRS(new Vector3(1, 2, 3), rotation, new Vector3(2, 2, 2));
        var q = turned.GetRotation();
        Assert.True(VectorMath.Same(Rotations.Rotate(rotation, Vector3.UnitX), Rotations.Rotate(q, Vector3.UnitX)));
        var rescaled = turned.SetXYZScale(1f);
        Assert.True(VectorMath.Same(Vector3.One, rescaled.GetXYZScale()));
        Assert.True(VectorMath.Same(new Vector3(1, 2, 2), rescaled.MultiplyPoint(Vector3.UnitX)));
        var back = rescaled.SetRotation(Quaternion.Identity);
        Assert.True(VectorMath.Same(new Vector3(2, 2, 3), back.MultiplyPoint(Vector3.UnitX)));
        var axes = turned.GetAllAxes();
        Assert.True(VectorMath.Same(-Vector3.UnitZ, axes[0]) && VectorMath.Same(Vector3.UnitX, axes[2]));
    }
}
