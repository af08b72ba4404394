using System.Numerics;

namespace Platform;

/// <summary>A plane: unit normal and distance, holding the points p with dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = VectorMath.Normalize(inNormal);
        distance = -VectorMath.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = VectorMath.Normalize(inNormal);
        distance = d;
    }

    /// <summary>Signed distance: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 p) => VectorMath.Dot(normal, p) + distance;

    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - normal * GetDistanceToPoint(p);

    /// <summary>
    /// Where the ray meets the plane: false with <paramref name="enter"/> 0 for a parallel ray, and
    /// false with the (non-positive) distance when the plane lies behind the ray's origin.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = VectorMath.Dot(ray.direction, normal);
        float ndot = -VectorMath.Dot(ray.origin, normal) - distance;
        if (Approximately(vdot, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    /// <summary>The engine's float closeness: within a millionth of the larger size, or a few denormals.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), VectorMath.Epsilon * 8f);
}
