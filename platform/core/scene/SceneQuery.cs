namespace Platform;

/// <summary>Look-ups by name, path, tag and type across the loaded scenes.</summary>
internal static class SceneQuery
{
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (!nameOrPath.Contains('/')) return First(o => o.name == nameOrPath ? o : null);
        bool anchored = nameOrPath[0] == '/';
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in Scenes.Roots)
        {
            var hit = r.name == parts[0] ? Walk(r, parts, 1) : null;
            if (hit is not null) return hit;
        }
        if (anchored) return null;
        // A relative path may start below the roots.
        foreach (var r in Scenes.Roots)
            for (int i = 0; i < r.children.Count; i++)
            {
                var hit = First(r.children[i], o => o.name == parts[0] ? Walk(o, parts, 1) : null);
                if (hit is not null) return hit;
            }
        return null;
    }

    /// <summary>The first answer of the look-up over the active objects of the loaded scenes, in tree order.</summary>
    private static SceneObject? First(Func<SceneObject, SceneObject?> lookUp)
    {
        foreach (var r in Scenes.Roots)
        {
            var hit = First(r, lookUp);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The first answer of the look-up over the active objects of a subtree, in tree order.</summary>
    private static SceneObject? First(SceneObject o, Func<SceneObject, SceneObject?> lookUp)
    {
        if (!o.ActiveInHierarchy) return null;
        var hit = lookUp(o);
        for (int i = 0; hit is null && i < o.children.Count; i++) hit = First(o.children[i], lookUp);
        return hit;
    }

    /// <summary>The object at the rest of the path below o (active ones only).</summary>
    private static SceneObject? Walk(SceneObject o, string[] parts, int i)
    {
        if (!o.ActiveInHierarchy) return null;
        if (i == parts.Length) return o;
        foreach (var c in o.children)
            if (c.name == parts[i])
            {
                var hit = Walk(c, parts, i + 1);
                if (hit is not null) return hit;
            }
        return null;
    }

    public static SceneObject? FindWithTag(string tag) => First(o => o.tag == tag ? o : null);

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        First(o =>
        {
            if (o.tag == tag) list.Add(o);
            return null;
        });
        return list.ToArray();
    }

    public static T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var r in Scenes.Roots)
        {
            var hit = r.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var r in Scenes.Roots) r.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }
}
