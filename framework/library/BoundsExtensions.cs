using System.Numerics;
using Platform;

namespace KVT;

/// <summary>The invalid-bounds marker, transformed bounds, corners and the bounds of a point cloud.</summary>
public static class BoundsExtensions
{
    public static Bounds GetInvalidBoundsInstance() => new(Vector3.Zero, GetInvalidBoundsSize());

    public static Vector3 GetInvalidBoundsSize() => new(float.MaxValue, float.MaxValue, float.MaxValue);

    public static bool IsValid(this Bounds bounds) => !VectorMath.Same(bounds.size, GetInvalidBoundsSize());

    /// <summary>The bounds that enclose <paramref name="bounds"/> after the transform.</summary>
    public static Bounds Transform(this Bounds bounds, Matrix4 transformMatrix)
    {
        var e = bounds.extents;
        var a = Column(transformMatrix, 0) * e.X;
        var b = Column(transformMatrix, 1) * e.Y;
        var c = Column(transformMatrix, 2) * e.Z;
        var size = 2f * new Vector3(
            MathF.Abs(a.X) + MathF.Abs(b.X) + MathF.Abs(c.X),
            MathF.Abs(a.Y) + MathF.Abs(b.Y) + MathF.Abs(c.Y),
            MathF.Abs(a.Z) + MathF.Abs(b.Z) + MathF.Abs(c.Z));
        return new Bounds(transformMatrix.MultiplyPoint(bounds.center), size);
    }

    private static Vector3 Column(Matrix4 m, int i) => new(m[0, i], m[1, i], m[2, i]);

    /// <summary>
    /// The eight corners, x outermost, then y, then z, each from − to +. The corners are always centre
    /// ± extents; <paramref name="includePosition"/> is kept for callers and changes nothing.
    /// </summary>
    public static Vector3[] GetCorners(this Bounds b, bool includePosition = true)
    {
        _ = includePosition;
        var corners = new Vector3[8];
        Vector3 c = b.center, e = b.extents;
        for (int i = 0; i < 8; i++)
            corners[i] = c + new Vector3((i & 4) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 1) != 0 ? e.Z : -e.Z);
        return corners;
    }

    /// <summary>
    /// The eight corners in screen coordinates: the face at minimum z as (−, −), (+, −), (+, +), (−, +)
    /// on x and y, then the face at maximum z in the same order.
    /// </summary>
    /// <exception cref="ArgumentNullException">No camera.</exception>
    public static Vector2[] GetScreenSpaceCornerPoints(this Bounds bounds, Camera camera)
    {
        if (camera == null) throw new ArgumentNullException(nameof(camera));
        var points = new Vector2[8];
        Vector3 c = bounds.center, e = bounds.extents;
        for (int i = 0; i < 8; i++)
        {
            // Within a face: (−, −), (+, −), (+, +), (−, +).
            int k = i & 3;
            var corner = c + new Vector3(k is 1 or 2 ? e.X : -e.X, k >= 2 ? e.Y : -e.Y, i >= 4 ? e.Z : -e.Z);
            var screen = camera.WorldToScreenPoint(corner);
            points[i] = new Vector2(screen.X, screen.Y);
        }
        return points;
    }

    /// <summary>The screen rectangle around the eight screen corners.</summary>
    /// <exception cref="ArgumentNullException">No camera.</exception>
    public static RectF GetScreenRectangle(this Bounds bounds, Camera camera)
    {
        var corners = bounds.GetScreenSpaceCornerPoints(camera);
        Vector2 min = corners[0], max = corners[0];
        for (int i = 1; i < 8; i++)
        {
            min = Vector2.Min(min, corners[i]);
            max = Vector2.Max(max, corners[i]);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The smallest bounds holding every point; the invalid marker for none.</summary>
    public static Bounds FromPointCloud(List<Vector3> pointCloud)
    {
        if (pointCloud.Count == 0) return GetInvalidBoundsInstance();
        Vectors.GetMinMaxPoints(pointCloud, out var min, out var max);
        return new Bounds((min + max) * 0.5f, max - min);
    }
}
