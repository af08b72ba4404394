using System.Numerics;

namespace Platform;

/// <summary>
/// A box collider. On a UI object it can fit its rect: the rect's x and y span with a depth (0 is
/// allowed), through the world matrix, so it follows its object at query time. Otherwise a centre
/// and size in local space. Its world box is the axis-aligned box around that.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    /// <summary>Span the object's rect (x, y) and <see cref="depth"/> instead of centre and size.</summary>
    public bool fitRect { get; set; }
    public float depth { get; set; }

    /// <summary>The axis-aligned world box, from the current transforms.</summary>
    public Bounds bounds
    {
        get
        {
            LocalBox(out var lo, out var hi);
            return transform.WorldBoxAround(lo, hi);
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
        if (fitRect && transform is RectTransform rt)
        {
            var r = rt.rect;
            lo = new Vector3(r.x, r.y, -depth / 2);
            hi = new Vector3(r.xMax, r.yMax, depth / 2);
        }
        else
        {
            lo = center - size / 2;
            hi = center + size / 2;
        }
    }

    /// <summary>Counts in queries: enabled on an active object.</summary>
    internal bool Counts => enabled && !IsDestroyed && gameObject.ActiveInHierarchy;
}
