namespace Platform;

/// <summary>
/// Resources by path: object templates built by code (once, at first use, kept inactive outside
/// the scenes), other registered assets, and text assets read from the asset folder's "Resources".
/// </summary>
public static class Resources
{
    /// <summary>The resources' part of the host state: builders by path and what they made.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object> Loaded = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, Func<object>> factories => HostState.Current.Resources.Factories;
    private static Dictionary<string, object> loaded => HostState.Current.Resources.Loaded;

    /// <summary>Registers a template builder; the builder makes its root with <see cref="SceneObject.CreateTemplate"/>.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build) => Register(path, build);

    /// <summary>Registers an asset made on first use.</summary>
    public static void Register(string path, Func<object> make)
    {
        factories[path] = make;
        loaded.Remove(path);
    }

    public static void Register(string path, object asset)
    {
        factories.Remove(path);
        loaded[path] = asset;
    }

    public static bool IsRegistered(string path) => factories.ContainsKey(path) || loaded.ContainsKey(path);

    /// <summary>The asset at the path, or null (with no log line) when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var asset = LoadAsset(path);
        if (asset is T t) return t;
        if (asset is SceneObject so && typeof(Component).IsAssignableFrom(typeof(T))) return so.GetComponent<T>();
        return null;
    }

    public static object? LoadAsset(string path)
    {
        if (loaded.TryGetValue(path, out var hit)) return hit;
        if (factories.TryGetValue(path, out var make))
        {
            object made;
            try { made = make(); }
            catch (Exception e) { DebugLog.Exception(e); return null; }
            loaded[path] = made;
            return made;
        }
        var text = TextAsset.FromAssetFolder(path);
        if (text is not null) loaded[path] = text;
        return text;
    }

    /// <summary>Every registered asset of the type whose path lies in the folder.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        var paths = factories.Keys.Concat(loaded.Keys).Where(p => p.StartsWith(prefix, StringComparison.Ordinal))
            .Distinct().OrderBy(p => p, StringComparer.Ordinal);
        var list = new List<T>();
        foreach (var p in paths)
            if (Load<T>(p) is { } t) list.Add(t);
        return list.ToArray();
    }
}
