namespace Platform;

/// <summary>A control drawn in a pass: its kind ("Label", "TextField", "TextArea", "Button", "Toggle"), rectangle, text, id (−1 for labels) and whether it had keyboard focus.</summary>
public readonly record struct PanelControl(string Kind, RectF Rect, string Text, int Id, bool Focused);
