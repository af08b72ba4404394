using System.Numerics;

namespace KVT;

/// <summary>A point of the integer 3D grid.</summary>
#pragma warning disable CA1708 // the type's name is the framework's own
public struct ivec3
#pragma warning restore CA1708
{
    public int x;
    public int y;
    public int z;

    public ivec3(int _x, int _y, int _z)
    {
        x = _x;
        y = _y;
        z = _z;
    }

    /// <summary>Each component truncated toward zero.</summary>
    public ivec3(Vector3 p) : this((int)p.X, (int)p.Y, (int)p.Z) { }
}
