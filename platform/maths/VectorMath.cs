using System.Numerics;

namespace Platform;

/// <summary>
/// The engine's vector conventions over <see cref="Vector3"/>: a normalise of a length at or below
/// 1e-5 gives zero (where System.Numerics gives not-a-number), equality within a squared distance,
/// angles in degrees, and direction interpolation.
/// </summary>
public static class VectorMath
{
    /// <summary>The length at or below which a vector normalises to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>Squared distance below which two vectors count as equal (the float just below 1e-10).</summary>
    public const float EqualitySqrDistance = 9.99999944e-11f;

    /// <summary>The smallest positive float the processor keeps; .NET keeps denormals.</summary>
    public const float Epsilon = float.Epsilon;

    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 0.017453292f;

    public static float Magnitude(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
    public static float SqrMagnitude(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    public static Vector3 Normalize(Vector3 v)
    {
        float m = Magnitude(v);
        return m > NormalizeEpsilon ? v / m : Vector3.Zero;
    }

    /// <summary>The engine's == on 3-vectors: a squared distance below <see cref="EqualitySqrDistance"/>.</summary>
    public static bool Same(Vector3 a, Vector3 b) => SqrMagnitude(a - b) < EqualitySqrDistance;

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    /// <summary>Unsigned angle in degrees; 90 when either vector is too short to normalise.</summary>
    public static float Angle(Vector3 from, Vector3 to) =>
        MathF.Acos(Math.Clamp(Dot(Normalize(from), Normalize(to)), -1f, 1f)) * Rad2Deg;

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float q = Dot(onNormal, onNormal);
        return q < Epsilon ? Vector3.Zero : onNormal * Dot(v, onNormal) / q;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        float m = Magnitude(d);
        return m <= maxDistanceDelta || m == 0f ? target : current + d / m * maxDistanceDelta;
    }

    /// <summary>
    /// Spherical interpolation of directions (t clamped to [0, 1]): the direction turns by the share
    /// t of the angle and the length goes linearly from one length to the other.
    /// </summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = Magnitude(from), lb = Magnitude(to);
        if (la <= NormalizeEpsilon || lb <= NormalizeEpsilon) return LerpUnclamped(from, to, t);
        var a = from / la;
        var b = to / lb;
        float angle = MathF.Acos(Math.Clamp(Dot(a, b), -1f, 1f));
        float length = la + (lb - la) * t;
        if (angle < 1e-6f) return LerpUnclamped(a, b, t) * length;
        var axis = Cross(a, b);
        if (SqrMagnitude(axis) < 1e-12f) axis = AnyPerpendicular(a);
        var q = Quaternion.CreateFromAxisAngle(Normalize(axis), angle * t);
        return Vector3.Transform(a, q) * length;
    }

    /// <summary>Turns <paramref name="current"/> towards <paramref name="target"/> by at most the angle and length deltas.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float la = Magnitude(current), lb = Magnitude(target);
        if (la <= NormalizeEpsilon || lb <= NormalizeEpsilon) return MoveTowards(current, target, maxMagnitudeDelta);
        var a = current / la;
        var b = target / lb;
        float angle = MathF.Acos(Math.Clamp(Dot(a, b), -1f, 1f));
        float length = MathF.Abs(lb - la) <= maxMagnitudeDelta ? lb : la + MathF.Sign(lb - la) * maxMagnitudeDelta;
        if (angle <= maxRadiansDelta || angle < 1e-6f) return b * length;
        var axis = Cross(a, b);
        if (SqrMagnitude(axis) < 1e-12f) axis = AnyPerpendicular(a);
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Normalize(axis), maxRadiansDelta)) * length;
    }

    /// <summary>Makes the normal unit length and the tangent unit length and perpendicular to it.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = Normalize(normal);
        if (normal == Vector3.Zero) normal = Vector3.UnitX;
        tangent = Normalize(tangent - Project(tangent, normal));
        if (tangent == Vector3.Zero) tangent = AnyPerpendicular(normal);
    }

    /// <summary>As the pair form, then the binormal made unit length and perpendicular to both.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
    {
        OrthoNormalize(ref normal, ref tangent);
        binormal = Normalize(binormal - Project(binormal, normal) - Project(binormal, tangent));
        if (binormal == Vector3.Zero) binormal = Cross(normal, tangent);
    }

    private static Vector3 AnyPerpendicular(Vector3 unit)
    {
        var p = Cross(unit, MathF.Abs(unit.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        return Normalize(p);
    }

    /// <summary>Per component the left value when it is smaller, else the right one.</summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(a.X < b.X ? a.X : b.X, a.Y < b.Y ? a.Y : b.Y, a.Z < b.Z ? a.Z : b.Z);

    /// <summary>Per component the left value when it is larger, else the right one.</summary>
    public static Vector3 Max(Vector3 a, Vector3 b) => new(a.X > b.X ? a.X : b.X, a.Y > b.Y ? a.Y : b.Y, a.Z > b.Z ? a.Z : b.Z);
}
