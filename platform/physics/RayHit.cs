using System.Numerics;

namespace Platform;

/// <summary>Where a ray met a collider: the point and surface normal in world space, the distance along the ray, and the collider.</summary>
public struct RayHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
}
