using System.Numerics;

namespace KVT;

/// <summary>A point on the integer grid.</summary>
#pragma warning disable CA1708 // the type's name is the framework's own
public struct ivec2
#pragma warning restore CA1708
{
    public int x;
    public int y;

    public ivec2(int _x, int _y)
    {
        x = _x;
        y = _y;
    }

    /// <summary>Each component truncated toward zero.</summary>
    public ivec2(Vector2 p) : this((int)p.X, (int)p.Y) { }
}
