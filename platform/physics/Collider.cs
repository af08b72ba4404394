namespace Platform;

/// <summary>
/// A collision volume on an object. A trigger reports what enters it to the behaviours on its
/// object; pairs told to ignore each other report nothing.
/// </summary>
public class Collider : Component
{
    private static readonly HashSet<(int, int)> ignored = new();

    [ResetWithRuntime]
    private static void Reset() => ignored.Clear();

    public bool isTrigger { get; set; }
    public bool enabled { get; set; } = true;

    /// <summary>
    /// This collider alone against a ray, up to <paramref name="maxDistance"/> along it: a ray from inside
    /// a closed volume, or meeting a surface from its back, hits nothing.
    /// </summary>
    public virtual bool Raycast(Ray ray, out RayHit hit, float maxDistance)
    {
        hit = default;
        return false;
    }

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var pair = Pair(a, b);
        if (ignore) ignored.Add(pair);
        else ignored.Remove(pair);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => ignored.Contains(Pair(a, b));

    /// <summary>
    /// Another collider enters this trigger: the trigger-enter callback of the enabled behaviours on
    /// this object; nothing when either is off, this is no trigger, or the pair is ignored.
    /// </summary>
    public void Enter(Collider other)
    {
        if (!isTrigger || !Live(this) || !Live(other) || GetIgnoreCollision(this, other)) return;
        foreach (var c in gameObject.Components.ToArray())
        {
            if (c is not Behaviour { isActiveAndEnabled: true } b) continue;
            try { b.OnTriggerEntered(other); }
            catch (Exception e) { DebugLog.Exception(e); }
        }
    }

    private static bool Live(Collider c) => Alive(c) && c.enabled && c.gameObject.ActiveInHierarchy;

    private static (int, int) Pair(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
}
