namespace Platform;

/// <summary>A sprite on the canvas, tinted by its colour.</summary>
public sealed class ImageView : Visual
{
    public Sprite? sprite { get; set; }

    internal override string Kind => "Image";
    internal override string? ImageName => sprite == null ? null : sprite!.name;

    public override void SetNativeSize()
    {
        if (sprite == null) return;
        SetSize(sprite!.width, sprite.height);
    }
}
