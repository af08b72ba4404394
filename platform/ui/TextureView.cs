namespace Platform;

/// <summary>A texture on the canvas, shown through a uv rectangle (flips use negative sizes).</summary>
public sealed class TextureView : Visual
{
    public Texture? texture { get; set; }
    public RectF uvRect { get; set; } = new(0, 0, 1, 1);

    internal override string Kind => "Texture";
    internal override string? ImageName => texture == null ? null : texture!.name;

    public override void SetNativeSize()
    {
        if (texture == null) return;
        SetSize(texture!.width, texture.height);
    }
}
