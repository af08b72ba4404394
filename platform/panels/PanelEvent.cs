using System.Numerics;

namespace Platform;

/// <summary>
/// One event of the tool-panel UI: a mouse button at a point (panel coordinates, y down), a key, or a
/// typed character; <paramref name="Control"/> is true while Control or Command is held.
/// </summary>
public readonly record struct PanelEvent(PanelEventKind Kind, Vector2 Position = default, PanelKey Key = PanelKey.None, char Character = '\0', bool Control = false)
{
    public static PanelEvent Layout => new(PanelEventKind.Layout);
    public static PanelEvent Repaint => new(PanelEventKind.Repaint);
    public static PanelEvent MouseDown(float x, float y) => new(PanelEventKind.MouseDown, new Vector2(x, y));
    public static PanelEvent MouseUp(float x, float y) => new(PanelEventKind.MouseUp, new Vector2(x, y));
    public static PanelEvent KeyDown(PanelKey key, bool control = false) => new(PanelEventKind.KeyDown, Key: key, Control: control);
    public static PanelEvent KeyUp(PanelKey key, bool control = false) => new(PanelEventKind.KeyUp, Key: key, Control: control);
    public static PanelEvent Typed(char c) => new(PanelEventKind.Character, Character: c);
}
