using System.Numerics;
using Game;
using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>
/// Immediate drawing on the host: the app's shaders, a main camera on a 1920 × 1080 screen, and the
/// recorded batches read back as segments, each with the main colour of the pass drawn under it.
/// </summary>
public abstract class DrawRig : HostTest
{
    protected DrawRig(bool shaders = true) : base(install: shaders ? ShaderAssets.Install : null) { }

    protected static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { tag = Camera.MainTag };
        return o.AddComponent<Camera>();
    }

    protected static IReadOnlyList<DrawBatch> Batches => Immediate.Batches;

    /// <summary>Every batch of two vertices as one segment: from, to, vertex colour.</summary>
    protected static List<(Vector3 From, Vector3 To, Color Color)> Segments() =>
        Batches.Select(b => Assert.Single(Pairs(b))).ToList();

    /// <summary>The vertices of a line batch in pairs.</summary>
    protected static List<(Vector3 From, Vector3 To, Color Color)> Pairs(DrawBatch b)
    {
        Assert.Equal(PrimitiveKind.Lines, b.Kind);
        var list = new List<(Vector3, Vector3, Color)>();
        for (int i = 0; i < b.Vertices.Count; i += 2)
        {
            Assert.Equal(b.Vertices[i].Color, b.Vertices[i + 1].Color);
            list.Add((b.Vertices[i].Position, b.Vertices[i + 1].Position, b.Vertices[i].Color));
        }
        return list;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    protected static readonly Color Red = new(1, 0, 0, 1);
    protected static readonly Color Green = new(0, 1, 0, 1);
    protected static readonly Color Blue = new(0, 0, 1, 1);
    protected static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The colour changes a drawing made to a material, in order.</summary>
    protected static List<Color> ColourChanges(Material m) =>
        m.changes.Where(c => c.Kind == MaterialChangeKind.Color && c.Name == Material.MainColor).Select(c => (Color)c.Value!).ToList();

    protected static Material Line => GLX.LineMaterial;
}
