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
}
