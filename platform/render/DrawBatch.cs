namespace Platform;

/// <summary>
/// One immediate batch as it was drawn: its kind, its vertices with their colours, the pass current
/// before it (none when no pass was set), the depth of the matrix stack and whether the orthographic
/// projection was loaded.
/// </summary>
public sealed class DrawBatch(PrimitiveKind kind, DrawPass? pass, int depth, bool ortho)
{
    internal readonly List<DrawVertex> vertices = new();

    public PrimitiveKind Kind { get; } = kind;
    public DrawPass? Pass { get; } = pass;
    public int Depth { get; } = depth;
    public bool Ortho { get; } = ortho;
    public IReadOnlyList<DrawVertex> Vertices => vertices;
}
