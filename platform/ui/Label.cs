namespace Platform;

/// <summary>A text on the canvas (no glyph layout: what it shows is its text).</summary>
public sealed class Label : Visual
{
    private string textValue = "";

    public string text { get => textValue; set => textValue = value ?? ""; }

    internal override string Kind => "Label";
    internal override string? ShownText => textValue;
}
