namespace Platform;

/// <summary>A collider of a mesh's front faces; one added by code takes the mesh of its object's mesh holder.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? mesh { get; set; }

    protected internal override void OnAdded()
    {
        var holder = GetComponent<MeshHolder>();
        if (holder != null) mesh = holder!.mesh;
    }

    public override bool Raycast(Ray ray, out RayHit hit, float maxDistance)
    {
        if (mesh != null) return RayCasts.Triangles(this, mesh!, ray, maxDistance, out hit);
        hit = default;
        return false;
    }
}
