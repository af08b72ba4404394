namespace Platform;

/// <summary>Look-ups by name, path, tag and type across the loaded scenes.</summary>
internal static class SceneQuery
{
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (!nameOrPath.Contains('/'))
        {
            foreach (var r in Scenes.Roots)
            {
                var hit = FindByName(r, nameOrPath);
                if (hit is not null) return hit;
            }
            return null;
        }
        bool anchored = nameOrPath[0] == '/';
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in Scenes.Roots)
        {
            if (!r.ActiveInHierarchy) continue;
            var hit = r.name == parts[0] ? Walk(r, parts, 1) : null;
            if (hit is not null) return hit;
        }
        if (anchored) return null;
        // A relative path may start below the roots.
        foreach (var r in Scenes.Roots)
        {
            var hit = FindPathBelow(r, parts);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.children)
        {
            var hit = FindByName(c, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindPathBelow(SceneObject o, string[] parts)
    {
        if (!o.ActiveInHierarchy) return null;
        foreach (var c in o.children)
        {
            var hit = c.name == parts[0] ? Walk(c, parts, 1) : null;
            hit ??= FindPathBelow(c, parts);
            if (hit is not null) return hit;
        }
        return null;
    }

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

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var r in Scenes.Roots)
        {
            var hit = FirstTagged(r, tag);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FirstTagged(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.tag == tag) return o;
        foreach (var c in o.children)
        {
            var hit = FirstTagged(c, tag);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in Scenes.Roots) AllTagged(r, tag, list);
        return list.ToArray();
    }

    private static void AllTagged(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.tag == tag) list.Add(o);
        foreach (var c in o.children) AllTagged(c, tag, list);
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
