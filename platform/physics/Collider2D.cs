namespace Platform;

/// <summary>A flat collision shape on an object, apart from the 3D colliders (no 2D physics runs on the host).</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger { get; set; }
    public bool enabled { get; set; } = true;
    public System.Numerics.Vector2 offset { get; set; }
}
