using System.Numerics;
using Platform;

namespace KVT;

/// <summary>
/// Immediate-mode drawing for tools and debugging, meant for the main thread while a camera renders.
/// Each call draws at once with the shared line material (or the one given) and keeps nothing but
/// that material. World-space calls draw under the current matrices; screen-space calls take pixels
/// and a camera (the main camera when none is given, and nothing is drawn without one) and draw in
/// the viewport's orthographic projection.
/// </summary>
public static partial class GLX
{
    public const string LineShader = "KVT/GLX/Line";

    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The shared line material; none until <see cref="LineMaterial"/> is first read.</summary>
    public static Material? _LineMaterial;

    /// <summary>The colour of every call that takes none.</summary>
    public static Color color = Yellow;

    [ResetWithRuntime]
    private static void Reset()
    {
        _LineMaterial = null;
        color = Yellow;
    }

    /// <summary>The material of the line shader, made on first use and again when the platform has destroyed it.</summary>
    /// <exception cref="InvalidOperationException">The app's assets have no shader "KVT/GLX/Line".</exception>
    public static Material LineMaterial
    {
        get
        {
            if (_LineMaterial == null)
            {
                var shader = Shader.Find(LineShader);
                if (shader == null) throw new InvalidOperationException("GLX: no shader \"" + LineShader + "\" among the shaders");
                _LineMaterial = new Material(shader!);
            }
            return _LineMaterial!;
        }
    }

    // ---- world space ----

    public static void DrawLine(Vector3 firstPoint, Vector3 secondPoint, Color lineColor, Material? lineMaterial = null)
    {
        Pass(lineMaterial, lineColor);
        Immediate.Begin(PrimitiveKind.Lines);
        Immediate.VertexColor(lineColor);
        Immediate.Vertex(firstPoint);
        Immediate.Vertex(secondPoint);
        Immediate.End();
    }

    public static void DrawLine(Vector3 firstPoint, Vector3 secondPoint, Material? lineMaterial = null) =>
        DrawLine(firstPoint, secondPoint, color, lineMaterial);

    public static void DrawRay(Vector3 firstPoint, Vector3 direction, Color lineColor, Material? lineMaterial = null) =>
        DrawLine(firstPoint, firstPoint + direction, lineColor, lineMaterial);

    public static void DrawRay(Vector3 firstPoint, Vector3 direction, Material? lineMaterial = null) =>
        DrawLine(firstPoint, firstPoint + direction, color, lineMaterial);

    /// <summary>A line that runs from the first point's colour to the second's.</summary>
    public static void DrawLine(Vector3 firstPoint, Vector3 secondPoint, Color firstPointColor, Color secondPointColor, Material? lineMaterial = null)
    {
        Pass(lineMaterial, firstPointColor);
        Immediate.Begin(PrimitiveKind.Lines);
        Immediate.VertexColor(firstPointColor);
        Immediate.Vertex(firstPoint);
        Immediate.VertexColor(secondPointColor);
        Immediate.Vertex(secondPoint);
        Immediate.End();
    }

    /// <summary>
    /// Lines in one batch: the points in pairs (a last odd point ignored), or connected one to the
    /// next, each in its colour; with <paramref name="loop"/> one more from the first point to the last.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer colours than lines, or a loop without points (nothing is drawn).</exception>
    public static void DrawLines(Vector3[] linePoints, Color[] lineColors, bool drawConnectedLines, bool loop, Color loopLineColor, Material? lineMaterial = null)
    {
        ArgumentNullException.ThrowIfNull(linePoints);
        ArgumentNullException.ThrowIfNull(lineColors);
        int n = linePoints.Length;
        int lines = drawConnectedLines ? Math.Max(0, n - 1) : n / 2;
        if (lineColors.Length < lines)
            throw new ArgumentException("DrawLines: " + lines + " lines need as many colours, not " + lineColors.Length, nameof(lineColors));
        if (loop && n == 0) throw new ArgumentException("DrawLines: a loop needs a point", nameof(linePoints));
        var material = Resolve(lineMaterial);
        material.SetPass(0);
        Immediate.Begin(PrimitiveKind.Lines);
        for (int i = 0; i < lines; i++)
        {
            int a = drawConnectedLines ? i : 2 * i;
            Segment(material, linePoints[a], linePoints[a + 1], lineColors[i]);
        }
        if (loop) Segment(material, linePoints[0], linePoints[n - 1], loopLineColor);
        Immediate.End();
    }

    private static void Segment(Material material, Vector3 a, Vector3 b, Color c)
    {
        material.color = c;
        Immediate.VertexColor(c);
        Immediate.Vertex(a);
        Immediate.Vertex(b);
    }

    /// <summary>
    /// A filled slice of a disc about the centre, from the direction of the first point the shorter
    /// way towards the direction of the second, one triangle per whole degree; radius: the first
    /// point's distance. Slices under 2 degrees draw nothing and leave the material as it was.
    /// </summary>
    public static void DrawFilledDisc(Vector3 discCenter, Vector3 firstPoint, Vector3 secondPoint, Vector3 discPlaneNormal, Color discColor, Material? discMaterial = null)
    {
        var material = Resolve(discMaterial);
        var a = firstPoint - discCenter;
        var b = secondPoint - discCenter;
        float radius = VectorMath.Magnitude(a);
        a = VectorMath.Normalize(a);
        b = VectorMath.Normalize(b);
        float sign = VectorMath.Dot(VectorMath.Cross(a, b), discPlaneNormal) < 0f ? -1f : 1f;
        var q = SliceRotation(a, b, sign, VectorMath.Normalize(discPlaneNormal), out int count);
        if (count < 2) return;
        material.color = discColor;
        material.SetPass(0);
        Immediate.Begin(PrimitiveKind.Triangles);
        Immediate.VertexColor(discColor);
        float step = 1f / (count - 1);
        var previous = discCenter + a * radius;
        for (int i = 0; i < count; i++)
        {
            var p = discCenter + VectorMath.Normalize(Rotations.Rotate(Rotations.Slerp(Quaternion.Identity, q, step * i), a)) * radius;
            Immediate.Vertex(discCenter);
            Immediate.Vertex(p);
            Immediate.Vertex(previous);
            previous = p;
        }
        Immediate.End();
    }

    /// <summary>The turn about the axis by the signed angle from a to b, and one triangle per whole degree of it.</summary>
    private static Quaternion SliceRotation(Vector3 a, Vector3 b, float sign, Vector3 axis, out int count)
    {
        float angle = sign * Maths.SafeAcos(VectorMath.Dot(a, b)) * 57.29578f;
        count = (int)(MathF.Abs(angle) * 180f / 180f);
        return Rotations.AngleAxis(angle, axis);
    }

    // ---- screen space (pixels) ----

    public static void DrawLine(Vector2 firstPoint, Vector2 secondPoint, Color lineColor, Material? lineMaterial = null, Camera? camera = null)
    {
        if (!ScreenPass(lineMaterial, lineColor, camera, out var cam)) return;
        Immediate.Begin(PrimitiveKind.Lines);
        Immediate.VertexColor(lineColor);
        Immediate.Vertex(Viewport(cam, firstPoint));
        Immediate.Vertex(Viewport(cam, secondPoint));
        EndScreen();
    }

    /// <summary>
    /// A closed outline through the points, each moved along its direction from the centre onto one
    /// circle: the first point's distance times <paramref name="radiusScale"/>.
    /// </summary>
    /// <exception cref="ArgumentException">No points (nothing is drawn).</exception>
    public static void DrawCircleBorderLines2D(Vector3[] borderLinePoints, Vector3 circleCenter, Color borderLineColor, float radiusScale, Material? borderLineMaterial = null, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(borderLinePoints);
        if (borderLinePoints.Length == 0) throw new ArgumentException("DrawCircleBorderLines2D: the outline needs a point", nameof(borderLinePoints));
        if (!ScreenPass(borderLineMaterial, borderLineColor, camera, out var cam)) return;
        float r = VectorMath.Magnitude(borderLinePoints[0] - circleCenter);
        Immediate.Begin(PrimitiveKind.Lines);
        Immediate.VertexColor(borderLineColor);
        r *= radiusScale;
        int n = borderLinePoints.Length;
        for (int i = 0; i < n; i++)
        {
            var a = VectorMath.Normalize(borderLinePoints[i] - circleCenter);
            var b = VectorMath.Normalize(borderLinePoints[(i + 1) % n] - circleCenter);
            Immediate.Vertex(Viewport(cam, circleCenter + a * r));
            Immediate.Vertex(Viewport(cam, circleCenter + b * r));
        }
        EndScreen();
    }

    /// <summary>The closed polygon through the points, in one batch.</summary>
    public static void DrawRectangleBorderLines(Vector2[] borderLinePoints, Color borderLineColor, Material? borderLineMaterial = null, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(borderLinePoints);
        if (!ScreenPass(borderLineMaterial, borderLineColor, camera, out var cam)) return;
        Immediate.Begin(PrimitiveKind.Lines);
        Immediate.VertexColor(borderLineColor);
        int n = borderLinePoints.Length;
        for (int i = 0; i < n; i++)
        {
            Immediate.Vertex(Viewport(cam, borderLinePoints[i]));
            Immediate.Vertex(Viewport(cam, borderLinePoints[(i + 1) % n]));
        }
        EndScreen();
    }

    public static void DrawRectangleBorderLines(RectF rectangle, Color borderLineColor, Material? borderLineMaterial = null, Camera? camera = null) =>
        DrawRectangleBorderLines(Corners(rectangle), borderLineColor, borderLineMaterial, camera);

    public static void DrawFilledRectangle(RectF rectangle, Color rectangleColor, Material? rectangleMaterial = null, Camera? camera = null)
    {
        if (!ScreenPass(rectangleMaterial, rectangleColor, camera, out var cam)) return;
        Immediate.Begin(PrimitiveKind.Quads);
        Immediate.VertexColor(rectangleColor);
        foreach (var p in Corners(rectangle)) Immediate.Vertex(Viewport(cam, p));
        EndScreen();
    }

    /// <summary>The pie slice of <see cref="DrawFilledDisc(Vector3, Vector3, Vector3, Vector3, Color, Material?)"/> in screen pixels, about the screen's normal.</summary>
    public static void DrawFilledDisc(Vector2 discCenter, Vector2 firstPoint, Vector2 secondPoint, Color discColor, Material? discMaterial = null, Camera? camera = null)
    {
        var material = Resolve(discMaterial);
        var cam = camera == null ? Camera.main : camera;
        if (cam == null) return;
        var a = firstPoint - discCenter;
        var b = secondPoint - discCenter;
        float radius = a.Length();
        a = Normalize(a);
        b = Normalize(b);
        float sign = VectorMath.Cross(new Vector3(a, 0f), new Vector3(b, 0f)).Z < 0f ? -1f : 1f;
        var q = SliceRotation(new Vector3(a, 0f), new Vector3(b, 0f), sign, Vector3.UnitZ, out int count);
        if (count < 2) return;
        material.color = discColor;
        material.SetPass(0);
        Immediate.PushMatrix();
        Immediate.LoadOrtho();
        Immediate.Begin(PrimitiveKind.Triangles);
        Immediate.VertexColor(discColor);
        float step = 1f / (count - 1);
        var centre = new Vector3(discCenter, 0f);
        var previous = centre + new Vector3(a, 0f) * radius;
        for (int i = 0; i < count; i++)
        {
            var p = centre + VectorMath.Normalize(Rotations.Rotate(Rotations.Slerp(Quaternion.Identity, q, step * i), new Vector3(a, 0f))) * radius;
            Immediate.Vertex(cam!.ScreenToViewportPoint(centre));
            Immediate.Vertex(cam.ScreenToViewportPoint(p));
            Immediate.Vertex(cam.ScreenToViewportPoint(previous));
            previous = p;
        }
        EndScreen();
    }

    // ---- shared steps ----

    private static Material Resolve(Material? given) => given == null ? LineMaterial : given!;

    /// <summary>The material's "_Color" set to the colour, then its pass 0.</summary>
    private static void Pass(Material? given, Color c)
    {
        var material = Resolve(given);
        material.color = c;
        material.SetPass(0);
    }

    /// <summary>Resolves material and camera; with a camera, sets the colour and pass, pushes the matrices and loads the viewport projection.</summary>
    private static bool ScreenPass(Material? given, Color c, Camera? camera, out Camera cam)
    {
        var material = Resolve(given);
        var found = camera == null ? Camera.main : camera;
        cam = found!;
        if (found == null) return false;
        material.color = c;
        material.SetPass(0);
        Immediate.PushMatrix();
        Immediate.LoadOrtho();
        return true;
    }

    private static void EndScreen()
    {
        Immediate.End();
        Immediate.PopMatrix();
    }

    /// <summary>A screen point as a vertex of the viewport projection (z 0).</summary>
    private static Vector3 Viewport(Camera camera, Vector3 screen)
    {
        var v = camera.ScreenToViewportPoint(screen);
        return new Vector3(v.X, v.Y, 0f);
    }

    private static Vector3 Viewport(Camera camera, Vector2 screen) => Viewport(camera, new Vector3(screen, 0f));

    private static Vector2[] Corners(RectF r) =>
        [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax)];

    private static Vector2 Normalize(Vector2 v)
    {
        float m = v.Length();
        return m > VectorMath.NormalizeEpsilon ? v / m : Vector2.Zero;
    }
}
