using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class MaterialHelperTests : HostTest
{
    private static Material Paint(string name = "Paint") => new(Shader.Register("Standard")) { name = name };

    /// <summary>An object whose renderer shows the materials.</summary>
    private static SceneObject Painted(string name, Transform? parent, params Material?[] materials)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return o;
    }

    private static string[] Changes(Material m) => m.changes.Select(c => c.ToString()).ToArray();

    [Fact]
    public void BlendingByFactorsSetsModeFactorsDepthWritesKeywordsAndQueueInOrder()
    {
        var m = Paint();
        m.SetStandardBlending();
        Assert.Equal(
        [
            "Int _Mode = 3", "Int _SrcBlend = 5", "Int _DstBlend = 10", "Keyword _ALPHATEST_ON = False",
            "Int _ZWrite = 0", "Keyword _ALPHABLEND_ON = True", "Keyword _ALPHAPREMULTIPLY_ON = False", "RenderQueue = 3000",
        ], Changes(m));

        var solid = Paint();
        solid.SetStandardSolid();
        Assert.Equal((0, 1, 0, 1, 2000), (solid.GetInt("_Mode"), solid.GetInt("_SrcBlend"), solid.GetInt("_DstBlend"), solid.GetInt("_ZWrite"), solid.renderQueue));
        Assert.Empty(solid.shaderKeywords);

        var glass = Paint();
        glass.SetStandardBlending(BlendMode.One, BlendMode.OneMinusSrcAlpha);
        Assert.Equal((3, 0, 3000), (glass.GetInt("_Mode"), glass.GetInt("_ZWrite"), glass.renderQueue));
        glass.SetStandardTransparent();
        Assert.Equal((5, 10), (glass.GetInt("_SrcBlend"), glass.GetInt("_DstBlend")));
    }

    public static TheoryData<int, string[]> Modes => new()
    {
        { BlendMode.Opaque, ["Int _Mode = 0", "Int _SrcBlend = 1", "Int _DstBlend = 0", "Int _ZWrite = 1", "Keyword _ALPHATEST_ON = False", "Keyword _ALPHABLEND_ON = False", "Keyword _ALPHAPREMULTIPLY_ON = False", "RenderQueue = -1"] },
        { BlendMode.Cutout, ["Int _Mode = 1", "Int _SrcBlend = 1", "Int _DstBlend = 0", "Int _ZWrite = 1", "Keyword _ALPHATEST_ON = True", "Keyword _ALPHABLEND_ON = False", "Keyword _ALPHAPREMULTIPLY_ON = False", "RenderQueue = 2450"] },
        { BlendMode.Fade, ["Int _Mode = 2", "Int _SrcBlend = 5", "Int _DstBlend = 10", "Int _ZWrite = 0", "Keyword _ALPHATEST_ON = False", "Keyword _ALPHABLEND_ON = True", "Keyword _ALPHAPREMULTIPLY_ON = False", "RenderQueue = 3000"] },
        { BlendMode.Transparent, ["Int _Mode = 3", "Int _SrcBlend = 1", "Int _DstBlend = 10", "Int _ZWrite = 0", "Keyword _ALPHATEST_ON = False", "Keyword _ALPHABLEND_ON = False", "Keyword _ALPHAPREMULTIPLY_ON = True", "RenderQueue = 3000"] },
        { 104, [] },
        { 99, [] },
        { BlendMode.SrcAlpha, [] },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachRenderingModeSetsItsRowInOrderAndOtherValuesNothing(int mode, string[] changes)
    {
        var m = Paint();
        m.SetStandardMode(mode);
        Assert.Equal(changes, Changes(m));
    }

    [Fact]
    public void ReplacingMaterialsFillsEverySlotOfTheObjectsOwnArrayOnly()
    {
        var shared = Paint("Shared");
        var a = Painted("A", null, shared, null, shared);
        var b = Painted("B", null, shared);
        var mat = Paint("New");
        a.SetMaterial(mat);
        Assert.Equal([mat, mat, mat], a.GetComponent<Renderer>()!.sharedMaterials);
        Assert.Same(mat, a.GetMaterial(2));
        Assert.Same(shared, b.GetMaterial());
        Assert.Throws<IndexOutOfRangeException>(() => a.GetMaterial(3));
        Assert.Null(new SceneObject("Bare").GetMaterial());

        var other = Paint("Other");
        var bare = new SceneObject("Bare");
        Objects.SetMaterial([a, bare, b], other);
        Assert.Equal([other, other, other], a.GetComponent<Renderer>()!.sharedMaterials);
        Assert.Same(other, b.GetMaterial());
    }

    [Fact]
    public void ChangesGoToTheRenderersOwnCopiesSoAnotherObjectSharingTheMaterialKeepsIt()
    {
        var shared = Paint("Shared");
        shared.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var a = Painted("A", null, shared, shared);
        var b = Painted("B", null, shared);

        a.SetMaterialFloat("_Glossiness", 0.7f);
        a.SetMaterialColor(new Color(-1, -1, -1, 0.5f));
        var own = a.GetComponent<Renderer>()!.sharedMaterials;
        Assert.All(own, m => Assert.NotSame(shared, m));
        Assert.All(own, m => Assert.Equal((0.7f, new Color(0.2f, 0.4f, 0.6f, 0.5f)), (m!.GetFloat("_Glossiness"), m.color)));
        Assert.DoesNotContain(shared.changes, c => c.Name != Material.MainColor);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), shared.color);
        Assert.Same(shared, b.GetMaterial());
    }

    [Fact]
    public void AlphaAndColourCanSwitchTheRendererWithTheAlpha()
    {
        var a = Painted("A", null, Paint(), Paint());
        var r = a.GetComponent<Renderer>()!;
        a.SetMaterialAlpha(0f, offifvaliszero: true);
        Assert.False(r.enabled);
        Assert.All(r.sharedMaterials, m => Assert.Equal(0f, m!.color.a));
        a.SetMaterialAlpha(0.5f);
        Assert.False(r.enabled);
        a.SetMaterialColor(new Color(1, -1, 0, 0.25f), offifvaliszero: true);
        Assert.True(r.enabled);
        Assert.All(r.sharedMaterials, m => Assert.Equal(new Color(1, 0, 0, 0.25f), m!.color));
        a.SetMaterialColor(new Color(-1, -1, -1, 0f), offifvaliszero: true);
        Assert.False(r.enabled);
        // Without a renderer nothing happens.
        new SceneObject("Bare").SetMaterialAlpha(0f, true);
    }

    [Fact]
    public void TransparencyGoesToTheObjectAndEveryObjectBelowIt()
    {
        var root = Painted("Root", null, Paint());
        var plain = new SceneObject("Plain", root.transform);
        var deep = Painted("Deep", plain.transform, Paint(), Paint());
        var hidden = Painted("Hidden", root.transform, Paint());
        hidden.SetActive(false);
        SceneObject[] painted = [root, deep, hidden];
        IEnumerable<Material> All() => painted.SelectMany(o => o.GetComponent<Renderer>()!.sharedMaterials).Select(m => m!);

        root.SetStandardTransparecy(true);
        Assert.All(All(), m => Assert.Equal((3, 3000, true), (m.GetInt("_Mode"), m.renderQueue, m.IsKeywordEnabled("_ALPHABLEND_ON"))));
        root.SetStandardTransparecy(false);
        Assert.All(All(), m => Assert.Equal((0, 1, 2000, false), (m.GetInt("_Mode"), m.GetInt("_ZWrite"), m.renderQueue, m.IsKeywordEnabled("_ALPHABLEND_ON"))));

        root.SetStandardMode(BlendMode.Cutout, recursively: false);
        Assert.Equal(1, root.GetMaterial()!.GetInt("_Mode"));
        Assert.Equal(0, deep.GetMaterial()!.GetInt("_Mode"));
        root.SetStandardMode(BlendMode.Fade);
        Assert.All(All(), m => Assert.Equal(2, m.GetInt("_Mode")));
        root.SetStandardBlending(recursively: false);
        Assert.Equal(3, root.GetMaterial()!.GetInt("_Mode"));
        Assert.Equal(2, deep.GetMaterial(1)!.GetInt("_Mode"));
    }
}
