using System.Globalization;

namespace KVT;

/// <summary>An integer 3-vector whose arithmetic wraps.</summary>
#pragma warning disable CA1708 // the type's name is the framework's own
public struct iVector3
#pragma warning restore CA1708
{
    public int x;
    public int y;
    public int z;

    public iVector3(int _x = 0, int _y = 0, int _z = 0)
    {
        x = _x;
        y = _y;
        z = _z;
    }

    public static iVector3 zero => new(0, 0, 0);
    public static iVector3 one => new(1, 1, 1);

    public void Set(int new_x, int new_y, int new_z)
    {
        x = new_x;
        y = new_y;
        z = new_z;
    }

    public static iVector3 operator +(iVector3 a, iVector3 b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y), unchecked(a.z + b.z));
    public static iVector3 operator -(iVector3 a, iVector3 b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y), unchecked(a.z - b.z));
    public static iVector3 operator -(iVector3 a) => new(unchecked(-a.x), unchecked(-a.y), unchecked(-a.z));
    public static iVector3 operator *(iVector3 a, int d) => new(unchecked(a.x * d), unchecked(a.y * d), unchecked(a.z * d));
    public static iVector3 operator *(int d, iVector3 a) => a * d;

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "({0:D}, {1:D}, {2:D})", x, y, z);

    public readonly string ToString(string format) => string.Format(CultureInfo.CurrentCulture, "({0}, {1}, {2})",
        x.ToString(format, CultureInfo.CurrentCulture), y.ToString(format, CultureInfo.CurrentCulture), z.ToString(format, CultureInfo.CurrentCulture));
}
