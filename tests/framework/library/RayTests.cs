using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class RayTests
{
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -5), Vector3.UnitZ);

    [Theory]
    [InlineData(0f, 0f, -5f, true, 4f)]
    [InlineData(0f, 0f, 0f, true, 1f)]
    [InlineData(0f, 0f, 5f, false, 0f)]
    [InlineData(0f, 2f, -5f, false, 0f)]
    public void SphereHitDistances(float ox, float oy, float oz, bool hit, float t)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), Vector3.UnitZ);
        Assert.Equal(hit, ray.IntersectsSphere(Vector3.Zero, 1f, out float d));
        Assert.Equal(t, d, 5);
    }

    [Fact]
    public void CircleAndRim()
    {
        Assert.True(AlongZ.Intersects3DCircle(Vector3.Zero, 1f, Vector3.UnitZ, false, 0f, out float t));
        Assert.Equal(5f, t);
        Assert.True(new Ray(new Vector3(0.95f, 0, -5), Vector3.UnitZ).Intersects3DCircle(Vector3.Zero, 1f, Vector3.UnitZ, true, 0.1f, out t));
        Assert.False(new Ray(new Vector3(0.5f, 0, -5), Vector3.UnitZ).Intersects3DCircle(Vector3.Zero, 1f, Vector3.UnitZ, true, 0.1f, out t));
        Assert.Equal(0f, t);
        Assert.False(new Ray(new Vector3(0, 0, -5), Vector3.UnitX).Intersects3DCircle(Vector3.Zero, 1f, Vector3.UnitZ, false, 0f, out t));
        Assert.Equal(0f, t);
        Assert.False(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ).Intersects3DCircle(Vector3.Zero, 1f, Vector3.UnitZ, false, 0f, out t));
        Assert.Equal(-5f, t);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, true, 4f)]   // from the side: the near wall
    [InlineData(5f, 0f, 1f, false, 4f)]  // above the tube's end: the rejected root stays
    [InlineData(1f, 1f, 0f, false, 0f)]  // never within the radius: no root
    public void CylinderSideHits(float oy, float dx, float dz, bool hit, float t)
    {
        // The open tube along y from 0 to 2 with radius 1.
        var ray = new Ray(new Vector3(0, oy, -5), new Vector3(dx, 0, dz));
        Assert.Equal(hit, ray.IntersectsCylinder(Vector3.Zero, new Vector3(0, 2, 0), 1f, out float d));
        Assert.Equal(t, d, 5);
    }

    [Fact]
    public void ARayDownAnOpenTubeHitsItsInnerWall()
    {
        // The tube along z from 0 to 10, radius 1; the slanted ray meets the tube's surface first
        // before the tube begins (the nearer root, rejected) and then its inner wall.
        var ray = new Ray(new Vector3(0, 2, -10), new Vector3(0, -1, 5));
        Assert.True(ray.IntersectsCylinder(Vector3.Zero, new Vector3(0, 0, 10), 1f, out float t));
        var hit = ray.GetPoint(t);
        Assert.Equal(-1f, hit.Y, 4);
        Assert.InRange(hit.Z, 0f, 10f);
    }

    [Theory]
    [InlineData(0.5f, 0f)]  // inside the tube, along its axis: both roots are not a number
    [InlineData(3f, 0f)]    // outside it, along its axis
    public void ARayAlongTheCylindersAxisMissesWithT0(float ox, float oz)
    {
        var ray = new Ray(new Vector3(ox, -5, oz), Vector3.UnitY);
        Assert.False(ray.IntersectsCylinder(Vector3.Zero, new Vector3(0, 2, 0), 1f, out float t));
        Assert.Equal(0f, t);
    }

    [Theory]
    [InlineData(-2f, 3f, 0f, 1f, 1f, 0f)]  // parallel to a slant line (radius and height 1): no quadratic term
    [InlineData(2f, 3f, 0f, -1f, 1f, 0f)]
    public void ARayWithoutAFiniteRootMissesTheConeSideWithT0(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.False(ray.IntersectsCone(1f, 1f, Matrix4.identity, out float t));
        Assert.Equal(0f, t);
    }

    [Fact]
    public void ConeBaseAndSide()
    {
        var up = new Ray(new Vector3(0, -5, 0), Vector3.UnitY);
        Assert.True(up.IntersectsCone(1f, 2f, Matrix4.identity, out float t));
        Assert.Equal(5f, t, 5);
        // Along +z at height 1 the side is met where the radius is 0.5.
        var across = new Ray(new Vector3(0, 1, -5), Vector3.UnitZ);
        Assert.True(across.IntersectsCone(1f, 2f, Matrix4.identity, out t));
        Assert.Equal(4.5f, t, 5);
        Assert.False(new Ray(new Vector3(0, 3, -5), Vector3.UnitZ).IntersectsCone(1f, 2f, Matrix4.identity, out t));
    }

    [Fact]
    public void TheConeAnswersTheNearerOfBaseAndSide()
    {
        // From above the apex straight down: the side (at the apex, t 3) comes before the base (t 5).
        var down = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(down.IntersectsCone(1f, 2f, Matrix4.identity, out float t));
        Assert.Equal(3f, t, 4);
        // A slanted ray from above that enters the side and would leave through the base.
        var slant = new Ray(new Vector3(-2, 3, 0), new Vector3(1, -1, 0));
        Assert.True(slant.IntersectsCone(1f, 2f, Matrix4.identity, out t));
        var hit = slant.GetPoint(t);
        Assert.True(hit.Y > 0.1f, $"hit at {hit}");
        // A steep ray whose nearer root lies on the mirror cone above the apex (y 8/3, rejected):
        // the farther root is the side at y 12/7, before the base at y 0.
        var steep = new Ray(new Vector3(0, 6, -1), new Vector3(0, -1, 0.2f));
        Assert.True(steep.IntersectsCone(1f, 2f, Matrix4.identity, out t));
        Assert.Equal(12f / 7f, steep.GetPoint(t).Y, 4);
    }

    [Fact]
    public void BoxSlabs()
    {
        Assert.True(AlongZ.IntersectsBox(2, 2, 2, Matrix4.identity, out float t));
        Assert.Equal(4f, t);
        Assert.True(new Ray(Vector3.Zero, Vector3.UnitZ).IntersectsBox(2, 2, 2, Matrix4.identity, out t));
        Assert.Equal(1f, t);
        Assert.False(new Ray(new Vector3(0, 3, 0), Vector3.UnitX).IntersectsBox(2, 2, 2, Matrix4.identity, out t));
        Assert.Equal(0f, t);
        var moved = Matrix4.TRS(new Vector3(0, 0, 10), Rotations.Euler(0, 45, 0), Vector3.One);
        Assert.True(AlongZ.IntersectsBox(2, 2, 2, moved, out t));
        Assert.Equal(15f - MathF.Sqrt(2f), t, 4);
    }

    [Fact]
    public void InverseTransformGivesTheLocalRay()
    {
        var m = Matrix4.TRS(new Vector3(0, 0, 10), Quaternion.Identity, new Vector3(2, 2, 2));
        var local = AlongZ.InverseTransform(m);
        Assert.Equal(new Vector3(0, 0, -7.5f), local.origin);
        Assert.Equal(Vector3.UnitZ, local.direction);
    }
}
