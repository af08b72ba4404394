using System.Numerics;
using Platform;

namespace Bench.Platform;

/// <summary>
/// The floor of a frame's hit-tests and box overlaps: the same answers computed directly over a
/// snapshot of the scene taken once (each target's world quad and clip quads front to back, each
/// collider's world box in scene order), with no index, cache or bookkeeping. Valid while the scene
/// stands as it was when taken.
/// </summary>
public sealed class QueryFloor
{
    private readonly record struct Quad(Vector2 A, Vector2 B, Vector2 C, Vector2 D);

    private readonly record struct Target(SceneObject Object, Quad Quad, Quad[] Clips);

    private readonly record struct Box(BoxCollider Collider, int Layer, Vector3 Min, Vector3 Max, Vector3 Centre);

    private readonly Target[] targets;
    private readonly Box[] boxes;
    private readonly List<(BoxCollider Collider, float Distance)> found = new(64);

    private QueryFloor(Target[] targets, Box[] boxes)
    {
        this.targets = targets;
        this.boxes = boxes;
    }

    /// <summary>The scene as it stands: the targets that take the pointer now, the colliders that count now.</summary>
    public static QueryFloor Snapshot()
    {
        var all = SceneObject.FindAll<Transform>(includeInactive: true).Select(t => t.gameObject).ToList();
        var roots = all.Where(o => o.Parent is null).ToList();
        var canvases = roots
            .Select((o, i) => (o, i, c: o.GetComponent<ScreenCanvas>()))
            .Where(x => x.c is not null && x.c.isActiveAndEnabled && x.c.takesPointers)
            .OrderByDescending(x => x.c!.sortOrder).ThenByDescending(x => x.i);
        var targets = new List<Target>();
        foreach (var (root, _, _) in canvases)
        {
            var drawn = new List<Target>();
            Collect(root, [], drawn);
            drawn.Reverse();
            targets.AddRange(drawn);
        }
        var boxes = new List<Box>();
        foreach (var o in all)
            foreach (var c in o.Components)
                if (c is BoxCollider { enabled: true } b && o.ActiveInHierarchy)
                    boxes.Add(new Box(b, o.layer, b.bounds.min, b.bounds.max, b.bounds.center));
        return new QueryFloor([.. targets], [.. boxes]);
    }

    private static void Collect(SceneObject o, Quad[] clips, List<Target> drawn)
    {
        if (!o.ActiveInHierarchy || o.transform is not RectTransform rt) return;
        if (o.GetComponent<ClipRect>() is { isActiveAndEnabled: true }) clips = [.. clips, QuadOf(rt)];
        if (o.Components.Any(c => c is Visual { takesPointer: true })) drawn.Add(new Target(o, QuadOf(rt), clips));
        foreach (var ch in o.Children) Collect(ch, clips, drawn);
    }

    private static Quad QuadOf(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Quad(new(c[0].X, c[0].Y), new(c[1].X, c[1].Y), new(c[2].X, c[2].Y), new(c[3].X, c[3].Y));
    }

    private static bool Contains(in Quad q, Vector2 p)
    {
        float sign = 0;
        return Side(q.A, q.B, p, ref sign) && Side(q.B, q.C, p, ref sign) && Side(q.C, q.D, p, ref sign) && Side(q.D, q.A, p, ref sign) && sign != 0;
    }

    private static bool Side(Vector2 a, Vector2 b, Vector2 p, ref float sign)
    {
        float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        if (cross == 0) return true;
        if (sign == 0) { sign = MathF.Sign(cross); return true; }
        return MathF.Sign(cross) == sign;
    }

    /// <summary>The front-most target at the point.</summary>
    public SceneObject? HitAt(Vector2 p)
    {
        if (p.X < 0 || p.Y < 0 || p.X > InputState.ScreenWidth || p.Y > InputState.ScreenHeight) return null;
        foreach (var t in targets)
        {
            if (!Contains(t.Quad, p)) continue;
            bool clipped = false;
            foreach (var c in t.Clips) clipped |= !Contains(c, p);
            if (!clipped) return t.Object;
        }
        return null;
    }

    /// <summary>The colliders meeting the box, by distance and then scene order.</summary>
    public int Overlap(Vector3 centre, Vector3 halfExtents, int mask, List<BoxCollider> results)
    {
        results.Clear();
        found.Clear();
        Vector3 lo = centre - halfExtents, hi = centre + halfExtents;
        foreach (var b in boxes)
        {
            if ((mask & (1 << b.Layer)) == 0) continue;
            if (b.Min.X <= hi.X && b.Max.X >= lo.X && b.Min.Y <= hi.Y && b.Max.Y >= lo.Y && b.Min.Z <= hi.Z && b.Max.Z >= lo.Z)
                found.Add((b.Collider, Vector3.DistanceSquared(b.Centre, centre)));
        }
        for (int i = 1; i < found.Count; i++)
        {
            var item = found[i];
            int j = i - 1;
            while (j >= 0 && found[j].Distance > item.Distance) { found[j + 1] = found[j]; j--; }
            found[j + 1] = item;
        }
        foreach (var (c, _) in found) results.Add(c);
        return results.Count;
    }
}
