using System.Numerics;
using Platform;

namespace Tests.Platform.Render;

/// <summary>The host's immediate recorder, shaders and materials, meshes, textures and renderers.</summary>
public sealed class RecorderAndAssetTests : HostTest
{
    private static Material Lit(string name = "Lit") => new(Shader.Register(name, passCount: 2, renderQueue: 2450));

    [Fact]
    public void ABatchKeepsItsKindVerticesWithColoursPassDepthAndProjection()
    {
        var m = Lit();
        m.color = new Color(1, 0, 0, 1);
        Assert.True(m.SetPass(1));
        Assert.False(m.SetPass(2));
        m.color = new Color(0, 1, 0, 1);
        Immediate.PushMatrix();
        Immediate.LoadOrtho();
        Immediate.Begin(PrimitiveKind.Triangles);
        Immediate.VertexColor(new Color(0, 0, 1, 1));
        Immediate.Vertex(Vector3.Zero);
        Immediate.Vertex(Vector3.UnitX);
        Immediate.VertexColor(new Color(1, 1, 1, 0));
        Immediate.Vertex(Vector3.UnitY);
        Immediate.End();
        Immediate.PopMatrix();
        Assert.False(Immediate.OrthoLoaded);

        var b = Assert.Single(Immediate.Batches);
        Assert.Equal((PrimitiveKind.Triangles, 1, true), (b.Kind, b.Depth, b.Ortho));
        Assert.Equal(new DrawPass(m, 1, new Color(1, 0, 0, 1)), b.Pass);
        Assert.Equal([new Color(0, 0, 1, 1), new Color(0, 0, 1, 1), new Color(1, 1, 1, 0)], b.Vertices.Select(v => v.Color));
        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], b.Vertices.Select(v => v.Position));
    }

    public static TheoryData<string, Action> Misuses => new()
    {
        { "Vertex", () => Immediate.Vertex(Vector3.Zero) },
        { "End", Immediate.End },
        { "PopMatrix", Immediate.PopMatrix },
        { "Begin", () => { Immediate.Begin(PrimitiveKind.Lines); Immediate.Begin(PrimitiveKind.Lines); } },
        { "End", () => { Immediate.Begin(PrimitiveKind.Quads); for (int i = 0; i < 6; i++) Immediate.Vertex(Vector3.Zero); Immediate.End(); } },
        { "End", () => { Immediate.Begin(PrimitiveKind.Lines); Immediate.Vertex(Vector3.Zero); Immediate.End(); } },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void MisuseThrowsNamingTheCall(string call, Action misuse)
    {
        var e = Assert.Throws<InvalidOperationException>(misuse);
        Assert.StartsWith(call + ":", e.Message);
        Assert.Empty(Immediate.Batches);
    }

    [Fact]
    public void TheRecordDropsItsOlderHalfWhenFull()
    {
        for (int i = 0; i <= Immediate.Kept; i++)
        {
            Immediate.Begin(PrimitiveKind.Lines);
            Immediate.Vertex(new Vector3(i, 0, 0));
            Immediate.Vertex(Vector3.Zero);
            Immediate.End();
        }
        Assert.Equal(Immediate.Kept / 2 + 1, Immediate.Batches.Count);
        Assert.Equal(Immediate.Kept, Immediate.Batches[^1].Vertices[0].Position.X);
        Assert.Equal(Immediate.Kept / 2, Immediate.Batches[0].Vertices[0].Position.X);
    }

    [Fact]
    public void DrawingOffTheMainThreadThrows()
    {
        Exception? error = null;
        var worker = new Thread(() => error = Record.Exception(() => Immediate.Begin(PrimitiveKind.Lines)));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith("Begin:", error!.Message);
    }

    [Fact]
    public void ShadersAreFoundByNameAndPropertyIdsAreStable()
    {
        Assert.Null(Shader.Find("KVT/GLX/Line"));
        Game.ShaderAssets.Install();
        var line = Shader.Find("KVT/GLX/Line");
        Assert.Equal(1, line!.passCount);
        Assert.Null(Shader.Find("Nope"));

        int mode = Shader.PropertyToId("_Mode");
        Assert.True(mode >= 1);
        Assert.Equal(mode, Shader.PropertyToId("_Mode"));
        Assert.Equal(mode + 1, Shader.PropertyToId("_NewOne"));
        var m = new Material(line);
        m.SetInt(mode, 3);
        Assert.Equal(3, m.GetInt("_Mode"));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetFloat(0));
    }

    [Fact]
    public void AMaterialRecordsEveryChangeAndACopyIsIndependent()
    {
        var m = Lit();
        Assert.Equal(2450, m.renderQueue);
        m.SetFloat("_Glow", 0.5f);
        m.SetInt("_Mode", 2);
        m.color = new Color(1, 0.5f, 0, 1);
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        m.SetFloatArray("_Weights", [1, 2]);
        m.EnableKeyword("_ALPHABLEND_ON");
        m.renderQueue = 3000;
        m.DisableKeyword("_ALPHABLEND_ON");
        Assert.Equal(
        [
            "Float _Glow = 0.5", "Int _Mode = 2", "Color _Color = Color { r = 1, g = 0.5, b = 0, a = 1 }",
            "Vector _Offset = <1, 2, 3, 4>", "FloatArray _Weights = [1, 2]", "Keyword _ALPHABLEND_ON = True",
            "RenderQueue = 3000", "Keyword _ALPHABLEND_ON = False",
        ], m.changes.Select(c => c.ToString()));

        var copy = new Material(m);
        Assert.Empty(copy.changes);
        Assert.Equal((3000, 2, new Color(1, 0.5f, 0, 1), 0.5f), (copy.renderQueue, copy.GetInt("_Mode"), copy.color, copy.GetFloat("_Glow")));
        copy.SetInt("_Mode", 0);
        Assert.Equal(2, m.GetInt("_Mode"));
        m.renderQueue = -1;
        Assert.Equal(2450, m.renderQueue);
    }

    [Fact]
    public void AMeshRefusesArraysOfAnotherLengthAndIndicesPastItsVertices()
    {
        var mesh = new Mesh("Tri") { vertices = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 2, 0)] };
        Assert.Throws<ArgumentException>(() => mesh.normals = [Vector3.UnitZ]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.boneWeights = new BoneWeight[2]);
        mesh.triangles = [0, 1, 2];
        Assert.Equal(new Bounds(new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0)), mesh.bounds);
        Assert.Throws<ArgumentException>(() => mesh.vertices = [Vector3.Zero, Vector3.One]);

        // Reads are copies.
        mesh.vertices[0] = Vector3.One;
        Assert.Equal(Vector3.Zero, mesh.vertices[0]);
        // Moved vertices keep the old bounds until they are recalculated.
        mesh.vertices = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 4, 0)];
        Assert.Equal(2f, mesh.bounds.size.Y);
        mesh.RecalculateBounds();
        Assert.Equal(4f, mesh.bounds.size.Y);

        mesh.subMeshCount = 2;
        mesh.SetTriangles([2, 1, 0], 1);
        Assert.Equal([0, 1, 2, 2, 1, 0], mesh.triangles);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetTriangles(2));

        mesh.UploadMeshData(false);
        Assert.Equal((1, true), (mesh.uploadCount, mesh.isReadable));
        mesh.UploadMeshData(true);
        Assert.Equal((2, false), (mesh.uploadCount, mesh.isReadable));
        Assert.Contains("'Tri'", Assert.Throws<NotReadableException>(() => mesh.vertices).Message);
        Assert.Throws<NotReadableException>(() => mesh.triangles);
    }

    [Fact]
    public void ThirtyTwoBitPixelsStayExactAndAnUnreadableTextureRefusesReads()
    {
        var t = new Texture(16, 16, TextureFormat.RGBA32, "Sheet");
        var bytes = Enumerable.Range(0, 256).Select(i => new Color32((byte)i, (byte)(255 - i), (byte)(i * 7), (byte)(i * 13))).ToArray();
        t.SetPixels32(bytes);
        Assert.Equal(bytes, t.GetPixels32());
        Assert.Equal(new Vector4(1 / 255f, 254 / 255f, 7 / 255f, 13 / 255f), t.GetPixel(1, 0));
        // Row 0 is the bottom row: pixel (0, 1) is entry 16.
        Assert.Equal(bytes[16], t.GetPixels32()[16]);
        t.SetPixel(0, 0, new Vector4(0.31f, 0, 0, 1));
        Assert.Equal(79, t.GetPixels32()[0].r);
        Assert.Equal(79 / 255f, t.GetPixel(0, 0).X);

        t.Apply(dropReadableCopy: true);
        Assert.False(t.isReadable);
        Assert.Contains("'Sheet'", Assert.Throws<NotReadableException>(() => t.GetPixel(0, 0)).Message);
        Assert.Throws<NotReadableException>(() => t.GetPixels32());
        Assert.Throws<NotReadableException>(() => t.GetPixels());
    }

    [Theory]
    [InlineData(TextureFormat.RGBAFloat)]
    [InlineData(TextureFormat.RGBA32)]
    public void FloatPixelsBecomeBytesByThePlatformsColourRuleTruncated(TextureFormat format)
    {
        var t = new Texture(4, 1, format);
        float[] values = [0.94f, 0.5f, 1f, 0.003f];
        for (int x = 0; x < 4; x++) t.SetPixel(x, 0, new Vector4(values[x], 0, 0, values[x]));
        var bytes = t.GetPixels32();
        Assert.Equal([239, 127, 255, 0], bytes.Select(b => (int)b.r));
        Assert.Equal(bytes.Select(b => b.r), bytes.Select(b => b.a));
        Assert.All(values.Zip(bytes), p => Assert.Equal((Color32)new Color(p.First, 0, 0, p.First), p.Second));
    }

    [Fact]
    public void ARendererMakesItsOwnCopiesOfTheSharedMaterialsOnFirstUse()
    {
        var shared = Lit("Shared");
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterials = [shared, null];
        b.sharedMaterial = shared;

        var own = a.materials;
        Assert.NotSame(shared, own[0]);
        Assert.Null(own[1]);
        Assert.Equal("Shared (Instance)", own[0]!.name);
        Assert.Same(own[0], a.materials[0]);
        Assert.Same(own[0], a.sharedMaterial);
        own[0]!.color = new Color(0, 0, 1, 1);
        Assert.Equal(default, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.NotSame(shared, b.material);

        // Without a mesh the bounds are an empty box at the object.
        a.transform.position = new Vector3(1, 2, 3);
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), Vector3.Zero), a.bounds);
    }

    /// <summary>Makes the renderer's own copy of its first material, then replaces the materials; answers the copy weakly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CopyThenReplace(Renderer r, Material next)
    {
        var copy = r.materials[0]!;
        r.materials = [next];
        return new WeakReference(copy);
    }

    [Fact]
    public void AReplacedOwnCopyIsLetGoSoThatReplacingMaterialsOverAndOverKeepsNothing()
    {
        var r = new SceneObject("A").AddComponent<MeshRenderer>();
        var shared = Lit("Shared");
        r.sharedMaterial = shared;
        var gone = CopyThenReplace(r, shared);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the renderer still holds a copy none of its slots shows");

        // A copy still in a slot stays the renderer's own: no second copy of it.
        var own = r.material;
        r.sharedMaterials = [own, shared];
        Assert.Same(own, r.materials[0]);
        Assert.NotSame(shared, r.materials[1]);
    }

    [Fact]
    public void RendererBoundsAreTheirDrawingsBoxThroughTheTransform()
    {
        var o = new SceneObject("Body");
        o.transform.position = new Vector3(10, 0, 0);
        o.transform.localScale = new Vector3(2, 2, 2);
        var mesh = new Mesh { vertices = [new Vector3(-1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 3)] };
        mesh.triangles = [0, 1, 2];
        o.AddComponent<MeshHolder>().mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        Assert.Equal(new Vector3(10, 1, 3), r.bounds.center);
        Assert.Equal(new Vector3(4, 2, 6), r.bounds.size);

        var sprite = new Sprite("Dot", new Texture(64, 32), new RectF(0, 0, 64, 32)) { pivot = new Vector2(0, 0) };
        var s = new SceneObject("Dot").AddComponent<SpriteRenderer>();
        s.sprite = sprite;
        Assert.Equal(new Bounds(new Vector3(0.32f, 0.16f, 0), new Vector3(0.64f, 0.32f, 0)), s.bounds);
    }
}
