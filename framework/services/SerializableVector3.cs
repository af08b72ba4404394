using System.Numerics;

namespace KVT;

/// <summary>Three floats in plain members that the object serializer can store, unlike the runtime's vector.</summary>
[Serializable]
public struct SerializableVector3(float x, float y, float z)
{
    public float x = x;
    public float y = y;
    public float z = z;

    public SerializableVector3(float x, float y) : this(x, y, 0f) { }

    public SerializableVector3(Vector3 v) : this(v.X, v.Y, v.Z) { }

    public static implicit operator SerializableVector3(Vector3 v) => new(v);

    public static implicit operator Vector3(SerializableVector3 v) => new(v.x, v.y, v.z);
}
