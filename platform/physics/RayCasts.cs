using System.Numerics;

namespace Platform;

/// <summary>The ray casts of the collider shapes, each against its collider's current world placement.</summary>
internal static class RayCasts
{
    /// <summary>A box given in the collider's local space; a ray from inside the box (its surface included) meets nothing.</summary>
    public static bool Box(Collider collider, Vector3 lo, Vector3 hi, Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var t = collider.transform;
        var toLocal = t.WorldToLocalMatrix;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        var d = toLocal.MultiplyVector(ray.direction);
        if (o.X >= lo.X && o.X <= hi.X && o.Y >= lo.Y && o.Y <= hi.Y && o.Z >= lo.Z && o.Z <= hi.Z) return false;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity, side = 0f;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (di == 0f)
            {
                if (oi < lo[i] || oi > hi[i]) return false;
                continue;
            }
            float a = (lo[i] - oi) / di, b = (hi[i] - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > enter)
            {
                enter = a;
                axis = i;
                side = di > 0f ? -1f : 1f;
            }
            exit = MathF.Min(exit, b);
        }
        if (axis < 0 || enter > exit || enter < 0f) return false;
        var point = t.LocalToWorldMatrix.MultiplyPoint3x4(o + d * enter);
        // A face normal goes to world space by the transpose of the world-to-local matrix.
        var normal = VectorMath.Normalize(new Vector3(toLocal[axis, 0], toLocal[axis, 1], toLocal[axis, 2]) * side);
        return Hit(collider, ray, point, normal, maxDistance, out hit);
    }

    /// <summary>A sphere of the collider's centre and radius, scaled by the largest world scale; a ray from inside meets nothing.</summary>
    public static bool Sphere(Collider collider, Vector3 center, float radius, Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var t = collider.transform;
        var c = t.LocalToWorldMatrix.MultiplyPoint3x4(center);
        var s = t.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var oc = ray.origin - c;
        float far = VectorMath.Dot(oc, oc) - r * r;
        if (far <= 0f) return false;
        float b = VectorMath.Dot(oc, ray.direction);
        float disc = b * b - far;
        if (disc < 0f) return false;
        float along = -b - MathF.Sqrt(disc);
        if (along < 0f) return false;
        var point = ray.GetPoint(along);
        return Hit(collider, ray, point, VectorMath.Normalize(point - c), maxDistance, out hit);
    }

    /// <summary>
    /// The nearest front face of a mesh under the collider's transform. A face is seen from the side
    /// its vertices run clockwise; from its back it is not met.
    /// </summary>
    public static bool Triangles(Collider collider, Mesh mesh, Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var m = collider.transform.LocalToWorldMatrix;
        var v = mesh.DeviceVertices;
        var d = ray.direction;
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        foreach (var sub in mesh.DeviceTriangles)
        {
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = m.MultiplyPoint3x4(v[sub[i]]);
                var e1 = m.MultiplyPoint3x4(v[sub[i + 1]]) - a;
                var e2 = m.MultiplyPoint3x4(v[sub[i + 2]]) - a;
                var p = VectorMath.Cross(d, e2);
                float det = VectorMath.Dot(e1, p);
                // det > 0 exactly when the face's normal, cross(e1, e2), points against the ray.
                if (det <= 1e-12f) continue;
                var s = ray.origin - a;
                float u = VectorMath.Dot(s, p) / det;
                if (u < 0f || u > 1f) continue;
                var q = VectorMath.Cross(s, e1);
                float w = VectorMath.Dot(d, q) / det;
                if (w < 0f || u + w > 1f) continue;
                float along = VectorMath.Dot(e2, q) / det;
                if (along < 0f || along >= best) continue;
                best = along;
                bestNormal = VectorMath.Normalize(VectorMath.Cross(e1, e2));
            }
        }
        return !float.IsPositiveInfinity(best) && Hit(collider, ray, ray.GetPoint(best), bestNormal, maxDistance, out hit);
    }

    private static bool Hit(Collider collider, Ray ray, Vector3 point, Vector3 normal, float maxDistance, out RayHit hit)
    {
        float distance = Vector3.Distance(ray.origin, point);
        hit = distance <= maxDistance ? new RayHit { point = point, normal = normal, distance = distance, collider = collider } : default;
        return distance <= maxDistance;
    }
}
