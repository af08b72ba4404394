using System.Numerics;
using Platform;

namespace Tests.Platform.Physics;

/// <summary>Each collider shape's own ray cast against its current placement.</summary>
public sealed class RayCastTests : HostTest
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>A square in the plane z = 0, seen from −z (its vertices run clockwise from there).</summary>
    internal static Mesh Square()
    {
        var m = new Mesh("Square") { vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)] };
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    [Fact]
    public void ABoxIsMetOnTheFaceTheRayEntersThroughItsPlacement()
    {
        var o = new SceneObject("Crate");
        o.transform.position = new Vector3(0, 0, 10);
        o.transform.rotation = Rotations.Euler(0, 90, 0);
        o.transform.localScale = new Vector3(4, 1, 1);
        var box = o.AddComponent<BoxCollider>();
        // Turned a quarter about y, its long local x runs along world z: the near face sits at z = 8.
        Assert.True(box.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f));
        Near(new Vector3(0, 0, 8), hit.point);
        Near(-Vector3.UnitZ, hit.normal);
        Assert.Equal(8f, hit.distance, 4);
        Assert.Same(box, hit.collider);

        Assert.False(box.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 7.9f));
        Assert.Equal(default, hit);
        Assert.False(box.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ), out _, 100f), "from inside");
        Assert.False(box.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _, 100f), "pointing away");
        Assert.False(box.Raycast(new Ray(new Vector3(0, 0.6f, 0), Vector3.UnitZ), out _, 100f), "passing above");
    }

    [Fact]
    public void ASphereFollowsItsLargestWorldScaleAndIsNotMetFromInside()
    {
        var o = new SceneObject("Ball");
        o.transform.position = new Vector3(5, 0, 0);
        o.transform.localScale = new Vector3(1, 3, 2);
        var ball = o.AddComponent<SphereCollider>();
        ball.center = new Vector3(0, 1, 0);
        Assert.True(ball.Raycast(new Ray(new Vector3(5, 10, 0), -Vector3.UnitY), out var hit, 100f));
        // Centre (5, 3, 0), radius 0.5 × 3.
        Near(new Vector3(5, 4.5f, 0), hit.point);
        Near(Vector3.UnitY, hit.normal);
        Assert.Equal(5.5f, hit.distance, 4);
        Assert.False(ball.Raycast(new Ray(new Vector3(5, 3, 0), Vector3.UnitX), out _, 100f));
    }

    [Fact]
    public void AMeshIsMetOnlyOnItsFrontFacesAndANewMeshColliderTakesTheHoldersMesh()
    {
        var o = new SceneObject("Wall");
        o.transform.position = new Vector3(0, 0, 5);
        var square = Square();
        o.AddComponent<MeshHolder>().mesh = square;
        var wall = o.AddComponent<MeshCollider>();
        Assert.Same(square, wall.mesh);

        Assert.True(wall.Raycast(new Ray(new Vector3(0.5f, 0.2f, 0), Vector3.UnitZ), out var hit, 100f));
        Near(new Vector3(0.5f, 0.2f, 5), hit.point);
        Near(-Vector3.UnitZ, hit.normal);
        Assert.False(wall.Raycast(new Ray(new Vector3(0.5f, 0.2f, 10), -Vector3.UnitZ), out _, 100f), "the back face");
        Assert.False(wall.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out _, 100f), "beside it");

        // A mesh that dropped its readable copy still collides.
        square.UploadMeshData(true);
        Assert.True(wall.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100f));
        Assert.Null(new SceneObject("Bare").AddComponent<MeshCollider>().mesh);
    }
}
