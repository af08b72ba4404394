using System.Numerics;

namespace Platform;

/// <summary>A picture by name with its pixel size; sprites are registered by path in <see cref="Resources"/>.</summary>
public sealed class Sprite : HostObject
{
    public Sprite(string name, int width, int height, Texture? texture = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.texture = texture;
    }

    public int width { get; }
    public int height { get; }
    public Texture? texture { get; }

    /// <summary>Registers a sprite under a resource path ("Sprites/Hand").</summary>
    public static Sprite Register(string path, int width, int height)
    {
        var s = new Sprite(path[(path.LastIndexOf('/') + 1)..], width, height);
        Resources.Register(path, s);
        return s;
    }

    private readonly RectF? rectValue;

    /// <summary>A sprite cut from a rectangle of its texture (pixels, bottom row 0).</summary>
    public Sprite(string name, Texture texture, RectF rect) : this(name, (int)rect.width, (int)rect.height, texture) => rectValue = rect;

    /// <summary>Its rectangle within the texture in pixels; the whole picture unless cut from a rectangle.</summary>
    public RectF rect => rectValue ?? new RectF(0, 0, width, height);

    /// <summary>Texture pixels per world unit.</summary>
    public float pixelsPerUnit { get; init; } = 100f;

    /// <summary>The point of the rectangle at the object's origin, as a share of its size: the centre unless told.</summary>
    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>The offset in pixels of the area the sprite's pixels fill in its texture (a packer's trim); none unless told.</summary>
    public Vector2 textureRectOffset { get; init; }
}
