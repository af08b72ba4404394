using System.Numerics;

namespace Platform;

/// <summary>
/// A transform placed inside its parent's rectangle by anchors, pivot, anchored position and size delta.
/// On a screen canvas world coordinates are screen pixels (origin bottom left). Every value is
/// computed from the current ones; the size is cached with the world matrix and invalidated with it.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100, 100);
    private float z;
    [NonSerialized] private Vector2 sizeCache;
    [NonSerialized] private bool sizeValid;
    // The world quad, for hit-tests: cached with the world matrix and dropped with it.
    [NonSerialized] private Vector3 corner0, corner1, corner2, corner3;
    [NonSerialized] private bool cornersValid;

    public Vector2 anchorMin { get => anchorMinValue; set => Set(ref anchorMinValue, value); }
    public Vector2 anchorMax { get => anchorMaxValue; set => Set(ref anchorMaxValue, value); }
    public Vector2 pivot { get => pivotValue; set => Set(ref pivotValue, value); }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set => Set(ref anchoredPositionValue, value); }
    public Vector2 sizeDelta { get => sizeDeltaValue; set => Set(ref sizeDeltaValue, value); }

    private protected override bool DropCache()
    {
        bool held = sizeValid | cornersValid;
        sizeValid = false;
        cornersValid = false;
        return held;
    }

    /// <summary>The rectangle in local space: position is its bottom-left corner, relative to the pivot.</summary>
    public RectF rect
    {
        get
        {
            var size = Size;
            return new RectF(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ParentSize => parent is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 Size
    {
        get
        {
            if (!sizeValid)
            {
                sizeCache = ParentSize * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
                sizeValid = true;
            }
            return sizeCache;
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            var change = value - offsetMin;
            Place(anchoredPositionValue + change * (Vector2.One - pivotValue), sizeDeltaValue - change, z);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var change = value - offsetMax;
            Place(anchoredPositionValue + change * pivotValue, sizeDeltaValue + change, z);
        }
    }

    /// <summary>The pivot's position in the parent's space, derived from the anchors.</summary>
    public override Vector3 localPosition
    {
        get => new(AnchorReference() + anchoredPositionValue, z);
        set => Place(new Vector2(value.X, value.Y) - AnchorReference(), sizeDeltaValue, value.Z);
    }

    /// <summary>Sets the anchored position, size delta and depth together; the caches stay when nothing changed.</summary>
    private void Place(Vector2 anchored, Vector2 size, float depth)
    {
        if (Same(anchored, anchoredPositionValue) && Same(size, sizeDeltaValue) && Same(depth, z)) return;
        anchoredPositionValue = anchored;
        sizeDeltaValue = size;
        z = depth;
        Invalidate();
    }

    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        var a = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
        return new Vector2(pr.x, pr.y) + new Vector2(pr.width, pr.height) * a;
    }

    /// <summary>Sets the size along an axis (0 horizontal, 1 vertical), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize * (anchorMaxValue - anchorMinValue);
        var sd = sizeDeltaValue;
        if (axis == 0) sd.X = size - ps.X; else sd.Y = size - ps.Y;
        sizeDelta = sd;
    }

    /// <summary>World corners: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    public void GetWorldCorners(Span<Vector3> corners)
    {
        CacheCorners();
        corners[0] = corner0;
        corners[1] = corner1;
        corners[2] = corner2;
        corners[3] = corner3;
    }

    private void CacheCorners()
    {
        if (cornersValid) return;
        var r = rect;
        var m = localToWorld;
        corner0 = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corner1 = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corner2 = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corner3 = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
        cornersValid = true;
    }

    /// <summary>The axis-aligned world rectangle around the corners.</summary>
    public RectF worldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Whether a world point lies in the world quad (closed edges; rotation included).</summary>
    public bool QuadContains(System.Numerics.Vector2 p)
    {
        CacheCorners();
        float sign = 0;
        return Side(corner0, corner1, p, ref sign) && Side(corner1, corner2, p, ref sign)
            && Side(corner2, corner3, p, ref sign) && Side(corner3, corner0, p, ref sign)
            // A quad of no area contains nothing: a point off its line sees edges of both signs, one on it none.
            && sign != 0;
    }

    /// <summary>Whether the point lies on the same side of edge a→b as of the edges before it (on the edge: any side).</summary>
    private static bool Side(Vector3 a, Vector3 b, System.Numerics.Vector2 p, ref float sign)
    {
        float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        if (cross == 0) return true;
        if (sign == 0) { sign = MathF.Sign(cross); return true; }
        return MathF.Sign(cross) == sign;
    }

    protected internal override void CopyFrom(Transform other)
    {
        if (other is RectTransform r)
        {
            anchorMinValue = r.anchorMinValue;
            anchorMaxValue = r.anchorMaxValue;
            pivotValue = r.pivotValue;
            anchoredPositionValue = r.anchoredPositionValue;
            sizeDeltaValue = r.sizeDeltaValue;
            z = r.z;
        }
        base.CopyFrom(other);
    }
}
