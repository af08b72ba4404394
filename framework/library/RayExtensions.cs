using System.Numerics;
using Platform;
using Plane = Platform.Plane;

namespace KVT;

/// <summary>
/// Ray tests against a disc or circle, a sphere, an open cylinder, a cone and a box, each with the
/// distance <c>t</c> along the ray (along the local ray for the cone and the box).
/// </summary>
public static class RayExtensions
{
    public static Ray InverseTransform(this Ray ray, Matrix4 transformMatrix)
    {
        var inv = transformMatrix.inverse;
        return new Ray(inv.MultiplyPoint(ray.origin), inv.MultiplyVector(ray.direction));
    }

    public static bool Intersects3DCircle(this Ray ray, Vector3 circleCenter, float circleRadius, Vector3 circlePlaneNormal,
        bool acceptOnlyCircumference, float circumferenceEpsilon, out float t)
    {
        t = 0f;
        if (!new Plane(circlePlaneNormal, circleCenter).Raycast(ray, out t)) return false;
        var p = ray.GetPoint(t);
        bool hit;
        if (acceptOnlyCircumference)
        {
            var q = circleCenter + VectorMath.Normalize(p - circleCenter) * circleRadius;
            hit = VectorMath.Magnitude(p - q) <= circumferenceEpsilon;
        }
        else
        {
            hit = VectorMath.Magnitude(p - circleCenter) <= circleRadius;
        }
        if (!hit) t = 0f;
        return hit;
    }

    public static bool IntersectsSphere(this Ray ray, Vector3 sphereCenter, float sphereRadius, out float t)
    {
        t = 0f;
        var oc = ray.origin - sphereCenter;
        float a = VectorMath.SqrMagnitude(ray.direction);
        float b = 2f * VectorMath.Dot(ray.direction, oc);
        float c = VectorMath.SqrMagnitude(oc) - sphereRadius * sphereRadius;
        if (!Maths.SolveQuadratic(a, b, c, out float t1, out float t2)) return false;
        if (Usable(t1)) t = t1;
        else if (Usable(t2)) t = t2;
        else return false;
        return true;
    }

    /// <summary>An open tube between the two axis points; a ray entering through an open end can hit its inner wall.</summary>
    public static bool IntersectsCylinder(this Ray ray, Vector3 cylinderAxisFirstPoint, Vector3 cylinderAxisSecondPoint,
        float cylinderRadius, out float t)
    {
        t = 0f;
        var axis = cylinderAxisSecondPoint - cylinderAxisFirstPoint;
        float length = VectorMath.Magnitude(axis);
        var n = VectorMath.Normalize(axis);
        var a = VectorMath.Cross(ray.direction, n);
        var b = VectorMath.Cross(ray.origin - cylinderAxisFirstPoint, n);
        float qa = VectorMath.SqrMagnitude(a), qb = 2f * VectorMath.Dot(a, b), qc = VectorMath.SqrMagnitude(b) - cylinderRadius * cylinderRadius;
        return SideHit(ray, qa, qb, qc, cylinderAxisFirstPoint, n, length, out t);
    }

    /// <summary>The cone with its base disc of the radius at local y = 0 and its apex at local (0, height, 0): the nearer of base and side.</summary>
    public static bool IntersectsCone(this Ray ray, float coneBaseRadius, float coneHeight, Matrix4 coneTransformMatrix, out float t)
    {
        t = 0f;
        var local = ray.InverseTransform(coneTransformMatrix);
        Vector3 o = local.origin, d = local.direction;
        bool baseHit = new Plane(new Vector3(0f, -1f, 0f), Vector3.Zero).Raycast(local, out float tb) &&
                       VectorMath.Magnitude(local.GetPoint(tb)) <= coneBaseRadius;
        float r = coneBaseRadius, h = coneHeight, k = (r / h) * (r / h);
        float qa = d.X * d.X + d.Z * d.Z - k * d.Y * d.Y;
        float qb = 2f * (o.X * d.X + o.Z * d.Z - k * d.Y * (o.Y - h));
        float qc = o.X * o.X + o.Z * o.Z - k * (o.Y - h) * (o.Y - h);
        bool sideHit = SideHit(local, qa, qb, qc, Vector3.Zero, Vector3.UnitY, h, out float ts);
        if (baseHit && (!sideHit || tb <= ts))
        {
            t = tb;
            return true;
        }
        t = ts;
        return sideHit;
    }

    /// <summary>
    /// The nearest finite non-negative root whose hit point lies between 0 and <paramref name="length"/> along
    /// the unit axis from <paramref name="axisStart"/>; the farther root is tried when the nearer one is
    /// rejected. A miss by that test keeps the first root in t.
    /// </summary>
    private static bool SideHit(Ray ray, float a, float b, float c, Vector3 axisStart, Vector3 axis, float length, out float t)
    {
        t = 0f;
        if (!Maths.SolveQuadratic(a, b, c, out float t1, out float t2)) return false;
        bool first = true;
        foreach (float root in (ReadOnlySpan<float>)[t1, t2])
        {
            if (!Usable(root)) continue;
            if (first) t = root;
            first = false;
            float s = VectorMath.Dot(axis, ray.GetPoint(root) - axisStart);
            if (s >= 0f && s <= length)
            {
                t = root;
                return true;
            }
        }
        return false;
    }

    /// <summary>A root ahead of the ray's origin; a ray parallel to a cylinder's axis or a cone's slant line gives roots that are not finite.</summary>
    private static bool Usable(float root) => root >= 0f && float.IsFinite(root);

    /// <summary>The box of the sizes along local x, y and z centred on the local origin (slab method).</summary>
    public static bool IntersectsBox(this Ray ray, float boxWidth, float boxHeight, float boxDepth, Matrix4 boxTransformMatrix, out float t)
    {
        t = 0f;
        var local = ray.InverseTransform(boxTransformMatrix);
        Vector3 o = local.origin, dir = local.direction;
        var max = new Vector3(boxWidth / 2f, boxHeight / 2f, boxDepth / 2f);
        var min = -max;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float tmin = float.MinValue, tmax = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(dir[i]) <= 1e-4f)
            {
                if (o[i] < min[i] || o[i] > max[i]) return false;
                continue;
            }
            float s1 = (min[i] - o[i]) * inv[i], s2 = (max[i] - o[i]) * inv[i];
            tmin = MathF.Max(tmin, MathF.Min(s1, s2));
            tmax = MathF.Min(tmax, MathF.Max(s1, s2));
            if (tmin > tmax || tmax < 0f) return false;
        }
        t = tmin < 0f ? tmax : tmin;
        return true;
    }
}
