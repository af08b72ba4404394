using System.Numerics;

namespace KVT;

/// <summary>
/// Four floats in plain members that the object serializer can store, unlike the runtime's
/// vector and quaternion; a quaternion passes through as its raw components, never normalised.
/// </summary>
[Serializable]
public struct SerializableVector4(float x, float y, float z, float w)
{
    public float x = x;
    public float y = y;
    public float z = z;
    public float w = w;

    public SerializableVector4(Vector4 v) : this(v.X, v.Y, v.Z, v.W) { }

    public SerializableVector4(Quaternion q) : this(q.X, q.Y, q.Z, q.W) { }

    public static implicit operator SerializableVector4(Vector4 v) => new(v);

    public static implicit operator SerializableVector4(Quaternion q) => new(q);

    public static implicit operator Vector4(SerializableVector4 v) => new(v.x, v.y, v.z, v.w);

    public static implicit operator Quaternion(SerializableVector4 v) => new(v.x, v.y, v.z, v.w);
}
