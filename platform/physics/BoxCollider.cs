using System.Numerics;

namespace Platform;

/// <summary>
/// A box collider. On a UI object it can fit its rect: the rect's x and y span with a depth (0 is
/// allowed), through the world matrix, so it follows its object at query time. Otherwise a centre
/// and size in local space. Its world box is the axis-aligned box around that, cached until its own
/// values or the transform change (the change that clears the transform's cached world matrix).
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;
    private bool fitRectValue;
    private float depthValue;
    [NonSerialized] private Bounds cached;
    [NonSerialized] private bool cachedValid;
    [NonSerialized] private int cachedVersion;

    public Vector3 center { get => centerValue; set { centerValue = value; cachedValid = false; } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; cachedValid = false; } }

    /// <summary>Span the object's rect (x, y) and <see cref="depth"/> instead of centre and size.</summary>
    public bool fitRect { get => fitRectValue; set { fitRectValue = value; cachedValid = false; } }
    public float depth { get => depthValue; set { depthValue = value; cachedValid = false; } }

    /// <summary>The axis-aligned world box, from the current transforms.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            if (cachedValid && cachedVersion == t.version) return cached;
            LocalBox(out var lo, out var hi);
            cached = t.WorldBoxAround(lo, hi);
            cachedVersion = t.version;
            cachedValid = true;
            return cached;
        }
    }

    public override bool Raycast(Ray ray, out RayHit hit, float maxDistance)
    {
        LocalBox(out var lo, out var hi);
        return RayCasts.Box(this, lo, hi, ray, maxDistance, out hit);
    }

    /// <summary>The box in local space: the rect's span with the depth, or centre and size.</summary>
    internal void LocalBox(out Vector3 lo, out Vector3 hi)
    {
        if (fitRectValue && transform is RectTransform rt)
        {
            var r = rt.rect;
            lo = new Vector3(r.x, r.y, -depthValue / 2);
            hi = new Vector3(r.xMax, r.yMax, depthValue / 2);
        }
        else
        {
            lo = centerValue - sizeValue / 2;
            hi = centerValue + sizeValue / 2;
        }
    }

    /// <summary>Counts in queries: enabled on an active object.</summary>
    internal bool Counts => enabled && !IsDestroyed && gameObject.ActiveInHierarchy;
}
