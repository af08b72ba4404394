using System.Numerics;

namespace Platform;

/// <summary>
/// Immediate-mode drawing. Nothing renders on this host: each batch is recorded as drawn, with the
/// pass, matrix-stack depth and projection it was drawn under. Misuse throws at the call that makes
/// it, named in the message: a vertex outside a batch, a begin inside one, an end without one, a
/// vertex count that does not fit the kind, a pop of an empty stack, or any call off the main thread.
/// </summary>
public static class Immediate
{
    /// <summary>How many batches are kept at most: a tool drawing every frame must not grow the record for ever.</summary>
    public const int Kept = 65536;

    private static readonly List<DrawBatch> batches = new();
    // The projection flag saved by each push.
    private static readonly Stack<bool> stack = new();
    private static DrawBatch? open;
    private static DrawPass? pass;
    private static Color vertexColor = new(1f, 1f, 1f, 1f);
    private static bool ortho;

    [ResetWithRuntime]
    private static void Reset()
    {
        batches.Clear();
        stack.Clear();
        open = null;
        pass = null;
        vertexColor = new Color(1f, 1f, 1f, 1f);
        ortho = false;
    }

    /// <summary>The batches drawn since the runtime started or <see cref="Clear"/>, in order; past <see cref="Kept"/> the older half is dropped.</summary>
    public static IReadOnlyList<DrawBatch> Batches => batches;

    /// <summary>The pass current now (none before the first).</summary>
    public static DrawPass? CurrentPass => pass;

    /// <summary>How many matrix pushes are not yet popped.</summary>
    public static int Depth => stack.Count;

    /// <summary>True while the orthographic projection is loaded.</summary>
    public static bool OrthoLoaded => ortho;

    /// <summary>Forgets the recorded batches.</summary>
    public static void Clear() => batches.Clear();

    internal static bool SetPass(Material material, int index)
    {
        MainThread("SetPass");
        if ((uint)index >= (uint)material.passCount) return false;
        pass = new DrawPass(material, index, material.color);
        return true;
    }

    public static void Begin(PrimitiveKind kind)
    {
        MainThread("Begin");
        if (open is not null) throw new InvalidOperationException("Begin: a batch is already open");
        open = new DrawBatch(kind, pass, stack.Count, ortho);
    }

    /// <summary>Sets the colour of the vertices emitted after it.</summary>
    public static void VertexColor(Color colour)
    {
        MainThread("VertexColor");
        vertexColor = colour;
    }

    public static void Vertex(Vector3 position)
    {
        MainThread("Vertex");
        if (open is null) throw new InvalidOperationException("Vertex: no batch is open");
        open.vertices.Add(new DrawVertex(position, vertexColor));
    }

    public static void End()
    {
        MainThread("End");
        var batch = open ?? throw new InvalidOperationException("End: no batch is open");
        open = null;
        int count = batch.vertices.Count, per = (int)batch.Kind;
        if (count % per != 0)
            throw new InvalidOperationException("End: " + count + " vertices do not make " + batch.Kind.ToString().ToLowerInvariant());
        if (batches.Count == Kept) batches.RemoveRange(0, Kept / 2);
        batches.Add(batch);
    }

    public static void PushMatrix()
    {
        MainThread("PushMatrix");
        stack.Push(ortho);
    }

    public static void PopMatrix()
    {
        MainThread("PopMatrix");
        if (stack.Count == 0) throw new InvalidOperationException("PopMatrix: the matrix stack is empty");
        ortho = stack.Pop();
    }

    /// <summary>Loads the projection in which (0, 0) is the lower-left and (1, 1) the upper-right corner.</summary>
    public static void LoadOrtho()
    {
        MainThread("LoadOrtho");
        ortho = true;
    }

    private static void MainThread(string call)
    {
        if (!Runtime.IsMainThread) throw new InvalidOperationException(call + ": immediate drawing runs on the main thread only");
    }
}
