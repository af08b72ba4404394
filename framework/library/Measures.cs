using System.Numerics;
using Platform;

namespace KVT;

/// <summary>The kind, dimensions and colour of a shape, carried by its object.</summary>
public class Measures : Behaviour
{
    public enum Type
    {
        Sphere = 1,
        Box = 2,
        Taper = 3,
        Circle = 4,
    }

    public Type type = Type.Sphere;
    public float radius;
    public float length;
    public Vector3 size = Vector3.One;
    public Color color = new(1f, 0.92156863f, 0.015686275f, 1f);
}
