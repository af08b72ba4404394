using System.Text;

namespace Platform;

/// <summary>
/// A one-line text field. Its filter applies to typed characters and to text set by code alike;
/// the changed event fires whenever the text changes, the end-edit event when editing ends.
/// A tap focuses it; a press elsewhere or the driver's done ends the edit.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler
{
    private string textValue = "";

    public Label? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Label? placeholder { get; set; }

    public TextContent contentType { get; set; }

    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    public bool isFocused => PointerRouter.Focused == this;

    public string text
    {
        get => textValue;
        set
        {
            var filtered = Filter(value ?? "", contentType);
            if (filtered == textValue) return;
            textValue = filtered;
            Show();
            onValueChanged.Invoke(textValue);
        }
    }

    protected internal override void OnStart() => Show();

    private void Show()
    {
        if (textComponent != null) textComponent!.text = textValue;
        if (placeholder != null) placeholder!.enabled = textValue.Length == 0;
    }

    public void OnPointerClick(PointerEvent e) => ActivateInputField();

    /// <summary>Starts editing, when interactable.</summary>
    public void ActivateInputField()
    {
        if (!isInteractable || isFocused) return;
        if (PointerRouter.Focused != null) PointerRouter.Focused!.EndEdit();
        PointerRouter.Focused = this;
    }

    /// <summary>A character typed while editing (through the filter).</summary>
    internal void Type(char c)
    {
        if (isFocused && isInteractable) text = textValue + c;
    }

    /// <summary>Ends editing and raises the end-edit event; nothing when not editing.</summary>
    public void EndEdit()
    {
        if (!isFocused) return;
        PointerRouter.Focused = null;
        onEndEdit.Invoke(textValue);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (isFocused) PointerRouter.Focused = null;
    }

    internal static string Filter(string s, TextContent content)
    {
        if (content == TextContent.Standard) return s;
        var b = new StringBuilder(s.Length);
        bool point = false;
        foreach (var c in s)
        {
            if (c >= '0' && c <= '9') b.Append(c);
            else if (c == '-' && b.Length == 0) b.Append(c);
            else if ((c == '.' || c == ',') && content == TextContent.DecimalNumber && !point) { point = true; b.Append(c); }
        }
        return b.ToString();
    }
}
