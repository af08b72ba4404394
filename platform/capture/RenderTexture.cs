namespace Platform;

/// <summary>A texture that can be drawn into (a copy through a material) and read from as the active target.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth) : base(width, height, "RenderTexture") => this.depth = depth;

    /// <summary>Bits of the depth buffer.</summary>
    public int depth { get; }

    /// <summary>The target that pixel reads come from; the screen when null.</summary>
    public static RenderTexture? active
    {
        get => activeTarget == null ? null : activeTarget;
        set => activeTarget = value;
    }

    private static RenderTexture? activeTarget;

    [ResetWithRuntime]
    private static void ResetStatics() => activeTarget = null;
}
