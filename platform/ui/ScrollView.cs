using System.Numerics;

namespace Platform;

/// <summary>
/// A scroll view: drags (from the event system, or forwarded by another handler) move its content
/// by the positions the events carry; after the late updates the content is held within the viewport
/// and the changed event fires when the content moved, by drag or by code. A disabled view ignores
/// everything, and a view that did not get a gesture's drag start while enabled ignores that gesture.
/// </summary>
public sealed class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static readonly List<ScrollView> all = new();

    static ScrollView() => Runtime.Resetting += all.Clear;

    private bool dragging;
    private int dragPointer;
    private Vector2 pointerStart;
    private Vector3 contentStart;
    private Vector3 lastContentPosition;
    private bool seen;

    public RectTransform? content { get; set; }

    /// <summary>The visible area; the view's own rect when not set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;

    /// <summary>Recorded only: no inertia motion is simulated.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>Hold the content within the viewport.</summary>
    public bool clamped { get; set; } = true;

    public UiEvent<Vector2> onValueChanged = new();

    public bool isDragging => dragging;

    protected internal override void OnCreate()
    {
        UiLoop.EnsureInstalled();
        all.Add(this);
    }

    protected internal override void OnDisabled() => dragging = false;

    public void OnInitializePotentialDrag(PointerEvent e) { }

    public void OnBeginDrag(PointerEvent e)
    {
        if (!isActiveAndEnabled || content == null) return;
        dragging = true;
        dragPointer = e.PointerId;
        pointerStart = e.Position;
        contentStart = content!.position;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || !isActiveAndEnabled || e.PointerId != dragPointer || content == null) return;
        var move = e.Position - pointerStart;
        if (!horizontal) move.X = 0;
        if (!vertical) move.Y = 0;
        content!.position = contentStart + new Vector3(move, 0);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (e.PointerId == dragPointer) dragging = false;
    }

    /// <summary>After the late updates: limits, then the changed event (in creation order).</summary>
    internal static void ApplyAll()
    {
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s.IsDestroyed) { all.RemoveAt(i--); continue; }
            if (s.isActiveAndEnabled) s.ApplyLimits();
        }
    }

    private void ApplyLimits()
    {
        if (content == null || content!.IsDestroyed) return;
        var view = (viewport == null ? transform as RectTransform : viewport);
        if (view is null) return;
        var c = content!;
        if (clamped)
        {
            var vr = view.worldRect;
            var cr = c.worldRect;
            var shift = new Vector2(horizontal ? Shift(cr.xMin, cr.xMax, vr.xMin, vr.xMax, leading: true) : 0,
                                    vertical ? Shift(cr.yMin, cr.yMax, vr.yMin, vr.yMax, leading: false) : 0);
            if (shift != Vector2.Zero) c.position += new Vector3(shift, 0);
        }
        var now = c.position;
        if (seen && now != lastContentPosition) onValueChanged.Invoke(NormalizedPosition(view.worldRect, c.worldRect));
        lastContentPosition = now;
        seen = true;
    }

    /// <summary>
    /// The move that keeps content [lo, hi] covering the view [vlo, vhi]; content smaller than the view
    /// sits at the view's start (left for x, top for y).
    /// </summary>
    private static float Shift(float lo, float hi, float vlo, float vhi, bool leading)
    {
        if (hi - lo <= vhi - vlo) return leading ? vlo - lo : vhi - hi;
        if (lo > vlo) return vlo - lo;
        if (hi < vhi) return vhi - hi;
        return 0;
    }

    private static Vector2 NormalizedPosition(RectF view, RectF content)
    {
        float dx = content.width - view.width, dy = content.height - view.height;
        return new Vector2(dx > 0 ? (view.xMin - content.xMin) / dx : 0, dy > 0 ? (view.yMin - content.yMin) / dy : 0);
    }
}
