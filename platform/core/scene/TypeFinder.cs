using System.Collections.Concurrent;

namespace Platform;

/// <summary>Finds a type by its full name in the loaded assemblies.</summary>
public static class TypeFinder
{
    private static readonly ConcurrentDictionary<string, Type> cache = new(StringComparer.Ordinal);

    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (cache.TryGetValue(fullName, out var hit)) return hit;
        var t = Type.GetType(fullName, throwOnError: false);
        if (t is null)
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if ((t = a.GetType(fullName, throwOnError: false)) is not null) break;
        // Misses are not cached: an assembly may load later.
        if (t is not null) cache[fullName] = t;
        return t;
    }
}
