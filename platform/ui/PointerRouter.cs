using System.Numerics;

namespace Platform;

/// <summary>
/// The event system: hit-tests raycast targets front to back and routes each finger's press,
/// moves and lift to the handlers above the hit, in the order the widgets rely on (enter, press,
/// potential drag; drag start after the threshold, then drag; release, click, drag end, exit).
/// The front-most target takes the touch even without a handler; events only bubble up its ancestors.
/// </summary>
public static class PointerRouter
{
    private static readonly PointerEvent[] events = CreateEvents();
    private static readonly List<SceneObject> chain = new(16);
    private static readonly Stack<List<Component>> pool = new();

    /// <summary>Distance in screen pixels a finger moves before a drag starts.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>The text field being edited, or null.</summary>
    public static TextField? Focused { get; internal set; }

    private static PointerEvent[] CreateEvents()
    {
        var e = new PointerEvent[InputState.MaxFingers];
        for (int i = 0; i < e.Length; i++) e[i] = new PointerEvent { PointerId = i };
        return e;
    }

    private static readonly Queue<Action> queued = new();

    /// <summary>Work the driver asked for, done at the start of the next input phase.</summary>
    internal static void Queue(Action action) => queued.Enqueue(action);

    [ResetWithRuntime]
    private static void Reset()
    {
        queued.Clear();
        DragThreshold = 10f;
        Focused = null;
        for (int i = 0; i < events.Length; i++) events[i] = new PointerEvent { PointerId = i };
    }

    /// <summary>The gesture state of a finger.</summary>
    public static PointerEvent EventOf(int finger) => events[finger];

    // ---- hit-testing ----

    /// <summary>The front-most raycast target at a screen point, or null.</summary>
    public static SceneObject? HitAt(Vector2 p) => Targets(p, null);

    /// <summary>Every raycast target at a screen point, front to back.</summary>
    public static List<SceneObject> HitsAt(Vector2 p)
    {
        var list = new List<SceneObject>();
        HitsAt(p, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every target at the point, front to back.</summary>
    public static void HitsAt(Vector2 p, List<SceneObject> results)
    {
        results.Clear();
        Targets(p, results);
    }

    /// <summary>The targets at the point front to back, from the scene index: the first, or every one into <paramref name="all"/>.</summary>
    private static SceneObject? Targets(Vector2 p, List<SceneObject>? all)
    {
        if (!OnScreen(p)) return null;
        var roots = SceneIndex.CanvasesFrontFirst();
        int query = SceneIndex.NextQuery();
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var targets = root.Targets;
            // Reverse draw order: the last drawn is in front.
            for (int j = targets.Count - 1; j >= 0; j--)
            {
                if (!SceneIndex.Takes(root, targets[j], p, query)) continue;
                if (all is null) return targets[j].Object;
                all.Add(targets[j].Object);
            }
        }
        return null;
    }

    private static bool OnScreen(Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X <= InputState.ScreenWidth && p.Y <= InputState.ScreenHeight;

    // ---- handlers ----

    private static bool Handles(Component c, PointerKind kind) => kind switch
    {
        PointerKind.Enter => c is IPointerEnterHandler,
        PointerKind.Exit => c is IPointerExitHandler,
        PointerKind.Down => c is IPointerDownHandler,
        PointerKind.Up => c is IPointerUpHandler,
        PointerKind.Click => c is IPointerClickHandler,
        PointerKind.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        PointerKind.BeginDrag => c is IBeginDragHandler,
        PointerKind.Drag => c is IDragHandler,
        PointerKind.EndDrag => c is IEndDragHandler,
        _ => false,
    };

    private static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    private static bool HasHandler(SceneObject o, PointerKind kind)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (Handles(comps[i], kind) && Live(comps[i])) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="o"/> upwards with a live handler of the kind.</summary>
    public static SceneObject? FindHandler(SceneObject? o, PointerKind kind)
    {
        for (; o is not null; o = o.parentObject)
            if (o.ActiveInHierarchy && HasHandler(o, kind)) return o;
        return null;
    }

    /// <summary>Delivers to all the object's live handlers of the kind, in component order; false when it has none.</summary>
    public static bool Send(SceneObject? o, PointerKind kind, PointerEvent e)
    {
        if (o is null || !o.ActiveInHierarchy) return false;
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (Handles(comps[i], kind) && Live(comps[i])) list.Add(comps[i]);
        // Taken before the first call: a handler that disables a later one does not stop it.
        for (int i = 0; i < list.Count; i++)
        {
            try { Call(list[i], kind, e); }
            catch (Exception ex) { DebugLog.Exception(ex); }
        }
        bool any = list.Count > 0;
        list.Clear();
        pool.Push(list);
        return any;
    }

    /// <summary>Delivers to the nearest handler of the kind from the object upwards; answers that object.</summary>
    public static SceneObject? SendUp(SceneObject? o, PointerKind kind, PointerEvent e)
    {
        var h = FindHandler(o, kind);
        if (h is not null) Send(h, kind, e);
        return h;
    }

    private static void Call(Component c, PointerKind kind, PointerEvent e)
    {
        switch (kind)
        {
            case PointerKind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(e); break;
            case PointerKind.Exit: ((IPointerExitHandler)c).OnPointerExit(e); break;
            case PointerKind.Down: ((IPointerDownHandler)c).OnPointerDown(e); break;
            case PointerKind.Up: ((IPointerUpHandler)c).OnPointerUp(e); break;
            case PointerKind.Click: ((IPointerClickHandler)c).OnPointerClick(e); break;
            case PointerKind.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(e); break;
            case PointerKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(e); break;
            case PointerKind.Drag: ((IDragHandler)c).OnDrag(e); break;
            case PointerKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(e); break;
        }
    }

    // ---- routing ----

    /// <summary>The input phase: every touch of the snapshot in finger order.</summary>
    internal static void Process()
    {
        while (queued.Count > 0)
        {
            try { queued.Dequeue()(); }
            catch (Exception ex) { DebugLog.Exception(ex); }
        }
        foreach (var t in InputState.Touches)
        {
            var e = events[t.fingerId];
            switch (t.phase)
            {
                case TouchPhase.Began:
                    Press(e, t.position);
                    break;
                case TouchPhase.Moved:
                    Move(e, t.position, t.deltaPosition);
                    break;
                case TouchPhase.Stationary:
                    // Something may have come or gone under a still finger: the hover follows, no drag.
                    e.Delta = Vector2.Zero;
                    e.Hit = HitAt(t.position);
                    UpdateHover(e, e.Hit);
                    break;
                case TouchPhase.Ended:
                    if (t.deltaPosition != Vector2.Zero) Move(e, t.position, t.deltaPosition);
                    Lift(e, t.position);
                    break;
            }
        }
    }

    private static void Press(PointerEvent e, Vector2 p)
    {
        e.Position = p;
        e.PressPosition = p;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.ClickEligible = true;
        var hit = HitAt(p);
        e.Hit = hit;
        UpdateHover(e, hit);
        if (Focused != null && (hit is null || !hit.transform.IsChildOf(Focused!.transform))) Focused!.EndEdit();
        e.PressTarget = SendUp(hit, PointerKind.Down, e) ?? FindHandler(hit, PointerKind.Click);
        e.DragTarget = FindHandler(hit, PointerKind.Drag);
        Send(e.DragTarget, PointerKind.InitializePotentialDrag, e);
    }

    private static void Move(PointerEvent e, Vector2 p, Vector2 delta)
    {
        e.Position = p;
        e.Delta = delta;
        var hit = HitAt(p);
        e.Hit = hit;
        UpdateHover(e, hit);
        if (!e.Dragging && e.DragTarget is { } target && Vector2.DistanceSquared(p, e.PressPosition) >= DragThreshold * DragThreshold)
        {
            e.Dragging = true;
            Send(target, PointerKind.BeginDrag, e);
        }
        if (!e.Dragging) return;
        // Read again: a drag start may have handed the gesture to another target.
        var drag = e.DragTarget;
        var press = e.PressTarget;
        if (press is not null && press != drag)
        {
            Send(press, PointerKind.Up, e);
            e.ClickEligible = false;
            e.PressTarget = null;
        }
        Send(drag, PointerKind.Drag, e);
    }

    private static void Lift(PointerEvent e, Vector2 p)
    {
        e.Position = p;
        var hit = HitAt(p);
        e.Hit = hit;
        var press = e.PressTarget;
        Send(press, PointerKind.Up, e);
        if (press is not null && e.ClickEligible && FindHandler(hit, PointerKind.Click) == press)
            Send(press, PointerKind.Click, e);
        if (e.Dragging) Send(e.DragTarget, PointerKind.EndDrag, e);
        e.Dragging = false;
        e.PressTarget = null;
        e.DragTarget = null;
        UpdateHover(e, null);
        e.Hit = null;
    }

    /// <summary>Exit to the old chain, then enter to the new one, each deepest first up to the common ancestor.</summary>
    private static void UpdateHover(PointerEvent e, SceneObject? hit)
    {
        var old = e.hovered;
        if (old.Count > 0 && hit is not null && ReferenceEquals(old[0], hit)) return;
        chain.Clear();
        for (var o = hit; o is not null; o = o.parentObject) chain.Add(o);
        SceneObject? common = null;
        foreach (var o in chain)
            if (old.Contains(o)) { common = o; break; }
        foreach (var o in old)
        {
            if (ReferenceEquals(o, common)) break;
            Send(o, PointerKind.Exit, e);
        }
        old.Clear();
        old.AddRange(chain);
        foreach (var o in chain)
        {
            if (ReferenceEquals(o, common)) break;
            Send(o, PointerKind.Enter, e);
        }
    }
}
