using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>
/// Drives the screen as a person would: every gesture goes through hit-testing at the start of a
/// stepped frame (the driver never calls handlers), and a gesture aimed at a covered object fails
/// naming what covers it. Reads what a person sees as plain data.
/// </summary>
public sealed class ScreenDriver
{
    private readonly HostHarness host;

    internal ScreenDriver(HostHarness host)
    {
        this.host = host;
        UiLoop.EnsureInstalled();
    }

    public Finger Finger(int n) => new(n);

    // ---- gestures ----

    /// <summary>Taps the centre of the object's visible rectangle: press in one frame, release in the next.</summary>
    public void Tap(string path) => TapAt(AimAt(path));

    /// <summary>Taps an object found some other way (rows and clones may share a path).</summary>
    public void Tap(SceneObject target) => TapAt(AimAt(target));

    /// <summary>Taps a screen point.</summary>
    public void TapAt(Vector2 point)
    {
        Finger(0).Down(point);
        host.Frames(1);
        Finger(0).Up();
        host.Frames(1);
    }

    /// <summary>Presses the object, keeps the finger still for the time, then lifts.</summary>
    public void Hold(string path, float seconds)
    {
        Finger(0).Down(AimAt(path));
        host.Frames(1);
        host.Seconds(seconds);
        Finger(0).Up();
        host.Frames(1);
    }

    /// <summary>
    /// Presses the object, stays still for <paramref name="holdFirst"/> seconds, moves to the point in
    /// equal steps per frame (the first step passes the drag threshold) and lifts.
    /// </summary>
    public void Drag(string path, Vector2 to, float seconds = 0.25f, float holdFirst = 0f) =>
        DragAt(AimAt(path), to, seconds, holdFirst);

    public void DragAt(Vector2 from, Vector2 to, float seconds = 0.25f, float holdFirst = 0f)
    {
        Finger(0).Down(from);
        host.Frames(1);
        if (holdFirst > 0) host.Seconds(holdFirst);
        foreach (var p in Steps(from, to, seconds)) { Finger(0).MoveTo(p); host.Frames(1); }
        Finger(0).Up();
        host.Frames(1);
    }

    /// <summary>Presses at the first point, moves through the others one per frame and lifts.</summary>
    public void DragAlong(params Vector2[] points)
    {
        if (points.Length == 0) throw new ArgumentException("a drag needs at least one point", nameof(points));
        Finger(0).Down(points[0]);
        host.Frames(1);
        for (int i = 1; i < points.Length; i++) { Finger(0).MoveTo(points[i]); host.Frames(1); }
        Finger(0).Up();
        host.Frames(1);
    }

    /// <summary>Two fingers on a horizontal line through the centre, from distance d0 to d1.</summary>
    public void Pinch(Vector2 centre, float d0, float d1, float seconds = 0.25f)
    {
        var half = new Vector2(d0 / 2, 0);
        Finger(0).Down(centre - half);
        Finger(1).Down(centre + half);
        host.Frames(1);
        int n = FrameCount(seconds);
        for (int i = 1; i <= n; i++)
        {
            var h = new Vector2((d0 + (d1 - d0) * i / n) / 2, 0);
            Finger(0).MoveTo(centre - h);
            Finger(1).MoveTo(centre + h);
            host.Frames(1);
        }
        Finger(0).Up();
        Finger(1).Up();
        host.Frames(1);
    }

    private int FrameCount(float seconds) => Math.Max(1, (int)MathF.Round(seconds / host.FrameSeconds));

    private List<Vector2> Steps(Vector2 from, Vector2 to, float seconds)
    {
        int n = FrameCount(seconds);
        var steps = new List<Vector2>(n);
        float length = Vector2.Distance(from, to);
        float threshold = PointerRouter.DragThreshold;
        // The first step passes the threshold, so a drag starts on the first move; a step of exactly
        // the threshold can round to just below it on a slant, hence the hundredth of a pixel more.
        float reach = threshold + 0.01f;
        if (n > 1 && length / n < reach && length > reach)
        {
            var first = from + (to - from) * (reach / length);
            steps.Add(first);
            for (int i = 1; i < n; i++) steps.Add(first + (to - first) * i / (n - 1));
        }
        else
            for (int i = 1; i <= n; i++) steps.Add(from + (to - from) * i / n);
        return steps;
    }

    /// <summary>
    /// Taps the field, types one character per frame (each through the filter and the changed event)
    /// and, when <paramref name="done"/>, ends the edit. With <paramref name="keyboardTakesFocus"/> the
    /// on-screen keyboard takes the app's focus while it is open.
    /// </summary>
    public void Type(string path, string text, bool done = true, bool keyboardTakesFocus = false)
    {
        var field = host.Get(path).GetComponent<TextField>()
            ?? throw new InvalidOperationException("'" + path + "' is no text field");
        if (!field.isInteractable) throw new InvalidOperationException("the text field '" + path + "' is not interactable");
        Tap(path);
        if (!field.isFocused) throw new InvalidOperationException("the text field '" + path + "' did not take the focus");
        if (keyboardTakesFocus) Runtime.SendAppFocus(false);
        foreach (var c in text)
        {
            PointerRouter.Queue(() => { if (field.isFocused) field.Type(c); });
            host.Frames(1);
        }
        if (!done) return;
        PointerRouter.Queue(field.EndEdit);
        host.Frames(1);
        if (keyboardTakesFocus) Runtime.SendAppFocus(true);
    }

    /// <summary>Opens the dropdown and taps its option.</summary>
    public void Choose(string path, int index)
    {
        var dropdown = host.Get(path).GetComponent<DropdownList>()
            ?? throw new InvalidOperationException("'" + path + "' is no dropdown");
        if (index < 0 || index >= dropdown.options.Count)
            throw new InvalidOperationException($"the dropdown '{path}' has no option {index} (it has {dropdown.options.Count})");
        Tap(path);
        var item = dropdown.ItemObject(index)
            ?? throw new InvalidOperationException("the dropdown '" + path + "' did not open its list");
        Tap(item);
    }

    /// <summary>Sets a slider as a person would: refused when it is covered or not interactable.</summary>
    public void Slide(string path, float value)
    {
        var slider = host.Get(path).GetComponent<Slider>()
            ?? throw new InvalidOperationException("'" + path + "' is no slider");
        AimAt(path);
        if (!slider.isInteractable) throw new InvalidOperationException("the slider '" + path + "' is not interactable");
        PointerRouter.Queue(() => slider.value = value);
        host.Frames(1);
    }

    /// <summary>A key goes down in the next frame.</summary>
    public void Key(Key key)
    {
        InputState.QueueKey(key);
        host.Frames(1);
    }

    /// <summary>The accelerometer reads this from the next frame on (in g).</summary>
    public void Tilt(float x, float y, float z)
    {
        InputState.QueueAcceleration(new Vector3(x, y, z));
        host.Frames(1);
    }

    /// <summary>The screen changes size or orientation at the start of the next frame.</summary>
    public void Screen(int width, int height, ScreenOrientation orientation = ScreenOrientation.LandscapeLeft)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a screen needs a positive size");
        InputState.QueueScreen(width, height, orientation);
        host.Frames(1);
    }

    /// <summary>The centre of the object's visible rectangle, checked to be its own (or a descendant's) target.</summary>
    private Vector2 AimAt(string path) =>
        AimAt(host.Find(path) ?? throw new InvalidOperationException("no active object at '" + path + "'"));

    private static Vector2 AimAt(SceneObject target)
    {
        if (!target.ActiveInHierarchy) throw new InvalidOperationException("'" + target.Path + "' is not active");
        var path = target.Path;
        var visible = VisibleRect(target)
            ?? throw new InvalidOperationException("'" + path + "' is not on the screen");
        var point = visible.center;
        var hit = PointerRouter.HitAt(point);
        if (hit is null)
            throw new InvalidOperationException($"nothing takes the pointer at {Format(point)} over '{path}'");
        if (!hit.transform.IsChildOf(target.transform))
            throw new InvalidOperationException($"'{path}' is covered by '{hit.Path}' at {Format(point)}");
        return point;
    }

    /// <summary>The world rectangle clipped by the screen and every clip rect above; null when nothing is left.</summary>
    internal static RectF? VisibleRect(SceneObject o)
    {
        if (o.transform is not RectTransform rt) return null;
        var r = Intersect(rt.worldRect, new RectF(0, 0, InputState.ScreenWidth, InputState.ScreenHeight));
        for (var up = o.parentObject; up is not null && r is not null; up = up.parentObject)
            if (up.GetComponent<ClipRect>() is { isActiveAndEnabled: true } && up.transform is RectTransform crt)
                r = Intersect(r.Value, crt.worldRect);
        return r;
    }

    private static RectF? Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static string Format(Vector2 p) =>
        "(" + p.X.ToString("0.#", CultureInfo.InvariantCulture) + ", " + p.Y.ToString("0.#", CultureInfo.InvariantCulture) + ")";

    // ---- what a person sees ----

    /// <summary>Every visible element, back to front.</summary>
    public IReadOnlyList<ScreenElement> Look() => Visible(null);

    /// <summary>Every visible element, back to front, and beside each (when asked) the visual it shows.</summary>
    internal static List<ScreenElement> Visible(List<Visual>? visuals)
    {
        var list = new List<ScreenElement>();
        var roots = SceneIndex.CanvasesFrontFirst(all: true);
        for (int i = roots.Count - 1; i >= 0; i--) Collect(roots[i].Object, list, visuals);
        return list;
    }

    private static void Collect(SceneObject o, List<ScreenElement> list, List<Visual>? visuals)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.components)
        {
            if (c is not Visual { isActiveAndEnabled: true } v || v.color.W <= 0) continue;
            if (VisibleRect(o) is not { } r) continue;
            var control = o.GetComponent<Selectable>();
            list.Add(new ScreenElement(o.Path, v.Kind, v.ShownText, r, v.color.W, v.ImageName,
                control?.isInteractable, control?.currentTint));
            visuals?.Add(v);
        }
        foreach (var ch in o.children) Collect(ch, list, visuals);
    }

    /// <summary>Whether the object, or something below it, is visible.</summary>
    public bool Shows(string path) => Under(path).Any();

    /// <summary>The first visible non-empty text at or below the object, or null.</summary>
    public string? TextOf(string path) => Under(path).FirstOrDefault(e => !string.IsNullOrEmpty(e.Text))?.Text;

    /// <summary>Every visible non-empty text at or below the object, back to front.</summary>
    public string[] TextsUnder(string path) => Under(path).Where(e => !string.IsNullOrEmpty(e.Text)).Select(e => e.Text!).ToArray();

    /// <summary>The path of the front-most raycast target at a point, or null.</summary>
    public string? HitAt(Vector2 point) => PointerRouter.HitAt(point)?.Path;

    /// <summary>The paths of every raycast target at a point, front to back.</summary>
    public string[] HitsAt(Vector2 point) => PointerRouter.HitsAt(point).Select(o => o.Path).ToArray();

    /// <summary>The visible elements at or below the object at the path (none when there is no such object).</summary>
    private IEnumerable<ScreenElement> Under(string path)
    {
        if (host.Find(path) is not { } o) return [];
        var root = o.Path;
        return Look().Where(e => e.Path == root || (e.Path.StartsWith(root, StringComparison.Ordinal) && e.Path.Length > root.Length && e.Path[root.Length] == '/'));
    }

    /// <summary>A text picture of the visible screen: one line per element, back to front.</summary>
    public string Dump()
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        b.Append(inv, $"Screen {InputState.ScreenWidth}x{InputState.ScreenHeight} {InputState.Orientation}\n");
        foreach (var e in Look())
        {
            b.Append(inv, $"{e.Kind,-7} {e.Path} [{e.Rect.x:0.#},{e.Rect.y:0.#} {e.Rect.width:0.#}x{e.Rect.height:0.#}]");
            if (e.Text is not null) b.Append(inv, $" \"{e.Text}\"");
            if (e.Image is not null) b.Append(inv, $" image={e.Image}");
            if (e.Alpha < 1) b.Append(inv, $" alpha={e.Alpha:0.##}");
            if (e.Interactable is { } on) b.Append(on ? " interactable" : " not-interactable");
            b.Append('\n');
        }
        return b.ToString();
    }
}
