/*
 * Checks how bounds are projected to screen points and rectangles, and how a collider is raycast
 * with a second, reversed attempt when the first one misses. Looking supplies an unrotated camera
 * facing +z, and Shape supplies a box, sphere or flat mesh collider at the origin. The expected
 * numbers come from simple geometry on a 1920 by 1080 screen, or from projecting single points
 * with the same camera.
 */
using System.Numerics;
using KVT;
using Platform;
using Tests.Platform.Physics;

namespace Tests.Framework.Library;

public sealed class ScreenAndCastTests : HostTest
{
    private static Camera Looking(Vector3 position, bool orthographic = false)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.transform.position = position;
        cam.orthographic = orthographic;
        return cam;
    }

    [Fact]
    public void ScreenCornersWalkTheNearFaceThenTheFarFaceUnlikeTheCornerOrder()
    {
        // The camera is off-centre and the three extents differ, so a swapped corner or axis lands
        // on another pixel.
        var cam = Looking(new Vector3(0.5f, 0.25f, -10));
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        var screen = b.GetScreenSpaceCornerPoints(cam);
        (int X, int Y, int Z)[] signs = [(-1, -1, -1), (1, -1, -1), (1, 1, -1), (-1, 1, -1), (-1, -1, 1), (1, -1, 1), (1, 1, 1), (-1, 1, 1)];
        // The signs scale the extents (1, 2, 3) about the centre: index 1 is (1, 2, 3) + (1, -2,
        // -3) = (2, 0, 0). The depth of the projected point is dropped.
        for (int i = 0; i < 8; i++)
        {
            var corner = b.center + new Vector3(signs[i].X, signs[i].Y, signs[i].Z) * b.extents;
            var p = cam.WorldToScreenPoint(corner);
            Assert.Equal(new Vector2(p.X, p.Y), screen[i]);
        }
        // Index 1 is (+, −, −) here and (−, −, +) among the corners.
        Assert.Equal(b.center + new Vector3(-1, -2, 3), b.GetCorners()[1]);
        var far = cam.WorldToScreenPoint(b.GetCorners()[1]);
        Assert.NotEqual(new Vector2(far.X, far.Y), screen[1]);
    }

    [Fact]
    public void TheScreenRectangleEnclosesTheProjectedBox()
    {
        var cam = Looking(Vector3.Zero, orthographic: true);
        // Half height 5 units over 540 px: 108 px per unit on both axes.
        var r = new Bounds(new Vector3(0, 0, 10), new Vector3(2, 2, 2)).GetScreenRectangle(cam);
        // The box reaches 1 unit, or 108 px, to each side of the centre (960, 540): 960 - 108 =
        // 852 and 540 - 108 = 432, with a size of 216. Depth plays no part in this projection.
        Assert.Equal(852f, r.x, 3);
        Assert.Equal(432f, r.y, 3);
        Assert.Equal(216f, r.width, 3);
        Assert.Equal(216f, r.height, 3);

        // In perspective the near face decides: at depth 9 a unit spans 540 / (9 tan 30°) px.
        var near = new Bounds(new Vector3(0, 0, 10), new Vector3(2, 2, 2)).GetScreenRectangle(Looking(Vector3.Zero));
        // The near face gives about 207.8 px, while the far face at depth 11 would give only about
        // 170.1.
        Assert.Equal(2f * 540f / (9f * MathF.Tan(MathF.PI / 6f)), near.height, 2);
    }

    [Fact]
    public void TheScreenOperationsNeedACamera()
    {
        var b = new Bounds(Vector3.Zero, Vector3.One);
        // A main camera exists, so the exceptions below show that a null camera is refused and not
        // replaced by the main one.
        Looking(Vector3.Zero).gameObject.tag = Camera.MainTag;
        Assert.Throws<ArgumentNullException>(() => b.GetScreenSpaceCornerPoints(null!));
        Assert.Throws<ArgumentNullException>(() => b.GetScreenRectangle(null!));
    }

    public static TheoryData<string> Shapes => ["box", "sphere", "mesh"];

    private static Collider Shape(string kind)
    {
        var o = new SceneObject(kind);
        switch (kind)
        {
            case "box": return o.AddComponent<BoxCollider>();
            case "sphere": return o.AddComponent<SphereCollider>();
            default:
                o.AddComponent<MeshHolder>().mesh = RayCastTests.Square();
                return o.AddComponent<MeshCollider>();
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ARayPointingAwayHitsOnTheReversedSecondCast(string kind)
    {
        var collider = Shape(kind);
        var origin = new Vector3(0, 0, -2);
        Assert.True(collider.RaycastReverseIfFail(new Ray(origin, -Vector3.UnitZ), out var hit));
        // The second cast starts 0.1 beyond the origin and runs towards the collider.
        float surface = kind == "mesh" ? 0f : -0.5f;
        // The surface facing the origin is at z -0.5 for the box and sphere, and at 0 for the flat
        // mesh.
        Assert.Equal(new Vector3(0, 0, surface), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        // The distance counts from the shifted start at z -2.1, not from the ray's origin: 1.6 for
        // the box, although the origin is only 1.5 away.
        Assert.Equal(surface + 2.1f, hit.distance, 4);
        Assert.Same(collider, hit.collider);

        // Pointing at it, the first cast hits from 0.1 behind the origin.
        Assert.True(collider.RaycastReverseIfFail(new Ray(origin, Vector3.UnitZ), out hit));
        // The same distance as before, since this cast also starts at z -2.1; it too is 0.1 more
        // than the distance from the origin.
        Assert.Equal(surface + 2.1f, hit.distance, 4);
    }

    [Fact]
    public void BehindAMeshBothCastsMissBecauseTheBackOfAFaceIsNotMet()
    {
        var wall = Shape("mesh");
        // The first cast leaves from z 1.9 away from the wall; the second runs back from z 2.1 but
        // meets the face from behind. The hit must then be the default value.
        Assert.False(wall.RaycastReverseIfFail(new Ray(new Vector3(0, 0, 2), Vector3.UnitZ), out var hit));
        Assert.Equal(default, hit);
        // Within a box, both casts start inside and miss.
        Assert.False(Shape("box").RaycastReverseIfFail(new Ray(new Vector3(0, 0, 0.2f), Vector3.UnitZ), out _));
    }
}
