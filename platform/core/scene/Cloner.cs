namespace Platform;

/// <summary>
/// Instantiation: a graph copy of an object tree with every component's stored fields. One identity
/// map covers every reference reached from the tree, so cycles and shared references in stored data
/// come out as one copy each, and references into the tree are re-pointed to the clone's objects;
/// references that lead outside the tree are kept. Arrays, collections (through their public API, keys
/// re-pointed) and [Serializable] classes and structs are copied; delegates, read-only and
/// [NonSerialized] fields, and objects of other classes are not (the clone keeps what its own
/// constructor gave it). How each type is copied is planned once per type (<see cref="CopyPlan"/>).
/// </summary>
internal sealed class Cloner
{
    /// <summary>What <see cref="Ref"/> answers for a value the clone does not take.</summary>
    internal static readonly object Skip = new();

    private readonly Dictionary<object, object> map;
    private readonly Queue<(object From, object To, Action<object, object, Cloner> Fill)> fills = new();
    // Hashed collections are filled once what their keys point to is filled, so that keys hash as they will stay.
    private readonly Queue<(object From, object To, Action<object, object, Cloner> Fill)> hashed = new();

    private readonly List<(Component From, Component To)> pairs = new();

    // The tables of the last instantiation serve the next, cleared: each one made its own, garbage that a
    // program's rebuild (a hundred blocks in one frame) had collected among the blocks it kept. One taken
    // is not there for an instantiation made meanwhile (by a creation callback), which makes its own; a
    // very large one is not kept, so that clearing it does not slow the small ones after it.
    [ThreadStatic] private static Cloner? spare;
    private const int KeptEntries = 4096;

    private Cloner() => map = new(ReferenceEqualityComparer.Instance);

    public static T Instantiate<T>(T original, Transform? parent) where T : HostObject
    {
        if (!HostObject.Alive(original)) throw new ArgumentException("the object to instantiate is none", nameof(original));
        var source = original switch
        {
            SceneObject s => s,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only scene objects and components can be instantiated", nameof(original)),
        };

        int components = CountComponents(source);
        var cloner = spare ?? new Cloner();
        spare = null;
        cloner.map.EnsureCapacity(components * 3);
        var pairs = cloner.pairs;
        pairs.EnsureCapacity(components);
        var clone = cloner.CloneTree(source, pairs);
        clone.name = source.name + "(Clone)";
        foreach (var (from, to) in pairs)
        {
            if (from is Transform ft) ((Transform)to).CopyFrom(ft);
            else CopyPlan.Of(from.GetType()).Fill?.Invoke(from, to, cloner);
        }
        cloner.Drain();
        foreach (var (from, to) in pairs)
            if (from is not Transform) to.OnCloned(from);

        // Registered while the whole tree is inactive, so that creation callbacks run once
        // everything is in place, in tree order.
        foreach (var (_, to) in pairs) Lifecycle.Created(to);
        var result = (T)cloner.map[original];
        cloner.Release();
        if (parent is not null) clone.transform.SetParent(parent, false);
        else
        {
            Scenes.AddRoot(clone);
            Lifecycle.RefreshActive(clone);
        }
        return result;
    }

    /// <summary>Clears the tables for the next instantiation (before any callback of this one's can start one).</summary>
    private void Release()
    {
        if (map.Count > KeptEntries) return;
        map.Clear();
        fills.Clear();
        hashed.Clear();
        pairs.Clear();
        spare = this;
    }

    private static int CountComponents(SceneObject o)
    {
        int n = o.components.Count;
        foreach (var ch in o.children) n += CountComponents(ch);
        return n;
    }

    private SceneObject CloneTree(SceneObject src, List<(Component From, Component To)> pairs)
    {
        var o = new SceneObject(src.name, src.transform is RectTransform, Scenes.ActiveHandle, register: false)
        {
            tag = src.tag,
            layer = src.layer,
        };
        o.activeSelf = src.activeSelf;
        o.activeInHierarchy = false;
        map.Add(src, o);
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            Component copy;
            if (c is Transform) copy = o.transform;
            else
            {
                copy = (Component)CopyPlan.Of(c.GetType()).New!();
                o.Attach(copy);
                if (c is Behaviour b) ((Behaviour)copy).enabled = b.enabled;
            }
            map.Add(c, copy);
            pairs.Add((c, copy));
        }
        foreach (var ch in src.children)
        {
            if (ch.IsDestroyed) continue;
            var cc = CloneTree(ch, pairs);
            cc.parentObject = o;
            o.children.Add(cc);
        }
        return o;
    }

    /// <summary>The clone's value for a stored reference, or <see cref="Skip"/>.</summary>
    internal object? Ref(object? v)
    {
        if (v is null || v is string) return v;
        if (map.TryGetValue(v, out var copy)) return copy;
        var plan = CopyPlan.Of(v.GetType());
        if (plan.Create is null) return plan.Kept ? v : Skip;
        copy = plan.Create(v, this);
        map.Add(v, copy);
        // Filled later rather than here, so that a long chain of stored data does not nest calls.
        if (plan.Fill is not null) (plan.Hashed ? hashed : fills).Enqueue((v, copy, plan.Fill));
        return copy;
    }

    /// <summary>Fills every copy made so far, hashed collections last.</summary>
    private void Drain()
    {
        while (true)
        {
            DrainPlain();
            if (!hashed.TryDequeue(out var h)) return;
            h.Fill(h.From, h.To, this);
        }
    }

    /// <summary>Fills the copies other than hashed collections (a hashed collection's fill calls it before adding).</summary>
    internal void DrainPlain()
    {
        while (fills.TryDequeue(out var f)) f.Fill(f.From, f.To, this);
    }
}
