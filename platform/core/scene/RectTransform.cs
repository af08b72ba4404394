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

    public Vector2 anchorMin { get => anchorMinValue; set { anchorMinValue = value; Invalidate(); } }
    public Vector2 anchorMax { get => anchorMaxValue; set { anchorMaxValue = value; Invalidate(); } }
    public Vector2 pivot { get => pivotValue; set { pivotValue = value; Invalidate(); } }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set { anchoredPositionValue = value; Invalidate(); } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { sizeDeltaValue = value; Invalidate(); } }

    private protected override bool DropCache()
    {
        bool held = sizeValid;
        sizeValid = false;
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
            sizeDeltaValue -= change;
            anchoredPosition = anchoredPositionValue + change * (Vector2.One - pivotValue);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var change = value - offsetMax;
            sizeDeltaValue += change;
            anchoredPosition = anchoredPositionValue + change * pivotValue;
        }
    }

    /// <summary>The pivot's position in the parent's space, derived from the anchors.</summary>
    public override Vector3 localPosition
    {
        get => new(AnchorReference() + anchoredPositionValue, z);
        set
        {
            anchoredPositionValue = new Vector2(value.X, value.Y) - AnchorReference();
            z = value.Z;
            Invalidate();
        }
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
        var r = rect;
        var m = localToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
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
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross == 0) continue;
            if (sign == 0) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) return false;
        }
        // A quad of no area contains nothing.
        return sign != 0 && worldRect is { width: > 0, height: > 0 };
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
