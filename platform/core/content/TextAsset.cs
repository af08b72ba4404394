using System.Text;

namespace Platform;

/// <summary>A text or binary asset.</summary>
public sealed class TextAsset : HostObject
{
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { }

    public byte[] bytes { get; }
    public string text => Encoding.UTF8.GetString(bytes);

    private static readonly string[] Extensions = [".json", ".txt", ".bytes", ".csv", ".xml", ""];

    internal static TextAsset? FromAssetFolder(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal)) return null;
        var root = System.IO.Path.Combine(Storage.AssetFolder, "Resources");
        foreach (var ext in Extensions)
        {
            var file = System.IO.Path.Combine(root, path + ext);
            if (File.Exists(file))
                return new TextAsset(System.IO.Path.GetFileName(path), File.ReadAllBytes(file));
        }
        return null;
    }
}
