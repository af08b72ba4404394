using System.Numerics;
using Platform;

namespace KVT;

/// <summary>Component-wise maths, point-list operations, triangle and plane tests, interpolation with early outs and direction limiting.</summary>
public static class Vectors
{
    private const float Pi = 3.1415927f;

    public static float Dot(Vector3 a, Vector3 b) => VectorMath.Dot(a, b);

    public static float GetAbsDot(Vector3 a, Vector3 b) => MathF.Abs(VectorMath.Dot(a, b));

    public static Vector3 GetInverse(Vector3 vector) => Maths.Recip(vector);

    public static Vector3 GetVectorWithAbsComponents(Vector3 vector) => new(MathF.Abs(vector.X), MathF.Abs(vector.Y), MathF.Abs(vector.Z));

    public static void Clamp(ref Vector3 v, float min, float max) => v = new(Clamp(v.X, min, max), Clamp(v.Y, min, max), Clamp(v.Z, min, max));

    public static void Clamp(ref Vector3 v, Vector3 min, Vector3 max) =>
        v = new(Clamp(v.X, min.X, max.X), Clamp(v.Y, min.Y, max.Y), Clamp(v.Z, min.Z, max.Z));

    // The host's clamp: the lower bound is tested first, and crossed bounds do not throw.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static Vector3 Mod(Vector3 v, Vector3 mod) => new(Maths.Modf(v.X, mod.X), Maths.Modf(v.Y, mod.Y), Maths.Modf(v.Z, mod.Z));

    /// <summary>Euler angles advanced and brought into [0, 360).</summary>
    public static Vector3 AddAngle(Vector3 v, float x, float y, float z) => Mod(v + new Vector3(x, y, z), new Vector3(360f));

    public static Vector3 Rotate(Vector3 v, Vector3 eulers) => Rotations.Rotate(Rotations.Euler(eulers), v);

    /// <summary>Component-wise minimum and maximum, both seeded with the first point; an empty list throws.</summary>
    public static void GetMinMaxPoints(List<Vector3> points, out Vector3 min, out Vector3 max)
    {
        min = max = points[0];
        foreach (var p in points)
        {
            min = VectorMath.Min(min, p);
            max = VectorMath.Max(max, p);
        }
    }

    public static Bounds GetPointCloudAABB(List<Vector2> pointCloud)
    {
        if (pointCloud.Count == 0) return BoundsExtensions.GetInvalidBoundsInstance();
        Vector2 min = pointCloud[0], max = pointCloud[0];
        foreach (var p in pointCloud)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Bounds(new Vector3((min.X + max.X) / 2f, (min.Y + max.Y) / 2f, 0f), new Vector3(max.X - min.X, max.Y - min.Y, 0f));
    }

    public static List<Vector3> GetTransformedPoints(List<Vector3> pointsToTransform, Matrix4 transformMatrix)
    {
        var result = new List<Vector3>(pointsToTransform.Count);
        foreach (var p in pointsToTransform) result.Add(transformMatrix.MultiplyPoint(p));
        return result;
    }

    public static List<Vector3> ApplyOffsetToPoints(List<Vector3> pointsToOffset, Vector3 offsetVector)
    {
        var result = new List<Vector3>(pointsToOffset.Count);
        foreach (var p in pointsToOffset) result.Add(p + offsetVector);
        return result;
    }

    public static Vector3 GetAveragePoint(List<Vector3> pointsToAverage)
    {
        if (pointsToAverage.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var p in pointsToAverage) sum += p;
        return sum * (1f / pointsToAverage.Count);
    }

    /// <summary>The nearest point, the first on ties; (0, 0, 0) when no distance is finite.</summary>
    public static Vector3 GetPointClosestToPoint(List<Vector3> points, Vector3 point)
    {
        float best = float.MaxValue;
        var closest = Vector3.Zero;
        foreach (var p in points)
        {
            float d = VectorMath.Magnitude(p - point);
            if (d < best)
            {
                best = d;
                closest = p;
            }
        }
        return closest;
    }

    /// <summary>Inside the infinite prism over the triangle (edges count as inside).</summary>
    public static bool IsInsideTriangle(Vector3 point, Vector3[] trianglePoints)
    {
        Vector3 t0 = trianglePoints[0], t1 = trianglePoints[1], t2 = trianglePoints[2];
        var n = VectorMath.Cross(t1 - t0, t2 - t0);
        for (int i = 0; i < 3; i++)
        {
            var e = trianglePoints[(i + 1) % 3] - trianglePoints[i];
            if (VectorMath.Dot(VectorMath.Cross(e, n), point - trianglePoints[i]) > 0f) return false;
        }
        return true;
    }

    /// <summary>Where the line through <paramref name="origin"/> along <paramref name="direction"/> crosses the plane; (0, 0, 0) when parallel.</summary>
    public static Vector3 LineToPlane(Vector3 origin, Vector3 direction, Vector3 planeNormal, Vector3 planePoint)
    {
        float d = VectorMath.Dot(planePoint - origin, planeNormal);
        float e = VectorMath.Dot(direction, planeNormal);
        return e == 0f ? Vector3.Zero : origin + direction * (d / e);
    }

    public static Vector3 Lerp(Vector3 fromVector, Vector3 toVector, float weight) =>
        weight <= 0f ? fromVector : weight >= 1f ? toVector : VectorMath.Lerp(fromVector, toVector, weight);

    public static Vector3 Slerp(Vector3 fromVector, Vector3 toVector, float weight) =>
        weight <= 0f ? fromVector : weight >= 1f ? toVector : VectorMath.Slerp(fromVector, toVector, weight);

    public static Vector3 ExtractVertical(Vector3 v, Vector3 verticalAxis, float weight) =>
        weight == 0f ? Vector3.Zero : VectorMath.Project(v, verticalAxis) * weight;

    public static Vector3 ExtractHorizontal(Vector3 v, Vector3 normal, float weight)
    {
        if (weight == 0f) return Vector3.Zero;
        var tangent = v;
        VectorMath.OrthoNormalize(ref normal, ref tangent);
        return VectorMath.Project(v, tangent) * weight;
    }

    /// <summary>The direction kept within the cone about <paramref name="normalDirection"/>; <paramref name="changed"/> tells whether it was limited.</summary>
    public static Vector3 ClampDirection(Vector3 direction, Vector3 normalDirection, float clampWeight, int clampSmoothing, out bool changed) =>
        ClampDirection(direction, normalDirection, clampWeight, clampSmoothing, out changed, out _);

    /// <summary>As the flag form; <paramref name="clampValue"/> is how much of the direction was given up (0 none).</summary>
    public static Vector3 ClampDirection(Vector3 direction, Vector3 normalDirection, float clampWeight, int clampSmoothing, out float clampValue) =>
        ClampDirection(direction, normalDirection, clampWeight, clampSmoothing, out _, out clampValue);

    private static Vector3 ClampDirection(Vector3 direction, Vector3 normalDirection, float clampWeight, int clampSmoothing,
        out bool changed, out float clampValue)
    {
        changed = false;
        clampValue = 1f;
        if (clampWeight <= 0f) return direction;
        if (clampWeight >= 1f)
        {
            changed = true;
            return normalDirection;
        }
        float dot = 1f - VectorMath.Angle(normalDirection, direction) / 180f;
        if (dot > clampWeight)
        {
            clampValue = 0f;
            return direction;
        }
        changed = true;
        float targetClampMlp = Math.Clamp(1f - (clampWeight - dot) / (1f - dot), 0f, 1f);
        float clampMlp = Math.Clamp(dot / clampWeight, 0f, 1f);
        for (int i = 0; i < clampSmoothing; i++) clampMlp = MathF.Sin(clampMlp * Pi / 2f);
        clampValue = 1f - targetClampMlp * clampMlp;
        return VectorMath.Slerp(normalDirection, direction, targetClampMlp * clampMlp);
    }

    public static float Rand(Vector2 v) => RandomSource.Range(v.X, v.Y);

    public static Vector3 Rand() => RandomSource.onUnitSphere;

    /// <summary>A point on the unit sphere (drawn first) times a length from [min, max] (drawn second).</summary>
    public static Vector3 Rand(float min = 1f, float max = 1f)
    {
        var p = RandomSource.onUnitSphere;
        return p * RandomSource.Range(min, max);
    }
}
