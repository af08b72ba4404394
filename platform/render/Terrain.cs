namespace Platform;

/// <summary>A terrain on an object: its size in world units (no height field on the host).</summary>
public sealed class Terrain : Component
{
    public System.Numerics.Vector3 size { get; set; } = new(1000f, 600f, 1000f);
}
