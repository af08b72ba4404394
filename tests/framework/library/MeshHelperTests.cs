using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class MeshHelperTests : HostTest
{
    private static Mesh Triangle(string name = "Tri")
    {
        var m = new Mesh(name) { vertices = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)] };
        m.normals = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        m.triangles = [0, 1, 2];
        return m;
    }

    private static SceneObject Holding(Mesh? mesh, string name = "Thing", Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<MeshHolder>().mesh = mesh;
        return o;
    }

    [Fact]
    public void VerticesAreScaledThenOffsetNormalsOnlyScaledAndFacesFlipBack()
    {
        var m = Triangle();
        m.TransformVertices(new Vector3(2, 2, 2), new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(2, 1, 0), m.vertices[0]);
        m.TransformNormals(new Vector3(3, 1, 1));
        Assert.Equal(new Vector3(3, 0, 0), m.normals[0]);

        m.FlipFaces();
        Assert.Equal([1, 0, 2], m.triangles);
        m.FlipFaces();
        Assert.Equal([0, 1, 2], m.triangles);
        m.subMeshCount = 2;
        m.SetTriangles([2, 1, 0], 1);
        m.FlipFaces();
        Assert.Equal([[1, 0, 2], [1, 2, 0]], new[] { m.GetTriangles(0), m.GetTriangles(1) });
    }

    [Fact]
    public void ACopyTakesTheDataAndSubMeshesDropsInstanceFromTheNameAndIsUploadedReadable()
    {
        var source = Triangle("Cube Instance");
        source.uv = [Vector2.Zero, Vector2.One, Vector2.UnitX];
        source.uv4 = [Vector2.One, Vector2.One, Vector2.One];
        source.colors = [new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1)];
        source.tangents = [Vector4.One, Vector4.One, Vector4.One];
        source.boneWeights = new BoneWeight[3];
        source.subMeshCount = 2;
        source.SetTriangles([2, 1, 0], 1);

        var copy = new Mesh();
        copy.Copy(source);
        Assert.Equal("Cube", copy.name);
        Assert.Equal(source.vertices, copy.vertices);
        Assert.Equal(source.normals, copy.normals);
        Assert.Equal(source.uv, copy.uv);
        Assert.Empty(copy.uv2);
        Assert.Equal(source.uv4, copy.uv4);
        Assert.Equal(source.colors, copy.colors);
        Assert.Equal(source.tangents, copy.tangents);
        Assert.Equal(2, copy.subMeshCount);
        Assert.Equal([0, 1, 2], copy.GetTriangles(0));
        Assert.Equal([2, 1, 0], copy.GetTriangles(1));
        Assert.Equal((1, true), (copy.uploadCount, copy.isReadable));
        Assert.Empty(copy.boneWeights);
        Assert.Equal(source.bounds, copy.bounds);
    }

    [Fact]
    public void ACopyIntoAMeshInUseReplacesItsDataEvenWhenThatMeshHadMoreVertices()
    {
        var target = new Mesh("Old") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One, Vector3.UnitZ] };
        target.normals = new Vector3[5];
        target.subMeshCount = 3;
        target.SetTriangles([0, 1, 2], 0);
        target.SetTriangles([1, 3, 4], 2);

        var source = Triangle("Tri Instance");
        target.Copy(source);
        Assert.Equal(("Tri", 1), (target.name, target.subMeshCount));
        Assert.Equal(source.vertices, target.vertices);
        Assert.Equal(source.normals, target.normals);
        Assert.Equal([0, 1, 2], target.triangles);
        Assert.Equal(source.bounds, target.bounds);
    }

    public static TheoryData<float, BoneWeight> Skin => new()
    {
        // Three bones from (0, 0, 0) to (0, 2, 0).
        { 0.5f, new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f } },
        { 1f, new BoneWeight { boneIndex0 = 1, weight0 = 1f, boneIndex1 = 1, weight1 = 0f } },
        { 1.5f, new BoneWeight { boneIndex0 = 1, weight0 = 0.5f, boneIndex1 = 2, weight1 = 0.5f } },
        { 2f, new BoneWeight { boneIndex0 = 2, weight0 = 1f, boneIndex1 = 2, weight1 = 0f } },
        { 9f, new BoneWeight { boneIndex0 = 2, weight0 = 1f, boneIndex1 = 2, weight1 = 0f } },
        { -1f, new BoneWeight { boneIndex0 = 0, weight0 = 1f, boneIndex1 = 0, weight1 = 0f } },
    };

    [Theory]
    [MemberData(nameof(Skin))]
    public void SkinningAlongALineWeighsEachVertexBetweenItsTwoNearestBones(float y, BoneWeight expected)
    {
        var m = new Mesh { vertices = [new Vector3(7, y, -3)] };
        m.SkinAlongLine(Vector3.Zero, new Vector3(0, 2, 0), 3);
        Assert.Equal([expected], m.boneWeights);
        // The position along the axis counts from the mesh's origin, not from the line's start.
        m.SkinAlongLine(new Vector3(0, 5, 0), new Vector3(0, 7, 0), 3);
        Assert.Equal([expected], m.boneWeights);
        m.SkinAlongLine(Vector3.Zero, new Vector3(0, 2, 0), 1);
        Assert.Equal([new BoneWeight { weight0 = 1f }], m.boneWeights);
    }

    [Theory]
    [InlineData(0f, 3)]
    [InlineData(1e-5f, 3)]
    [InlineData(2f, 0)]
    [InlineData(2f, -4)]
    public void SkinningAlongNoLineOrWithoutBonesIsRefused(float length, int nodes)
    {
        var m = new Mesh { vertices = [new Vector3(0, 1, 0), Vector3.Zero] };
        var e = Assert.Throws<ArgumentException>(() => m.SkinAlongLine(Vector3.Zero, new Vector3(0, length, 0), nodes));
        Assert.Equal(nodes < 1 ? "nodes" : "to", e.ParamName);
        Assert.Empty(m.boneWeights);
    }

    [Fact]
    public void AnObjectsMeshIsItsHoldersElseItsSkinnedRenderers()
    {
        var held = Triangle("Held");
        var skinned = Triangle("Skinned");
        var o = Holding(null);
        o.AddComponent<SkinnedMeshRenderer>().mesh = skinned;
        Assert.Same(skinned, o.GetMesh());
        Assert.Same(skinned, o.GetMeshFromFilterOrSkinnedMeshRenderer());
        Assert.Null(o.GetMeshFromMeshFilter());
        Assert.Equal((false, true, true), (o.HasMeshFilterWithValidMesh(), o.HasSkinnedMeshRendererWithValidMesh(), o.HasMesh()));
        o.GetComponent<MeshHolder>()!.mesh = held;
        Assert.Same(held, o.GetMesh());
        Assert.Same(skinned, o.GetMeshFromSkinnedMeshRenderer());
        var bare = new SceneObject("Bare");
        Assert.Null(bare.GetMesh());
        Assert.False(bare.HasMesh());
    }

    [Fact]
    public void EditsAndCountsWalkTheTreeSoASharedMeshCountsAndChangesOncePerObject()
    {
        var shared = Triangle();
        var root = Holding(shared, "Root");
        var empty = new SceneObject("Empty", root.transform);
        var child = Holding(shared, "Child", empty.transform);
        child.SetActive(false);
        Holding(Triangle(), "Other", root.transform);

        Assert.Equal(3, root.GetTrianglesCount());
        Assert.Equal(9, root.GetVerticesCount());
        Assert.Equal(0, empty.GetTrianglesCount() - 1);
        root.TransformVertices(new Vector3(2, 2, 2), Vector3.Zero);
        Assert.Equal(new Vector3(4, 0, 0), shared.vertices[0]);
        root.RecalculateBounds();
        Assert.Equal(new Vector3(4, 4, 4), shared.bounds.size);
        root.FlipFaces();
        Assert.Equal([0, 1, 2], shared.triangles);
        root.UploadMeshData(true);
        Assert.Equal((2, false), (shared.uploadCount, shared.isReadable));
    }

    [Fact]
    public void EditableMeshesGiveEachHolderItsOwnCopyAndLeaveSkinnedRenderersAlone()
    {
        var shared = Triangle("Rock Instance");
        var root = Holding(shared, "Root");
        var child = Holding(shared, "Child", root.transform);
        var skin = new SceneObject("Skin", root.transform).AddComponent<SkinnedMeshRenderer>();
        skin.mesh = shared;

        root.SetEditableMeshes(recursively: false);
        var own = root.GetMesh()!;
        Assert.NotSame(shared, own);
        Assert.Equal("Rock", own.name);
        Assert.Same(shared, child.GetMesh());
        root.SetEditableMeshes();
        Assert.NotSame(shared, child.GetMesh());
        Assert.NotSame(own, root.GetMesh());
        Assert.Same(shared, skin.mesh);
        // Each copy and the skinned renderer's shared mesh are each scaled once.
        root.TransformVertices(new Vector3(2, 2, 2), Vector3.Zero);
        Assert.Equal([new Vector3(2, 0, 0)], new[] { root, child, skin.gameObject }.Select(o => o.GetMesh()!.vertices[0]).Distinct());
    }

    [Fact]
    public void AddingAMeshTakesOrAddsTheHolderAndRendererSetsMaterialAndProbesAndAddsColliders()
    {
        var mat = new Material("Stone");
        var o = new SceneObject("Body");
        var mesh = Triangle();
        var holder = o.AddMesh(mesh, mat);
        Assert.Same(o.GetComponent<MeshHolder>(), holder);
        Assert.Same(mesh, holder!.mesh);
        var r = o.GetComponent<MeshRenderer>()!;
        Assert.Equal((mat, 1, 2), (r.sharedMaterial, r.lightProbeUsage, r.reflectionProbeUsage));
        Assert.Empty(o.GetComponents<MeshCollider>());

        var other = Triangle();
        Assert.Same(holder, o.AddMesh(other, null, probes: false, collider: true));
        o.AddMesh(other, null, probes: false, collider: true);
        Assert.Equal((null, 0, 0), (r.sharedMaterial, r.lightProbeUsage, r.reflectionProbeUsage));
        Assert.Single(o.GetComponents<MeshRenderer>());
        var colliders = o.GetComponents<MeshCollider>();
        Assert.Equal(2, colliders.Length);
        Assert.All(colliders, c => Assert.Same(other, c.mesh));
        Assert.Null(((SceneObject?)null).AddMesh(mesh));

        var skinned = new SceneObject("Snake").AddSkinnedMesh(mesh, mat, probes: false);
        Assert.Equal((mesh, skinned!.transform, mat, 0, 0), (skinned.mesh, skinned.rootBone, skinned.sharedMaterial, skinned.lightProbeUsage, skinned.reflectionProbeUsage));

        var made = new SceneObject("Made");
        var procedural = made.AddProceduralMesh();
        Assert.Equal(0, procedural.vertexCount);
        Assert.Same(procedural, made.GetMesh());
        Assert.Equal(0, made.GetComponent<MeshRenderer>()!.lightProbeUsage);
        Assert.Empty(made.GetComponents<MeshCollider>());
    }

    [Fact]
    public void FurtherMeshesGoOnNumberedPartsAtTheWorldOrigin()
    {
        var body = new SceneObject("Body");
        body.transform.position = new Vector3(5, 5, 5);
        body.transform.rotation = Rotations.Euler(0, 45, 0);
        body.transform.localScale = new Vector3(2, 2, 2);
        Mesh[] parts = [Triangle("A"), Triangle("B"), Triangle("C")];
        body.AddMeshes(parts, collider: true);
        Assert.Same(parts[0], body.GetMesh());
        Assert.Equal(["Body_part1", "Body_part2"], body.Children.Select(c => c.name));
        for (int i = 1; i < 3; i++)
        {
            var t = body.Children[i - 1].transform;
            Assert.Same(parts[i], t.gameObject.GetMesh());
            Assert.True(t.position.Length() < 1e-5f);
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, t.rotation)) > 0.99999f);
            Assert.True(Vector3.Distance(Vector3.One, t.lossyScale) < 1e-5f);
            Assert.Single(t.gameObject.GetComponents<MeshCollider>());
        }
        var bare = new SceneObject("Bare");
        bare.AddMeshes([]);
        Assert.Null(bare.GetComponent<MeshHolder>());
    }

    [Fact]
    public void MeshBoundsAreInTheMeshsSpaceAndObjectBoundsSpanWhatTheActiveTreeRenders()
    {
        var skinnedOnly = new SceneObject("Skinned");
        skinnedOnly.transform.position = new Vector3(3, 0, 0);
        skinnedOnly.AddComponent<SkinnedMeshRenderer>().mesh = Triangle();
        Assert.Equal(new Bounds(new Vector3(3, 0, 0), Vector3.Zero), skinnedOnly.GetMeshBounds());
        var held = Holding(Triangle());
        held.transform.position = new Vector3(100, 0, 0);
        Assert.Equal(Triangle().bounds, held.GetMeshBounds());

        var root = new SceneObject("Root");
        root.transform.position = new Vector3(1, 0, 0);
        var far = new SceneObject("Far", root.transform);
        far.transform.position = new Vector3(10, 0, 0);
        far.AddMesh(Triangle());
        var hidden = new SceneObject("Hidden", root.transform);
        hidden.transform.position = new Vector3(-50, 0, 0);
        hidden.AddMesh(Triangle());
        hidden.SetActive(false);
        var b = root.GetBounds();
        Assert.Equal(new Vector3(1, 0, 0), b.min);
        Assert.Equal(new Vector3(11, 1, 1), b.max);
        var local = root.GetLocalBounds();
        Assert.Equal(Vector3.Zero, local.min);
        Assert.Equal(new Vector3(10, 1, 1), local.max);
    }
}
