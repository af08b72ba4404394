namespace Platform;

/// <summary>
/// Base of everything that lives in the scene graph or the resource registry.
/// A destroyed object compares equal to null, so stale references (static instances
/// included) read as none; use <c>== null</c> rather than <c>is null</c>, <c>?.</c> or <c>??</c>.
/// </summary>
public abstract class HostObject
{
    private static int nextId;

    private string nameValue = "";

    protected HostObject() => InstanceId = Interlocked.Increment(ref nextId);

    public int InstanceId { get; }

    /// <summary>True once a destroy has been carried out.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy request until the end of the frame carries it out.</summary>
    internal bool DestroyPending { get; set; }

    public virtual string name
    {
        get => nameValue;
        set => nameValue = value ?? "";
    }

    /// <summary>Alive: not null and not destroyed.</summary>
    public static bool Alive(HostObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(HostObject? a, HostObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(HostObject? a, HostObject? b) => !(a == b);

    public static implicit operator bool(HostObject? o) => Alive(o);

    public override bool Equals(object? obj) => obj is HostObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the frame (objects take their children and components along).</summary>
    public static void Destroy(HostObject? o)
    {
        if (!Alive(o)) return;
        Runtime.RequestDestroy(o!);
    }

    /// <summary>Clones an object tree (or a component's object) with every component's fields.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : HostObject
        => Cloner.Instantiate(original, parent);

    /// <summary>Keeps a root object (or a component's object) alive across scene loads.</summary>
    public static void KeepAcrossLoads(HostObject o) => Scenes.Keep(o);
}
