namespace Platform;

/// <summary>Scenes as builders registered by name; loads land between frames.</summary>
public static class Scenes
{
    internal const int TemplateHandle = -1;
    internal const int KeptHandle = 0;

    private static readonly List<string> buildOrder = new();
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private static readonly List<SceneObject> roots = new(64);
    private static string? pendingName;
    // Every asynchronous load asked for since the last landing: a later request replaces the
    // scene, but each waiting operation still finishes when the load lands.
    private static readonly List<SceneLoad> pendingOps = new();
    private static int nextHandle = 1;

    internal static int ActiveHandle { get; private set; } = 1;

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public static string ActiveName { get; private set; } = "";

    /// <summary>Build index of the active scene, -1 when it was not registered.</summary>
    public static int ActiveBuildIndex => buildOrder.IndexOf(ActiveName);

    public static IReadOnlyList<string> BuildOrder => buildOrder;

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<string>? Loaded;

    internal static IReadOnlyList<SceneObject> Roots => roots;

    internal static void Reset()
    {
        buildOrder.Clear();
        builders.Clear();
        roots.Clear();
        pendingName = null;
        pendingOps.Clear();
        nextHandle = 1;
        ActiveHandle = nextHandle;
        ActiveName = "";
        Loaded = null;
    }

    /// <summary>Registers a scene builder; the order of registration gives the build index.</summary>
    public static void Register(string name, Action build)
    {
        if (!builders.ContainsKey(name)) buildOrder.Add(name);
        builders[name] = build;
    }

    public static bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Requests a load; it lands once the current frame ends.</summary>
    public static void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            DebugLog.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return;
        }
        pendingName = name;
    }

    public static void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildOrder.Count)
        {
            DebugLog.Error("Scene with build index " + buildIndex + " couldn't be loaded");
            return;
        }
        Load(buildOrder[buildIndex]);
    }

    /// <summary>Requests a load and answers an operation whose done flag is set once it has landed.</summary>
    public static SceneLoad LoadAsync(string name)
    {
        var op = new SceneLoad(name);
        if (!builders.ContainsKey(name))
        {
            DebugLog.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            op.IsDone = true;
            return op;
        }
        pendingName = name;
        pendingOps.Add(op);
        return op;
    }

    /// <summary>Loads at once (the harness's first scene, outside any frame).</summary>
    public static void LoadNow(string name)
    {
        Load(name);
        ProcessPending();
    }

    internal static void ProcessPending()
    {
        if (pendingName is null) return;
        var name = pendingName;
        var ops = pendingOps.ToArray();
        pendingName = null;
        pendingOps.Clear();

        // Objects made by a destroy callback during the unload belong to the old scene too.
        for (int pass = 0; pass < 8 && roots.Exists(r => r.sceneHandle == ActiveHandle); pass++)
            foreach (var r in roots.ToArray())
                if (r.sceneHandle == ActiveHandle) Lifecycle.DestroyNow(r);
        ActiveHandle = ++nextHandle;
        ActiveName = name;
        HostClock.SceneLoaded();
        try { builders[name](); }
        catch (Exception e) { DebugLog.Exception(e); }
        foreach (var op in ops) op.IsDone = true;
        Loaded?.Invoke(name);
    }

    internal static void AddRoot(SceneObject o) => roots.Add(o);

    internal static void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal static void Keep(HostObject o)
    {
        var so = o switch { SceneObject s => s, Component c => c.gameObject, _ => null };
        if (so is null || so.IsDestroyed) return;
        if (so.parentObject is not null)
        {
            DebugLog.Warning("Only root objects are kept across scene loads: " + so.name);
            so = so.Root;
        }
        if (so.isTemplate) return;
        so.sceneHandle = KeptHandle;
    }

    /// <summary>True when the object lives in the part of the graph kept across loads.</summary>
    public static bool IsKept(SceneObject o) => o.Root.sceneHandle == KeptHandle;
}
