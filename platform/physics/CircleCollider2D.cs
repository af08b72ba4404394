namespace Platform;

/// <summary>A flat circle collider.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;
}
