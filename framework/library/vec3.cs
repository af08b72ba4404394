using System.Globalization;
using System.Numerics;
using Platform;

namespace KVT;

/// <summary>The framework's 3-vector of floats with the engine's vector maths.</summary>
#pragma warning disable CA1708 // the type's name is the framework's own
public struct vec3 : IEquatable<vec3>
#pragma warning restore CA1708
{
    public const float kEpsilon = VectorMath.NormalizeEpsilon;

    public float x;
    public float y;
    public float z;

    public vec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public vec3(float x, float y) : this(x, y, 0f) { }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid vec3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid vec3 index!");
            }
        }
    }

    public void Set(float new_x, float new_y, float new_z)
    {
        x = new_x;
        y = new_y;
        z = new_z;
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly vec3 normalized => Normalize(this);

    public static vec3 zero => new(0f, 0f, 0f);
    public static vec3 one => new(1f, 1f, 1f);
    public static vec3 forward => new(0f, 0f, 1f);
    public static vec3 back => new(0f, 0f, -1f);
    public static vec3 up => new(0f, 1f, 0f);
    public static vec3 down => new(0f, -1f, 0f);
    public static vec3 left => new(-1f, 0f, 0f);
    public static vec3 right => new(1f, 0f, 0f);

    public static float Magnitude(vec3 a) => a.magnitude;
    public static float SqrMagnitude(vec3 a) => a.sqrMagnitude;
    public static float Dot(vec3 lhs, vec3 rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    public static vec3 Cross(vec3 lhs, vec3 rhs) =>
        new(lhs.y * rhs.z - lhs.z * rhs.y, lhs.z * rhs.x - lhs.x * rhs.z, lhs.x * rhs.y - lhs.y * rhs.x);

    public static vec3 Scale(vec3 a, vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public void Scale(vec3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    public static vec3 Normalize(vec3 value) => From(VectorMath.Normalize(value.host));

    public void Normalize() => this = Normalize(this);

    public static float Distance(vec3 a, vec3 b) => (a - b).magnitude;

    public static vec3 Min(vec3 lhs, vec3 rhs) => From(VectorMath.Min(lhs.host, rhs.host));

    public static vec3 Max(vec3 lhs, vec3 rhs) => From(VectorMath.Max(lhs.host, rhs.host));

    public static vec3 Lerp(vec3 from, vec3 to, float t) => From(VectorMath.Lerp(from.host, to.host, t));

    public static vec3 MoveTowards(vec3 current, vec3 target, float maxDistanceDelta) =>
        From(VectorMath.MoveTowards(current.host, target.host, maxDistanceDelta));

    public static vec3 ClampMagnitude(vec3 vector, float maxLength) =>
        vector.sqrMagnitude > maxLength * maxLength ? Normalize(vector) * maxLength : vector;

    public static vec3 Reflect(vec3 inDirection, vec3 inNormal) => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static vec3 Project(vec3 vector, vec3 onNormal) => From(VectorMath.Project(vector.host, onNormal.host));

    public static vec3 ProjectOnPlane(vec3 vector, vec3 planeNormal) => vector - Project(vector, planeNormal);

    public static vec3 Exclude(vec3 excludeThis, vec3 fromThat) => fromThat - Project(fromThat, excludeThis);

    public static float Angle(vec3 from, vec3 to) => VectorMath.Angle(from.host, to.host);

    public static float AngleBetween(vec3 from, vec3 to) =>
        MathF.Acos(Math.Clamp(Dot(Normalize(from), Normalize(to)), -1f, 1f));

    public static vec3 SmoothDamp(vec3 current, vec3 target, ref vec3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, HostClock.DeltaTime);

    public static vec3 SmoothDamp(vec3 current, vec3 target, ref vec3 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, HostClock.DeltaTime);

    public static vec3 SmoothDamp(vec3 current, vec3 target, ref vec3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var goal = target;
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (Dot(goal - current, output - goal) > 0f)
        {
            output = goal;
            currentVelocity = (output - goal) / deltaTime;
        }
        return output;
    }

    public static vec3 Slerp(vec3 from, vec3 to, float t) => From(VectorMath.Slerp(from.host, to.host, t));

    public static void OrthoNormalize(ref vec3 normal, ref vec3 tangent)
    {
        Vector3 n = normal.host, t = tangent.host;
        VectorMath.OrthoNormalize(ref n, ref t);
        normal = From(n);
        tangent = From(t);
    }

    public static void OrthoNormalize(ref vec3 normal, ref vec3 tangent, ref vec3 binormal)
    {
        Vector3 n = normal.host, t = tangent.host, b = binormal.host;
        VectorMath.OrthoNormalize(ref n, ref t, ref b);
        normal = From(n);
        tangent = From(t);
        binormal = From(b);
    }

    public static vec3 RotateTowards(vec3 current, vec3 target, float maxRadiansDelta, float maxMagnitudeDelta) =>
        From(VectorMath.RotateTowards(current.host, target.host, maxRadiansDelta, maxMagnitudeDelta));

    private readonly Vector3 host => new(x, y, z);

    private static vec3 From(Vector3 v) => new(v.X, v.Y, v.Z);

    public static vec3 operator +(vec3 a, vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static vec3 operator -(vec3 a, vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static vec3 operator -(vec3 a) => new(-a.x, -a.y, -a.z);
    public static vec3 operator *(vec3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static vec3 operator *(float d, vec3 a) => new(a.x * d, a.y * d, a.z * d);
    public static vec3 operator /(vec3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(vec3 a, vec3 b) => SqrMagnitude(a - b) < 9.99999944e-11f;
    public static bool operator !=(vec3 a, vec3 b) => SqrMagnitude(a - b) >= 9.99999944e-11f;

    public readonly bool Equals(vec3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? other) => other is vec3 v && Equals(v);

    // Values that Equals calls equal (+0 and -0, any two not-a-numbers) hash through one pattern.
    public override readonly int GetHashCode() => Bits(x) ^ (Bits(y) << 2) ^ (Bits(z) >> 2);

    private static int Bits(float f) => f == 0f ? 0 : float.IsNaN(f) ? BitConverter.SingleToInt32Bits(float.NaN) : BitConverter.SingleToInt32Bits(f);

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "({0:F1}, {1:F1}, {2:F1})", x, y, z);

    public readonly string ToString(string format) => string.Format(CultureInfo.CurrentCulture, "({0}, {1}, {2})",
        x.ToString(format, CultureInfo.CurrentCulture), y.ToString(format, CultureInfo.CurrentCulture), z.ToString(format, CultureInfo.CurrentCulture));
}
