namespace Platform;

/// <summary>Holds the mesh its object's mesh renderer draws (a reference, shared, never copied).</summary>
public sealed class MeshHolder : Component
{
    public Mesh? mesh { get; set; }
}
