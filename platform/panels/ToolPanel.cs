using System.Numerics;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// The immediate-mode UI of tool panels: every control is drawn and read back in one pass per event
/// at a rectangle the caller gives. Control ids come from a counter that starts again at
/// <see cref="FirstId"/> each pass, so a control keeps its id while the controls before it stay the
/// same. Keyboard focus is held by id: a mouse down on a text field or area takes it, one anywhere
/// else drops it; the focused field takes the pass's typed character or backspace. A button is
/// pressed by a mouse up over it after a mouse down over it. The stand-in font is 8 px a character
/// and 16 px a line (rich-text tags take no width where the style reads them). Each control of the
/// latest pass is recorded.
/// </summary>
public static partial class ToolPanel
{
    public const int FirstId = 1;
    public const float CharWidth = 8f;
    public const float LineHeight = 16f;

    private static PanelEvent current;
    private static bool inPass;
    private static int nextId;
    private static int keyboardFocus;
    private static int pressed;
    private static bool focusTaken;
    private static string? nextName;
    private static readonly Dictionary<int, string> names = new();
    private static readonly List<PanelControl> controls = new();
    private static PanelSkin skin = new();

    [ResetWithRuntime]
    private static void Reset()
    {
        current = default;
        inPass = false;
        nextId = FirstId;
        keyboardFocus = 0;
        pressed = 0;
        nextName = null;
        names.Clear();
        controls.Clear();
        skin = new PanelSkin();
    }

    /// <summary>The event of the pass being drawn (the last one's outside a pass).</summary>
    public static PanelEvent Current => current;

    public static bool InPass => inPass;

    /// <summary>The styles the controls use unless given others.</summary>
    public static PanelSkin Skin => skin;

    /// <summary>The controls of the latest pass, in drawing order.</summary>
    public static IReadOnlyList<PanelControl> Controls => controls;

    /// <summary>The id of the control with keyboard focus; 0 for none.</summary>
    public static int KeyboardFocus
    {
        get => keyboardFocus;
        set => keyboardFocus = value;
    }

    /// <summary>The name of the control with keyboard focus in the latest pass; empty when it has none.</summary>
    public static string FocusedControlName => names.GetValueOrDefault(keyboardFocus, "");

    /// <summary>Runs one pass of <paramref name="draw"/> for the event.</summary>
    public static void Pass(PanelEvent e, Action draw)
    {
        current = e;
        inPass = true;
        nextId = FirstId;
        nextName = null;
        focusTaken = false;
        names.Clear();
        controls.Clear();
        try
        {
            draw();
        }
        finally
        {
            inPass = false;
            if (e.Kind == PanelEventKind.MouseDown && !focusTaken) keyboardFocus = 0;
            if (e.Kind == PanelEventKind.MouseUp) pressed = 0;
        }
    }

    /// <summary>The next control id of the pass (the hint, focus kind and rectangle do not change it); −1 outside a pass.</summary>
    public static int ControlId(string hint, bool keyboard, RectF rect)
    {
        if (!inPass) return -1;
        int id = nextId++;
        if (nextName is not null)
        {
            names[id] = nextName;
            nextName = null;
        }
        return id;
    }

    /// <summary>Names the next control that takes an id (for <see cref="FocusedControlName"/>).</summary>
    public static void SetNextControlName(string name) => nextName = name;

    public static void Label(RectF rect, string text, PanelStyle? style = null) => Record("Label", rect, text, -1);

    /// <summary>A one-line text field: the text given, edited by the pass's typing while it has keyboard focus.</summary>
    public static string TextField(RectF rect, string text, PanelStyle? style = null) => Editable("TextField", rect, text, multiline: false);

    /// <summary>A text area: as a text field, where Return adds a line.</summary>
    public static string TextArea(RectF rect, string text, PanelStyle? style = null) => Editable("TextArea", rect, text, multiline: true);

    /// <summary>True in the pass of a mouse up over it that follows a mouse down over it.</summary>
    public static bool Button(RectF rect, string text)
    {
        int id = ControlId("Button", false, rect);
        bool clicked = Clicked(id, rect);
        Record("Button", rect, text, id);
        return clicked;
    }

    /// <summary>The toggle's state after the pass: flipped by a click as a button is.</summary>
    public static bool Toggle(RectF rect, bool value, string text)
    {
        int id = ControlId("Toggle", false, rect);
        if (Clicked(id, rect)) value = !value;
        Record("Toggle", rect, text, id);
        return value;
    }

    /// <summary>The size of the text in the stand-in font: its longest line's width and its lines' height.</summary>
    public static Vector2 Measure(PanelStyle style, string text)
    {
        var lines = Visible(style, text).Split('\n');
        int widest = 0;
        foreach (var l in lines) widest = Math.Max(widest, l.Length);
        return new Vector2(widest * CharWidth, lines.Length * LineHeight);
    }

    /// <summary>The height of the text wrapped at spaces to the width (a word wider than it takes a line of its own).</summary>
    public static float Height(PanelStyle style, string text, float width)
    {
        int perLine = Math.Max(1, (int)(width / CharWidth));
        int lines = 0;
        foreach (var paragraph in Visible(style, text).Split('\n'))
        {
            lines++;
            int used = 0;
            foreach (var word in paragraph.Split(' '))
            {
                int need = used == 0 ? word.Length : used + 1 + word.Length;
                if (used > 0 && need > perLine)
                {
                    lines++;
                    used = word.Length;
                }
                else
                {
                    used = need;
                }
            }
        }
        return lines * LineHeight;
    }

    private static string Editable(string kind, RectF rect, string text, bool multiline)
    {
        int id = ControlId(kind, true, rect);
        if (inPass && current.Kind == PanelEventKind.MouseDown && rect.Contains(current.Position))
        {
            keyboardFocus = id;
            focusTaken = true;
        }
        if (inPass && id == keyboardFocus) text = Typed(text, multiline);
        Record(kind, rect, text, id);
        return text;
    }

    private static string Typed(string text, bool multiline)
    {
        switch (current.Kind)
        {
            case PanelEventKind.Character when current.Character >= ' ' || (multiline && current.Character == '\n'):
                return text + current.Character;
            case PanelEventKind.KeyDown when current.Key == PanelKey.Backspace && text.Length > 0:
                return text[..^1];
            case PanelEventKind.KeyDown when multiline && current.Key == PanelKey.Return:
                return text + "\n";
            default:
                return text;
        }
    }

    private static bool Clicked(int id, RectF rect)
    {
        if (!inPass) return false;
        bool over = rect.Contains(current.Position);
        if (current.Kind == PanelEventKind.MouseDown && over) pressed = id;
        return current.Kind == PanelEventKind.MouseUp && over && pressed == id && id > 0;
    }

    private static void Record(string kind, RectF rect, string text, int id)
    {
        if (inPass) controls.Add(new PanelControl(kind, rect, text, id, id > 0 && id == keyboardFocus));
    }

    private static string Visible(PanelStyle style, string text) => style.RichText ? Tags().Replace(text, "") : text;

    [GeneratedRegex("</?(b|i|color|size)(=[^<>]*)?>", RegexOptions.CultureInvariant)]
    private static partial Regex Tags();
}
