using System.Numerics;

namespace Platform;

/// <summary>A sphere of a centre and radius in local space; its world radius follows the largest world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    public override bool Raycast(Ray ray, out RayHit hit, float maxDistance) => RayCasts.Sphere(this, center, radius, ray, maxDistance, out hit);
}
