using System.Numerics;
using Platform;

namespace KVT;

/// <summary>An axis-aligned box held as centre and half-extents; faces count as inside.</summary>
#pragma warning disable CA1708 // the type's name is the framework's own
public struct AABB
#pragma warning restore CA1708
{
    public Vector3 cnt;
    public Vector3 ext;

    /// <summary>A box of size <paramref name="space"/> centred at the origin.</summary>
    public AABB(Vector3 space)
    {
        cnt = Vector3.Zero;
        ext = space * 0.5f;
    }

    public readonly Vector3 center() => cnt;
    public readonly Vector3 extents() => ext;
    public readonly Vector3 size() => ext * 2f;
    public readonly Vector3 min() => cnt - ext;
    public readonly Vector3 max() => cnt + ext;

    public void Set(Vector3 mi, Vector3 ma)
    {
        cnt = (ma + mi) * 0.5f;
        ext = (ma - mi) * 0.5f;
    }

    public void add(Vector3 p) => Set(VectorMath.Min(min(), p), VectorMath.Max(max(), p));

    public void add(AABB b) => Set(VectorMath.Min(min(), b.min()), VectorMath.Max(max(), b.max()));

    public static AABB operator +(AABB a, AABB b)
    {
        a.add(b);
        return a;
    }

    public readonly bool isIn(Vector3 p)
    {
        Vector3 lo = min(), hi = max();
        return !(p.X < lo.X || p.Y < lo.Y || p.Z < lo.Z || p.X > hi.X || p.Y > hi.Y || p.Z > hi.Z);
    }

    public readonly bool isIn(AABB b)
    {
        Vector3 lo = min(), hi = max(), blo = b.min(), bhi = b.max();
        return !(blo.X < lo.X || blo.Y < lo.Y || blo.Z < lo.Z || bhi.X > hi.X || bhi.Y > hi.Y || bhi.Z > hi.Z);
    }

    public void expand(Vector3 q) => ext += q;
}
