using System.Numerics;
using Platform;
using Plane = Platform.Plane;

namespace KVT;

/// <summary>A sprite as its renderer shows it: its rectangle in local and world space, and a hit test that ignores see-through pixels.</summary>
public static class SpriteRendererExtensions
{
    /// <summary>
    /// The sprite's rectangle in the renderer's local space: centred where the world bounds' centre
    /// falls (z 0), sized by pixels per unit (depth 0); the invalid-bounds marker without a sprite.
    /// </summary>
    public static Bounds GetModelSpaceBounds(this SpriteRenderer spriteRenderer)
    {
        var sprite = spriteRenderer.sprite;
        if (sprite == null) return BoundsExtensions.GetInvalidBoundsInstance();
        var centre = spriteRenderer.transform.InverseTransformPoint(spriteRenderer.bounds.center);
        centre.Z = 0f;
        var rect = sprite!.rect;
        return new Bounds(centre, new Vector3(rect.width / sprite.pixelsPerUnit, rect.height / sprite.pixelsPerUnit, 0f));
    }

    public static Vector3 GetModelSpaceSize(this SpriteRenderer spriteRenderer) => spriteRenderer.GetModelSpaceBounds().size;

    public static Vector3 GetWorldCenterPoint(this SpriteRenderer spriteRenderer) =>
        spriteRenderer.transform.TransformPoint(spriteRenderer.GetModelSpaceBounds().center);

    /// <summary>Upper left, upper right, lower right, lower left (when the object's up points up).</summary>
    public static List<Vector3> GetWorldCornerPoints(this SpriteRenderer spriteRenderer)
    {
        var t = spriteRenderer.transform;
        var half = spriteRenderer.GetModelSpaceSize() * t.lossyScale * 0.5f;
        var c = spriteRenderer.GetWorldCenterPoint();
        Vector3 right = t.right, up = t.up;
        return
        [
            c - right * half.X + up * half.Y,
            c + right * half.X + up * half.Y,
            c + right * half.X - up * half.Y,
            c - right * half.X - up * half.Y,
        ];
    }

    /// <summary>The world centre, then the four corners in <see cref="GetWorldCornerPoints"/>' order.</summary>
    public static List<Vector3> GetWorldCenterAndCornerPoints(this SpriteRenderer spriteRenderer)
    {
        var points = new List<Vector3>(5) { spriteRenderer.GetWorldCenterPoint() };
        points.AddRange(spriteRenderer.GetWorldCornerPoints());
        return points;
    }

    /// <summary>
    /// True when the world point does not fall on a visible pixel (alpha above 0.001) of the sprite:
    /// outside its rectangle, without a sprite or texture, or on a see-through pixel. A texture the
    /// platform will not read counts as visible.
    /// </summary>
    public static bool IsPixelFullyTransparent(this SpriteRenderer spriteRenderer, Vector3 worldPos)
    {
        var sprite = spriteRenderer.sprite;
        if (sprite == null || sprite!.texture == null) return true;
        var plane = new Plane(Vector3.UnitZ, 0f);
        var p = plane.ProjectPoint(spriteRenderer.transform.InverseTransformPoint(worldPos));
        var b = spriteRenderer.GetModelSpaceBounds();
        b.size = new Vector3(b.size.X, b.size.Y, 1f);
        if (!b.Contains(p)) return true;
        var o = p - plane.ProjectPoint(b.min);
        var pixel = new Vector2(o.X * sprite.pixelsPerUnit, o.Y * sprite.pixelsPerUnit) + sprite.textureRectOffset;
        var texture = sprite.texture!;
        // A point on the far edges of the rectangle reads the last pixel, not one past the texture.
        int x = Math.Clamp((int)(pixel.X + 0.5f), 0, texture.width - 1);
        int y = Math.Clamp((int)(pixel.Y + 0.5f), 0, texture.height - 1);
        try
        {
            return texture.GetPixel(x, y).W <= 0.001f;
        }
        catch (NotReadableException)
        {
            return false;
        }
    }
}
