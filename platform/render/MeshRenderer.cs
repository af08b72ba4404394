namespace Platform;

/// <summary>Draws the mesh of its object's <see cref="MeshHolder"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var holder = GetComponent<MeshHolder>();
            var mesh = holder == null ? null : holder!.mesh;
            return mesh == null ? base.bounds : ToWorld(mesh!.bounds);
        }
    }
}
