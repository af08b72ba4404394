namespace Platform;

/// <summary>The styles of the tool-panel UI's label, text field and text area.</summary>
public sealed class PanelSkin
{
    public PanelStyle Label { get; } = new();
    public PanelStyle TextField { get; } = new();
    public PanelStyle TextArea { get; } = new();
}
