using System.Numerics;

namespace Platform;

/// <summary>
/// Rotations in the engine's terms over <see cref="Quaternion"/>: Euler angles in degrees applied
/// about z, then x, then y; look rotations with +z forward and +y up.
/// </summary>
public static class Rotations
{
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.UnitY) * AngleAxis(x, Vector3.UnitX) * AngleAxis(z, Vector3.UnitZ);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = VectorMath.Normalize(axis);
        return n == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees * VectorMath.Deg2Rad);
    }

    /// <summary>The vector turned by the rotation.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with +y as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = VectorMath.Normalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = VectorMath.Normalize(VectorMath.Cross(up, f));
        if (r == Vector3.Zero) return FromToRotation(Vector3.UnitZ, f);
        var u = VectorMath.Cross(f, r);
        // System.Numerics matrices are row-vector: each row is the image of a unit axis.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = VectorMath.Normalize(from);
        var b = VectorMath.Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Math.Clamp(VectorMath.Dot(a, b), -1f, 1f);
        var axis = VectorMath.Cross(a, b);
        if (VectorMath.SqrMagnitude(axis) < 1e-12f)
        {
            if (dot > 0f) return Quaternion.Identity;
            axis = VectorMath.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(VectorMath.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>
    /// The Euler angles in degrees (each in [0, 360)) that <see cref="Euler(float, float, float)"/> turns
    /// back into the rotation; at x = ±90° the turn about z is folded into y.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4.Rotate(Quaternion.Normalize(q));
        float sx = Math.Clamp(-m.m12, -1f, 1f);
        float x = MathF.Asin(sx), y, z;
        if (MathF.Abs(sx) < 0.9999999f)
        {
            y = MathF.Atan2(m.m02, m.m22);
            z = MathF.Atan2(m.m10, m.m11);
        }
        else
        {
            y = MathF.Atan2(-m.m20, m.m00);
            z = 0f;
        }
        return new Vector3(Degrees(x), Degrees(y), Degrees(z));
    }

    private static float Degrees(float radians)
    {
        float d = radians * VectorMath.Rad2Deg % 360f;
        return d < 0f ? (d + 360f) % 360f : d;
    }

    /// <summary>The normalised linear interpolation the short way round; the weight is clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The spherical interpolation the short way round, normalised; the weight is clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f)));
}
