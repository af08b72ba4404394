using System.Numerics;

namespace KVT;

/// <summary>Two floats in plain members that the object serializer can store, unlike the runtime's vector.</summary>
[Serializable]
public struct SerializableVector2(float x, float y)
{
    public float x = x;
    public float y = y;

    public SerializableVector2(Vector2 v) : this(v.X, v.Y) { }

    public static implicit operator SerializableVector2(Vector2 v) => new(v);

    public static implicit operator Vector2(SerializableVector2 v) => new(v.x, v.y);
}
