namespace Platform;

/// <summary>
/// Stand-in for the gallery helper: "addImageToGallery"(path) registers a saved picture with the
/// phone's gallery and answers 0 (not yet), 1 (saved) or 2 (denied). The answers come from a script,
/// one per call; once it is used up, every call answers <see cref="Otherwise"/>.
/// </summary>
public sealed class GalleryPlugin
{
    public const string ClassName = "com.voxlet.media.GalleryHelper";

    private readonly Queue<int> script = new();
    private readonly List<string> asked = new();

    public static GalleryPlugin Install(params int[] answers)
    {
        var p = new GalleryPlugin();
        foreach (var a in answers) p.script.Enqueue(a);
        JavaBridge.RegisterClass(ClassName, p);
        return p;
    }

    /// <summary>The answer once the script is used up.</summary>
    public int Otherwise { get; set; } = 1;

    /// <summary>The paths asked for, one per call.</summary>
    public IReadOnlyList<string> Asked => asked;

    public void Script(params int[] answers)
    {
        script.Clear();
        foreach (var a in answers) script.Enqueue(a);
    }

    public int addImageToGallery(string path)
    {
        asked.Add(path);
        return script.Count > 0 ? script.Dequeue() : Otherwise;
    }
}
