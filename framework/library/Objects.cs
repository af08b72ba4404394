using Platform;

namespace KVT;

/// <summary>Operations over collections of scene objects.</summary>
public partial class Objects
{
    /// <summary><see cref="SceneObjectExtensions.SetMaterial"/> on each object, in order.</summary>
    public static void SetMaterial(IEnumerable<SceneObject> gos, Material mat)
    {
        foreach (var go in gos) go.SetMaterial(mat);
    }
}
