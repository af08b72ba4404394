namespace Platform;

/// <summary>
/// The live registries behind hit-tests and overlap queries. Per root, in draw order: the objects
/// whose visuals may take the pointer, each with the nearest clip rect above it; per layer, in scene
/// order: the colliders. Membership and order follow the scene's structure: a change of it (a root
/// added or removed, a re-parent, a sibling moved, a component added or destroyed, an object
/// destroyed, a layer changed) bumps a version, and the next query walks the scene once to rebuild
/// the lists, giving each entry its scene-order index. Geometry is not kept here: a rect transform
/// caches its world quad and a collider its world box, both dropped by the transform change that
/// clears the cached world matrices. Whether an entry counts now (active, enabled, raycast flag)
/// is read at query time.
/// </summary>
internal static class SceneIndex
{
    /// <summary>A visual's object in a root's draw order, with the nearest clip rect object at or above it (-1: none).</summary>
    internal readonly record struct Target(SceneObject Object, RectTransform Rect, Visual First, bool Several, int Clip);

    /// <summary>An object with a clip rect, and the nearest one above it (-1: none).</summary>
    internal readonly record struct ClipNode(SceneObject Object, RectTransform Rect, int Parent);

    internal readonly record struct ColliderEntry(Collider Collider, int Order);

    /// <summary>One root: its canvas (the first on the root, if any), its targets and clips.</summary>
    internal sealed class Root
    {
        public SceneObject Object = null!;
        public ScreenCanvas? Canvas;
        public readonly List<Target> Targets = new();
        public readonly List<ClipNode> Clips = new();
        // Each clip's own test at the current query, memoised by query number.
        public int[] ClipQuery = [];
        public bool[] ClipPasses = [];
    }

    /// <summary>The index's part of the host state.</summary>
    internal sealed class State
    {
        public int Version = 1, Built;
        public readonly List<Root> Roots = new();
        public int RootCount;
        public readonly List<ColliderEntry>[] Layers = CreateLayers();
        public int Query;
        public readonly List<Root> FrontFirst = new(8);

        private static List<ColliderEntry>[] CreateLayers()
        {
            var l = new List<ColliderEntry>[32];
            for (int i = 0; i < l.Length; i++) l[i] = new List<ColliderEntry>();
            return l;
        }
    }

    private static State S => HostState.Current.Index;

    /// <summary>The scene's structure changed: the lists are rebuilt before the next query.</summary>
    public static void Changed() => HostState.Current.Index.Version++;

    /// <summary>The colliders of each layer (layer index modulo 32, as masks shift), in scene order.</summary>
    public static List<ColliderEntry>[] CollidersByLayer()
    {
        var s = S;
        Refresh(s);
        return s.Layers;
    }

    /// <summary>The roots whose canvas is on and takes pointers now (or all on, when asked), front first: higher sort orders, then later roots.</summary>
    public static List<Root> CanvasesFrontFirst(bool all = false)
    {
        var s = S;
        Refresh(s);
        var list = s.FrontFirst;
        list.Clear();
        for (int i = 0; i < s.RootCount; i++)
        {
            var r = s.Roots[i];
            var c = r.Canvas;
            if (c is null || !c.isActiveAndEnabled || !(c.takesPointers || all)) continue;
            int at = 0;
            while (at < list.Count && list[at].Canvas!.sortOrder > c.sortOrder) at++;
            list.Insert(at, r);
        }
        return list;
    }

    /// <summary>A new query: clip tests memoised for an earlier point no longer hold.</summary>
    public static int NextQuery() => ++S.Query;

    /// <summary>Whether the target takes the pointer at the point: active, a visual that takes it, inside its quad and every clip above.</summary>
    public static bool Takes(Root root, in Target t, System.Numerics.Vector2 p, int query)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return false;
        if (t.Several ? !AnyTakes(o) : !t.First.takesPointer) return false;
        if (!t.Rect.QuadContains(p)) return false;
        for (int c = t.Clip; c >= 0; c = root.Clips[c].Parent)
            if (!ClipPasses(root, c, p, query)) return false;
        return true;
    }

    private static bool AnyTakes(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Visual v && v.takesPointer) return true;
        return false;
    }

    private static bool ClipPasses(Root root, int c, System.Numerics.Vector2 p, int query)
    {
        if (root.ClipQuery[c] == query) return root.ClipPasses[c];
        var node = root.Clips[c];
        bool passes = true;
        var comps = node.Object.components;
        for (int i = 0; i < comps.Count && passes; i++)
            if (comps[i] is ClipRect clip && clip.isActiveAndEnabled) passes = node.Rect.QuadContains(p);
        root.ClipQuery[c] = query;
        root.ClipPasses[c] = passes;
        return passes;
    }

    // ---- rebuilding ----

    private static void Refresh(State s)
    {
        if (s.Built == s.Version) return;
        s.Built = s.Version;
        foreach (var l in s.Layers) l.Clear();
        var roots = Scenes.Roots;
        int order = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            if (s.Roots.Count == i) s.Roots.Add(new Root());
            var r = s.Roots[i];
            r.Object = roots[i];
            r.Canvas = roots[i].GetComponent<ScreenCanvas>();
            r.Targets.Clear();
            r.Clips.Clear();
            Walk(s, r, roots[i], -1, r.Canvas is not null, ref order);
            if (r.ClipQuery.Length < r.Clips.Count)
            {
                r.ClipQuery = new int[r.Clips.Count * 2];
                r.ClipPasses = new bool[r.Clips.Count * 2];
            }
            Array.Clear(r.ClipQuery);
        }
        // Roots that went keep their lists for reuse, but hold nothing.
        for (int i = roots.Count; i < s.RootCount; i++)
        {
            var r = s.Roots[i];
            r.Object = null!;
            r.Canvas = null;
            r.Targets.Clear();
            r.Clips.Clear();
        }
        s.RootCount = roots.Count;
    }

    /// <summary>Depth first, a parent before its children and siblings by index: draw order and scene order.</summary>
    private static void Walk(State s, Root r, SceneObject o, int clip, bool targets, ref int order)
    {
        Visual? first = null;
        bool several = false, clips = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Visual v:
                    if (first is null) first = v; else several = true;
                    break;
                case ClipRect:
                    clips = true;
                    break;
                case Collider c:
                    s.Layers[o.layer & 31].Add(new ColliderEntry(c, order++));
                    break;
            }
        }
        if (targets && o.transform is RectTransform rt)
        {
            if (clips)
            {
                r.Clips.Add(new ClipNode(o, rt, clip));
                clip = r.Clips.Count - 1;
            }
            if (first is not null) r.Targets.Add(new Target(o, rt, first, several, clip));
        }
        var children = o.children;
        for (int i = 0; i < children.Count; i++) Walk(s, r, children[i], clip, targets, ref order);
    }
}
