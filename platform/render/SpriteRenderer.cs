using System.Numerics;

namespace Platform;

/// <summary>Shows a sprite in its object's local plane z = 0, its pivot at the origin.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    /// <summary>The sprite's rectangle in world units through the object's transform.</summary>
    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return base.bounds;
            var s = sprite!;
            var size = new Vector3(s.rect.width / s.pixelsPerUnit, s.rect.height / s.pixelsPerUnit, 0f);
            var centre = new Vector3((0.5f - s.pivot.X) * size.X, (0.5f - s.pivot.Y) * size.Y, 0f);
            return ToWorld(new Bounds(centre, size));
        }
    }
}
