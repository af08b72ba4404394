using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class TransformHelperTests : HostTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Transform At(Vector3 position, string name = "T", Transform? parent = null)
    {
        var t = new SceneObject(name, parent).transform;
        t.position = position;
        return t;
    }

    [Fact]
    public void TheNearestColliderIsTheFirstOfTheClosestAndNoneForNoColliders()
    {
        var t = At(Vector3.Zero);
        var a = At(new Vector3(3, 0, 0), "A").gameObject.AddComponent<BoxCollider>();
        var b = At(new Vector3(0, -2, 0), "B").gameObject.AddComponent<SphereCollider>();
        var c = At(new Vector3(0, 0, 2), "C").gameObject.AddComponent<BoxCollider>();
        Assert.Same(b, t.FindNearest([a, b, c]));
        Assert.Same(c, t.FindNearest([a, c, b]));
        Assert.Null(t.FindNearest([]));
        Assert.Null(t.FindNearest(null));
        Assert.Equal(3f, t.Distance(a.transform));
    }

    [Fact]
    public void InterpolatingBetweenTwoTransformsClampsTheWeight()
    {
        var a = At(Vector3.Zero, "A");
        var b = At(new Vector3(4, 0, 0), "B");
        b.rotation = Rotations.Euler(0, 90, 0);
        var t = At(Vector3.One);
        t.Lerp(a, b, 2f);
        Assert.Equal(b.position, t.position);
        Assert.True(MathF.Abs(Quaternion.Dot(b.rotation, t.rotation)) > 0.99999f);
        t.Lerp(a, b, 0.5f);
        Near(new Vector3(2, 0, 0), t.position);
        Near(Rotations.Rotate(Rotations.Euler(0, 45, 0), Vector3.UnitZ), t.forward);
    }

    [Fact]
    public void IdentityLeavesAChildExactlyAtItsParentsPlacement()
    {
        var parent = At(new Vector3(1, 2, 3), "Parent");
        parent.rotation = Rotations.Euler(10, 20, 30);
        parent.localScale = new Vector3(2, 3, 4);
        var child = At(new Vector3(9, 9, 9), "Child", parent);
        child.localEulerAngles = new Vector3(40, 50, 60);
        child.localScale = new Vector3(5, 5, 5);
        child.Identity();
        Assert.Equal(parent.position, child.position);
        Assert.Equal(parent.rotation, child.rotation);
        Assert.Equal(parent.lossyScale, child.lossyScale);
        Assert.Equal(Vector3.Zero, child.localEulerAngles);
    }

    [Fact]
    public void RelativeAndWorldMatricesMatchThePlacements()
    {
        var parent = At(new Vector3(1, 2, 3), "Parent");
        parent.rotation = Rotations.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = At(Vector3.Zero, "Child", parent);
        child.localPosition = new Vector3(1, 0, 0);
        child.localRotation = Rotations.Euler(30, 0, 0);
        child.localScale = new Vector3(1, 3, 1);

        var relative = child.GetRelativeTransform(parent);
        var local = Matrix4.TRS(child.localPosition, child.localRotation, child.localScale);
        for (int i = 0; i < 16; i++) Assert.Equal(local[i], relative[i], 4);
        var world = child.GetWorldMatrix();
        Near(child.position, world.MultiplyPoint(Vector3.Zero));
        Near(child.TransformPoint(new Vector3(0, 0, 1)), world.MultiplyPoint(new Vector3(0, 0, 1)));
    }

    [Fact]
    public void TheLocalCentreOfTheMeshLandsOnThePoint()
    {
        var o = new SceneObject("Rock");
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 4, 0)] };
        mesh.triangles = [0, 1, 2];
        o.AddMesh(mesh);
        o.transform.SetLocalCenterPosition(new Vector3(10, 10, 10));
        Assert.Equal(new Vector3(9, 8, 10), o.transform.localPosition);
    }

    [Fact]
    public void ALayerGoesToTheWholeTreeAndAnUnknownNameChangesNothing()
    {
        var root = At(Vector3.Zero, "Root");
        var child = At(Vector3.Zero, "Child", root);
        var grandchild = At(Vector3.Zero, "Grandchild", child);
        grandchild.gameObject.SetActive(false);
        Transform[] all = [root, child, grandchild];

        root.SetLayer(5);
        Assert.All(all, t => Assert.Equal(5, t.gameObject.layer));
        root.SetLayer("Vertical");
        Assert.All(all, t => Assert.Equal(9, t.gameObject.layer));
        root.SetLayer("Nowhere");
        Assert.All(all, t => Assert.Equal(9, t.gameObject.layer));
        Assert.True(host.Logged("unknown layer Nowhere"));
    }

    [Fact]
    public void BoundsGoBetweenLocalAndWorldSpaceThroughTheirCorners()
    {
        var t = At(new Vector3(5, 0, 0));
        t.rotation = Rotations.Euler(0, 45, 0);
        var world = t.TransformBounds(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)));
        Near(new Vector3(5, 0, 0), world.center);
        Near(new Vector3(1.4142135f, 1, 1.4142135f), world.extents);
        var back = t.InverseTransformBounds(world);
        Near(Vector3.Zero, back.center);
        Near(new Vector3(2, 1, 2), back.extents);
    }

    [Fact]
    public void LocalDirectionsComeThroughTheWorldToLocalMatrix()
    {
        var t = At(Vector3.One);
        t.rotation = Rotations.Euler(0, 90, 0);
        Near(Vector3.UnitZ, t.localForward());
        Near(Vector3.UnitY, t.localUp());
        t.localScale = new Vector3(1, 4, 2);
        Near(new Vector3(0, 0, 0.5f), t.localForward());
        Near(new Vector3(0, 0.25f, 0), t.localUp());
    }

    [Fact]
    public void CopyingAPlacementTakesWorldPositionAndRotationAndLocalScale()
    {
        var parent = At(new Vector3(3, 0, 0), "Parent");
        parent.localScale = new Vector3(2, 2, 2);
        var from = At(new Vector3(1, 2, 3), "From", parent);
        from.rotation = Rotations.Euler(0, 30, 0);
        from.localScale = new Vector3(1, 2, 3);
        var t = At(Vector3.Zero);
        TransformExtensions.CopyFrom(t, from);
        Near(from.position, t.position);
        Assert.Equal(from.localScale, t.localScale);
        Assert.True(MathF.Abs(Quaternion.Dot(from.rotation, t.rotation)) > 0.99999f);

        TransformExtensions.CopyFrom(t, Matrix4.TRS(new Vector3(7, 8, 9), Quaternion.Identity, new Vector3(-1, 1, 1)));
        Assert.Equal(new Vector3(7, 8, 9), t.position);
        Assert.Equal(new Vector3(-1, 1, 1), t.localScale);
    }

    [Fact]
    public void ALayerIndexKeepsOnlyLayersOneToThirtyOne()
    {
        var l = new LayerIndex();
        Assert.Equal((0, 1), (l.index, l.mask));
        l.Set(5);
        Assert.Equal((5, 32), (l.index, l.mask));
        l.Set(0);
        l.Set(32);
        l.Set(-1);
        Assert.Equal(5, l.index);
        l.Set(31);
        Assert.Equal(int.MinValue, l.mask);
        Assert.NotNull(typeof(LayerIndex).GetCustomAttributes(typeof(SerializableAttribute), false).SingleOrDefault());
    }
}
