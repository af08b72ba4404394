namespace Platform;

/// <summary>Scenes as builders registered by name; loads land between frames.</summary>
public static class Scenes
{
    internal const int TemplateHandle = -1;
    internal const int KeptHandle = 0;

    /// <summary>The scenes' part of the host state.</summary>
    internal sealed class State
    {
        public readonly List<string> BuildOrder = new();
        public readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
        public readonly List<SceneObject> Roots = new(64);
        public string? PendingName;
        // Every asynchronous load asked for since the last landing: a later request replaces the
        // scene, but each waiting operation still finishes when the load lands.
        public readonly List<SceneLoad> PendingOps = new();
        public int NextHandle = 1;
        public int ActiveHandle = 1;
        public string ActiveName = "";
        public Action<string>? Loaded;
    }

    private static State S => HostState.Current.Scenes;

    internal static int ActiveHandle => S.ActiveHandle;

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public static string ActiveName => S.ActiveName;

    /// <summary>Build index of the active scene, -1 when it was not registered.</summary>
    public static int ActiveBuildIndex => S.BuildOrder.IndexOf(S.ActiveName);

    public static IReadOnlyList<string> BuildOrder => S.BuildOrder;

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<string>? Loaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }

    internal static IReadOnlyList<SceneObject> Roots => S.Roots;

    /// <summary>Registers a scene builder; the order of registration gives the build index.</summary>
    public static void Register(string name, Action build)
    {
        var s = S;
        if (!s.Builders.ContainsKey(name)) s.BuildOrder.Add(name);
        s.Builders[name] = build;
    }

    public static bool Exists(string name) => S.Builders.ContainsKey(name);

    /// <summary>Requests a load; it lands once the current frame ends.</summary>
    public static void Load(string name)
    {
        if (!Exists(name))
        {
            DebugLog.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return;
        }
        S.PendingName = name;
    }

    public static void Load(int buildIndex)
    {
        var buildOrder = S.BuildOrder;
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
        if (!Exists(name))
        {
            DebugLog.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            op.IsDone = true;
            return op;
        }
        S.PendingName = name;
        S.PendingOps.Add(op);
        return op;
    }

    /// <summary>Loads at once (the harness's first scene, outside any frame).</summary>
    public static void LoadNow(string name)
    {
        Load(name);
        ProcessPending();
    }

    /// <summary>Unload passes in which destroy callbacks may still make objects; the objects of the last go without callbacks.</summary>
    internal const int UnloadPasses = 64;

    internal static void ProcessPending()
    {
        var s = S;
        if (s.PendingName is null) return;
        var name = s.PendingName;
        var ops = s.PendingOps.ToArray();
        s.PendingName = null;
        s.PendingOps.Clear();
        Unload(s);
        s.ActiveHandle = ++s.NextHandle;
        s.ActiveName = name;
        HostClock.SceneLoaded();
        try { s.Builders[name](); }
        catch (Exception e) { DebugLog.Exception(e); }
        foreach (var op in ops) op.IsDone = true;
        s.Loaded?.Invoke(name);
    }

    /// <summary>Destroys the active scene's roots, and those that its destroy callbacks make, until none is left.</summary>
    private static void Unload(State s)
    {
        // Objects made by a destroy callback during the unload belong to the old scene too.
        for (int pass = 1; ; pass++)
        {
            var doomed = s.Roots.FindAll(r => r.sceneHandle == s.ActiveHandle);
            if (doomed.Count == 0) return;
            if (pass == UnloadPasses)
            {
                DebugLog.Error("Scene '" + s.ActiveName + "' still made " + doomed.Count + " objects while unloading after " + UnloadPasses + " passes; they go without their destroy callbacks");
                foreach (var r in doomed) Lifecycle.DestroyNow(r, callbacks: false);
                return;
            }
            foreach (var r in doomed) Lifecycle.DestroyNow(r);
        }
    }

    internal static void AddRoot(SceneObject o)
    {
        S.Roots.Add(o);
        SceneIndex.Changed();
    }

    internal static void RemoveRoot(SceneObject o)
    {
        S.Roots.Remove(o);
        SceneIndex.Changed();
    }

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
