namespace Platform;

/// <summary>How a tool-panel control shows its text: rich-text tags on or off, and the text's alignment.</summary>
public sealed class PanelStyle
{
    public bool RichText { get; set; }
    public PanelAlign Alignment { get; set; } = PanelAlign.UpperLeft;
}
