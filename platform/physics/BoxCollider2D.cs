namespace Platform;

/// <summary>A flat rectangle collider.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public System.Numerics.Vector2 size { get; set; } = System.Numerics.Vector2.One;
}
