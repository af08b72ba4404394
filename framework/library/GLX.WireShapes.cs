using System.Numerics;
using Platform;
using Plane = Platform.Plane;

namespace KVT;

/// <summary>
/// Wire shapes drawn as single world-space lines, one batch per segment. A shape given a colour
/// draws its colourless lines in it by swapping <see cref="color"/> for the call and setting it
/// back; a shape without one draws in <see cref="color"/>.
/// </summary>
public static partial class GLX
{
    private static readonly Vector3 WorldUp = Vector3.UnitY;
    private static readonly Vector3 WorldRight = Vector3.UnitX;
    private static readonly Vector3 WorldForward = Vector3.UnitZ;

    /// <summary>A three-axis cross through the position, each line <paramref name="scale"/> long.</summary>
    public static void DrawPoint(Vector3 position, Color color, float scale = 1f)
    {
        float h = scale * 0.5f;
        foreach (var e in (ReadOnlySpan<Vector3>)[WorldUp, WorldRight, WorldForward])
            DrawRay(position + e * h, -e * scale, color);
    }

    public static void DrawPoint(Vector3 position, float scale = 1f) => DrawPoint(position, color, scale);

    /// <summary>The twelve edges of axis-aligned bounds.</summary>
    public static void DrawBounds(Bounds bounds, Color color)
    {
        var c = bounds.center;
        var e = bounds.extents;
        Vector3 p1 = c + new Vector3(e.X, e.Y, e.Z), p2 = c + new Vector3(e.X, e.Y, -e.Z);
        Vector3 p3 = c + new Vector3(-e.X, e.Y, e.Z), p4 = c + new Vector3(-e.X, e.Y, -e.Z);
        Vector3 p5 = c + new Vector3(e.X, -e.Y, e.Z), p6 = c + new Vector3(e.X, -e.Y, -e.Z);
        Vector3 p7 = c + new Vector3(-e.X, -e.Y, e.Z), p8 = c + new Vector3(-e.X, -e.Y, -e.Z);
        Swapped(color, () =>
        {
            DrawLine(p1, p3); DrawLine(p1, p2); DrawLine(p3, p4); DrawLine(p2, p4);
            DrawLine(p1, p5); DrawLine(p2, p6); DrawLine(p3, p7); DrawLine(p4, p8);
            DrawLine(p5, p7); DrawLine(p5, p6); DrawLine(p7, p8); DrawLine(p8, p6);
        });
    }

    public static void DrawBounds(Bounds bounds) => DrawBounds(bounds, color);

    /// <summary>The edges of a box of the size about the centre in the transform's local space.</summary>
    public static void DrawLocalCube(Transform transform, Vector3 size, Color color, Vector3 center = default) =>
        Cube(transform.TransformPoint, size, color, center);

    public static void DrawLocalCube(Transform transform, Vector3 size, Vector3 center = default) =>
        DrawLocalCube(transform, size, color, center);

    /// <summary>The edges of a box of the size about the centre in the matrix's space (its upper three rows).</summary>
    public static void DrawLocalCube(Matrix4 space, Vector3 size, Color color, Vector3 center = default) =>
        Cube(space.MultiplyPoint3x4, size, color, center);

    public static void DrawLocalCube(Matrix4 space, Vector3 size, Vector3 center = default) =>
        DrawLocalCube(space, size, color, center);

    private static void Cube(Func<Vector3, Vector3> toWorld, Vector3 size, Color color, Vector3 center)
    {
        Vector3 Q(float x, float y, float z) => toWorld(center + new Vector3(x * size.X, y * size.Y, z * size.Z) * 0.5f);
        Swapped(color, () =>
        {
            Vector3 q1 = Q(-1, -1, -1), q2 = Q(1, -1, -1), q3 = Q(1, -1, 1), q4 = Q(-1, -1, 1);
            Vector3 q5 = Q(-1, 1, -1), q6 = Q(1, 1, -1), q7 = Q(1, 1, 1), q8 = Q(-1, 1, 1);
            DrawLine(q1, q2); DrawLine(q2, q3); DrawLine(q3, q4); DrawLine(q4, q1);
            DrawLine(q5, q6); DrawLine(q6, q7); DrawLine(q7, q8); DrawLine(q8, q5);
            DrawLine(q1, q5); DrawLine(q2, q6); DrawLine(q3, q7); DrawLine(q4, q8);
        });
    }

    /// <summary>
    /// A circle of 90 segments about <paramref name="up"/> (world up when zero), starting with a
    /// segment of zero length; transparent black draws white.
    /// </summary>
    public static void DrawCircle(Vector3 position, Vector3 up, Color color, float radius = 1f)
    {
        if (VectorMath.Same(up, Vector3.Zero)) up = WorldUp;
        var u = VectorMath.Normalize(up) * radius;
        Sides(u, out var f, out var r);
        var drawn = SameColor(color, default) ? new Color(1f, 1f, 1f, 1f) : color;
        Swapped(drawn, () =>
        {
            var previous = CirclePoint(position, r, f, 0);
            for (int a = 0; a < 364; a += 4)
            {
                var p = CirclePoint(position, r, f, a);
                DrawLine(previous, p);
                previous = p;
            }
        });
    }

    public static void DrawCircle(Vector3 position, Color color, float radius = 1f) => DrawCircle(position, WorldUp, color, radius);

    public static void DrawCircle(Vector3 position, Vector3 up, float radius = 1f) => DrawCircle(position, up, color, radius);

    public static void DrawCircle(Vector3 position, float radius = 1f) => DrawCircle(position, WorldUp, color, radius);

    private static Vector3 CirclePoint(Vector3 position, Vector3 r, Vector3 f, int degrees)
    {
        float a = degrees * 0.017453292f;
        return position + r * MathF.Cos(a) + f * MathF.Sin(a);
    }

    /// <summary>Circles at both ends and the middle, and eight lines along and across the ends.</summary>
    public static void DrawCylinder(Vector3 start, Vector3 end, Color color, float radius = 1f)
    {
        var u = VectorMath.Normalize(end - start) * radius;
        Sides(u, out var f, out var r);
        DrawCircle(start, u, color, radius);
        DrawCircle(end, -u, color, radius);
        DrawCircle((start + end) * 0.5f, u, color, radius);
        Swapped(color, () =>
        {
            DrawLine(start + r, end + r);
            DrawLine(start - r, end - r);
            DrawLine(start + f, end + f);
            DrawLine(start - f, end - f);
            DrawLine(start - r, start + r);
            DrawLine(start - f, start + f);
            DrawLine(end - r, end + r);
            DrawLine(end - f, end + f);
        });
    }

    public static void DrawCylinder(Vector3 start, Vector3 end, float radius = 1f) => DrawCylinder(start, end, color, radius);

    /// <summary>A cone with its apex at the position, its axis along the direction (as long as it), of half-angle <paramref name="angle"/> degrees.</summary>
    public static void DrawCone(Vector3 position, Vector3 direction, Color color, float angle = 45f)
    {
        var d = direction;
        Sides(d, out var up, out var right);
        var n = VectorMath.Normalize(d);
        float t = angle / 90f;
        var s = VectorMath.Slerp(d, up, t);
        new Plane(-n, position + d).Raycast(new Ray(position, s), out float dist);
        Swapped(color, () =>
        {
            foreach (var side in (ReadOnlySpan<Vector3>)[up, -up, right, -right])
                DrawRay(position, VectorMath.Normalize(VectorMath.Slerp(d, side, t)) * dist);
        });
        var rim = VectorMath.Normalize(s);
        DrawCircle(position + d, n, color, VectorMath.Magnitude(d - rim * dist));
        DrawCircle(position + d * 0.5f, n, color, VectorMath.Magnitude(d * 0.5f - rim * (dist * 0.5f)));
    }

    public static void DrawCone(Vector3 position, Color color, float angle = 45f) => DrawCone(position, WorldUp, color, angle);

    public static void DrawCone(Vector3 position, Vector3 direction, float angle = 45f) => DrawCone(position, direction, color, angle);

    public static void DrawCone(Vector3 position, float angle = 45f) => DrawCone(position, WorldUp, color, angle);

    /// <summary>A shaft along the direction with a 15° cone at its tip pointing back, a third of the shaft long.</summary>
    public static void DrawArrow(Vector3 position, Vector3 direction, Color color)
    {
        Swapped(color, () =>
        {
            DrawRay(position, direction);
            DrawCone(position + direction, -direction * 0.333f, color, 15f);
        });
    }

    public static void DrawArrow(Vector3 position, Vector3 direction) => DrawArrow(position, direction, color);

    /// <summary>A capsule: end circles, four side lines and two half-sphere caps of quarter arcs (25 segments each).</summary>
    public static void DrawCapsule(Vector3 start, Vector3 end, Color color, float radius = 1f)
    {
        var u = VectorMath.Normalize(end - start) * radius;
        Sides(u, out var f, out var r);
        Swapped(color, () =>
        {
            float side = MathF.Max(0f, VectorMath.Magnitude(start - end) * 0.5f - radius);
            var m = (start + end) * 0.5f;
            var s = m + VectorMath.Normalize(start - m) * side;
            var e = m + VectorMath.Normalize(end - m) * side;
            DrawCircle(s, u, color, radius);
            DrawCircle(e, -u, color, radius);
            DrawLine(s + r, e + r);
            DrawLine(s - r, e - r);
            DrawLine(s + f, e + f);
            DrawLine(s - f, e - f);
            for (int i = 1; i <= 25; i++)
            {
                float p = i / 25f, q = (i - 1) / 25f;
                foreach (var x in (ReadOnlySpan<Vector3>)[r, -r, f, -f])
                    DrawLine(VectorMath.Slerp(x, -u, p) + s, VectorMath.Slerp(x, -u, q) + s);
                foreach (var x in (ReadOnlySpan<Vector3>)[r, -r, f, -f])
                    DrawLine(VectorMath.Slerp(x, u, p) + e, VectorMath.Slerp(x, u, q) + e);
            }
        });
    }

    public static void DrawCapsule(Vector3 start, Vector3 end, float radius = 1f) => DrawCapsule(start, end, color, radius);

    /// <summary>The side vectors of u: f perpendicular to it and r = normalise(u × f), both as long as u.</summary>
    private static void Sides(Vector3 u, out Vector3 f, out Vector3 r)
    {
        float length = VectorMath.Magnitude(u);
        f = VectorMath.Slerp(u, -u, 0.5f);
        r = VectorMath.Normalize(VectorMath.Cross(u, f)) * length;
    }

    /// <summary>Draws with <see cref="color"/> set to the colour, and sets the caller's value back.</summary>
    private static void Swapped(Color drawColor, Action draw)
    {
        var saved = color;
        color = drawColor;
        try { draw(); }
        finally { color = saved; }
    }

    private static bool SameColor(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < VectorMath.EqualitySqrDistance;
    }
}
