using Platform;

namespace KVT;

/// <summary>
/// The materials of an object's renderer: the changes go to the renderer's own copies (other objects
/// keep theirs), reads to the shared ones. An object without a renderer is left alone.
/// </summary>
public static partial class SceneObjectExtensions
{
    /// <summary>Every slot of the renderer's materials becomes <paramref name="mat"/> (as many slots as before).</summary>
    public static void SetMaterial(this SceneObject go, Material mat)
    {
        var r = go.GetComponent<Renderer>();
        if (r == null) return;
        var materials = r!.materials;
        for (int i = 0; i < materials.Length; i++) materials[i] = mat;
        r.materials = materials;
    }

    /// <summary>The shared material in a slot; none without a renderer.</summary>
    /// <exception cref="IndexOutOfRangeException">No such slot.</exception>
    public static Material? GetMaterial(this SceneObject go, int inx = 0)
    {
        var r = go.GetComponent<Renderer>();
        return r == null ? null : r!.sharedMaterials[inx];
    }

    public static void SetMaterialFloat(this SceneObject go, string unform, float val)
    {
        foreach (var m in OwnMaterials(go, out _)) m.SetFloat(unform, val);
    }

    /// <summary>Every main colour's alpha; with the flag the renderer is first shown only for an alpha above 0.</summary>
    public static void SetMaterialAlpha(this SceneObject go, float val, bool offifvaliszero = false)
    {
        var materials = OwnMaterials(go, out var r);
        if (r == null) return;
        if (offifvaliszero) r!.enabled = val > 0f;
        foreach (var m in materials) m.color = m.color with { a = val };
    }

    /// <summary>
    /// Every main colour takes the channels of <paramref name="val"/> that are 0 or more; with the flag the
    /// renderer is shown only while the new alpha is above 0.
    /// </summary>
    public static void SetMaterialColor(this SceneObject go, Color val, bool offifvaliszero = false)
    {
        foreach (var m in OwnMaterials(go, out var r))
        {
            m.color = Colors.SelectiveSet(m.color, val);
            if (offifvaliszero) r!.enabled = m.color.a > 0f;
        }
    }

    /// <summary>Alpha blending when <paramref name="transp"/> is set, else opaque; on the object and everything below it.</summary>
    public static void SetStandardTransparecy(this SceneObject go, bool transp)
    {
        if (transp) go.SetStandardBlending(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, true);
        else go.SetStandardBlending(BlendMode.One, BlendMode.Zero, true);
    }

    public static void SetStandardBlending(this SceneObject go, int src = -1, int dst = -1, bool recursively = true)
    {
        foreach (var m in OwnMaterials(go, out _)) m.SetStandardBlending(src, dst);
        if (!recursively) return;
        foreach (var child in go.Children) child.SetStandardBlending(src, dst, true);
    }

    public static void SetStandardMode(this SceneObject go, int mode, bool recursively = true)
    {
        foreach (var m in OwnMaterials(go, out _)) m.SetStandardMode(mode);
        if (!recursively) return;
        foreach (var child in go.Children) child.SetStandardMode(mode, true);
    }

    /// <summary>The renderer's own materials (empty slots passed over); none without a renderer.</summary>
    private static IEnumerable<Material> OwnMaterials(SceneObject go, out Renderer? renderer)
    {
        renderer = go.GetComponent<Renderer>();
        if (renderer == null) return [];
        return renderer!.materials.Where(m => m != null).Select(m => m!);
    }
}
