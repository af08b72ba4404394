namespace Platform;

/// <summary>
/// A shader asset by name with its passes and default render queue. The app's assets register the
/// shaders they ship; <see cref="Find"/> answers none for any other name. Property names get ids
/// from 1 up, stable for the runtime.
/// </summary>
public sealed class Shader : HostObject
{
    private static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> idNames = new();

    /// <summary>The runtime's built-in diffuse surface shader, present without any asset.</summary>
    public const string Diffuse = "Diffuse";

    [ResetWithRuntime]
    private static void Reset()
    {
        byName.Clear();
        ids.Clear();
        idNames.Clear();
        Register(Diffuse);
    }

    private Shader(string name, int passCount, int renderQueue)
    {
        this.name = name;
        this.passCount = passCount;
        this.renderQueue = renderQueue;
    }

    public int passCount { get; }

    /// <summary>The queue a material of this shader draws in unless it sets its own.</summary>
    public int renderQueue { get; }

    /// <summary>Registers a shader asset (replacing one of the same name) and answers it.</summary>
    public static Shader Register(string name, int passCount = 1, int renderQueue = 2000)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(passCount);
        var s = new Shader(name, passCount, renderQueue);
        byName[name] = s;
        return s;
    }

    /// <summary>The shader of that name, or none.</summary>
    public static Shader? Find(string name) => byName.TryGetValue(name, out var s) && s ? s : null;

    /// <summary>The id of a property name: the same for the whole runtime, counting from 1.</summary>
    public static int PropertyToId(string name)
    {
        if (ids.TryGetValue(name, out int id)) return id;
        idNames.Add(name);
        id = idNames.Count;
        ids[name] = id;
        return id;
    }

    /// <summary>The property name of an id that <see cref="PropertyToId"/> gave.</summary>
    public static string PropertyName(int id) =>
        (uint)(id - 1) < (uint)idNames.Count ? idNames[id - 1] : throw new ArgumentOutOfRangeException(nameof(id), id, "no property has this id");
}
