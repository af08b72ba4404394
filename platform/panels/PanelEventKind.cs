namespace Platform;

/// <summary>What a pass of the tool-panel UI answers to.</summary>
public enum PanelEventKind
{
    Layout,
    Repaint,
    MouseDown,
    MouseUp,
    KeyDown,
    KeyUp,
    /// <summary>A typed character (<see cref="PanelEvent.Character"/>).</summary>
    Character,
}
