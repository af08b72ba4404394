namespace Platform;

/// <summary>Draws a mesh of its own, bent by a chain of bones under its root bone.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }

    public Transform? rootBone { get; set; }

    /// <summary>The mesh's bounds through the object's transform (the rest pose).</summary>
    public override Bounds bounds => mesh == null ? base.bounds : ToWorld(mesh!.bounds);
}
