using System.Numerics;

namespace Platform;

/// <summary>The state of one finger's gesture, handed to every handler of its events.</summary>
public sealed class PointerEvent
{
    internal readonly List<SceneObject> hovered = new(16);
    private SceneObject? pressTarget, dragTarget, hit;

    public int PointerId { get; internal set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the press went to (none once destroyed or deactivated).</summary>
    public SceneObject? PressTarget { get => Live(pressTarget); internal set => pressTarget = value; }

    /// <summary>Where drags go; the app may set it mid-gesture and then sends the drag start itself.</summary>
    public SceneObject? DragTarget { get => Live(dragTarget); set => dragTarget = value; }

    /// <summary>The front-most raycast target under the finger now.</summary>
    public SceneObject? Hit { get => Live(hit); internal set => hit = value; }

    /// <summary>The objects the finger is over, deepest first.</summary>
    public IReadOnlyList<SceneObject> Hovered => hovered;

    public bool Dragging { get; set; }

    /// <summary>A release may still click.</summary>
    public bool ClickEligible { get; set; }

    /// <summary>Whether the finger is over the object or one of its descendants.</summary>
    public bool IsOver(SceneObject o)
    {
        foreach (var h in hovered)
            if (h == o) return true;
        return false;
    }

    private static SceneObject? Live(SceneObject? o) => o is not null && o.ActiveInHierarchy ? o : null;
}
