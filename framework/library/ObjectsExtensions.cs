using Platform;

namespace KVT;

/// <summary>Blending and rendering modes of materials of the platform's standard surface shader.</summary>
public static partial class ObjectsExtensions
{
    private const string AlphaTest = "_ALPHATEST_ON";
    private const string AlphaBlend = "_ALPHABLEND_ON";
    private const string AlphaPremultiply = "_ALPHAPREMULTIPLY_ON";

    /// <summary>
    /// Blend factors (a negative one: source alpha, one minus source alpha); (1, 0) is opaque, with
    /// depth writes in the opaque queue 2000, anything else blends in the transparent queue 3000.
    /// </summary>
    public static void SetStandardBlending(this Material material, int src = -1, int dst = -1)
    {
        int s = src < 0 ? BlendMode.SrcAlpha : src;
        int d = dst < 0 ? BlendMode.OneMinusSrcAlpha : dst;
        bool opaque = s == BlendMode.One && d == BlendMode.Zero;
        material.SetInt("_Mode", opaque ? 0 : 3);
        material.SetInt("_SrcBlend", s);
        material.SetInt("_DstBlend", d);
        material.DisableKeyword(AlphaTest);
        material.SetInt("_ZWrite", opaque ? 1 : 0);
        Keyword(material, AlphaBlend, !opaque);
        material.DisableKeyword(AlphaPremultiply);
        material.renderQueue = opaque ? 2000 : 3000;
    }

    public static void SetStandardSolid(this Material material) => material.SetStandardBlending(BlendMode.One, BlendMode.Zero);

    public static void SetStandardTransparent(this Material material) => material.SetStandardBlending(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha);

    /// <summary>One of the rendering modes <see cref="BlendMode.Opaque"/> to <see cref="BlendMode.Transparent"/>; any other value changes nothing.</summary>
    public static void SetStandardMode(this Material standardShaderMaterial, int blendMode)
    {
        if (blendMode is < BlendMode.Opaque or > BlendMode.Transparent) return;
        (int mode, int src, int dst, int zWrite, bool test, bool blend, bool premultiply, int queue) row = blendMode switch
        {
            BlendMode.Opaque => (0, 1, 0, 1, false, false, false, -1),
            BlendMode.Cutout => (1, 1, 0, 1, true, false, false, 2450),
            BlendMode.Fade => (2, 5, 10, 0, false, true, false, 3000),
            _ => (3, 1, 10, 0, false, false, true, 3000),
        };
        var m = standardShaderMaterial;
        m.SetInt("_Mode", row.mode);
        m.SetInt("_SrcBlend", row.src);
        m.SetInt("_DstBlend", row.dst);
        m.SetInt("_ZWrite", row.zWrite);
        Keyword(m, AlphaTest, row.test);
        Keyword(m, AlphaBlend, row.blend);
        Keyword(m, AlphaPremultiply, row.premultiply);
        m.renderQueue = row.queue;
    }

    private static void Keyword(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }
}
