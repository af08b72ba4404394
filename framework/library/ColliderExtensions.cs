using Platform;

namespace KVT;

/// <summary>A ray cast against one collider that tries again from the other side.</summary>
public static class ColliderExtensions
{
    /// <summary>
    /// Casts from a little behind the ray's origin along it, and when that misses, from a little
    /// beyond it the opposite way; the hit record is that of the cast that hit.
    /// </summary>
    public static bool RaycastReverseIfFail(this Collider collider, Ray ray, out RayHit rayHit)
    {
        var o = ray.origin;
        var d = ray.direction;
        ray.origin = o - 0.1f * d;
        if (collider.Raycast(ray, out rayHit, float.MaxValue)) return true;
        ray.direction = -d;
        ray.origin = o - 0.1f * ray.direction;
        return collider.Raycast(ray, out rayHit, float.MaxValue);
    }
}
