using System.Globalization;
using System.Numerics;
using Platform;

namespace KVT;

/// <summary>
/// A layout cursor for tool panels drawn with the immediate-mode UI: labelled controls placed one after
/// another inside an area, number fields that keep a half-typed text while they have keyboard focus,
/// and path fields with a "..." button. Copying it copies the cursor.
/// </summary>
public struct Edit
{
    /// <summary>The whole area the panel may use.</summary>
    public RectF cv;

    /// <summary>Where the next control goes, and the size asked for it (below 1: automatic).</summary>
    public RectF c;

    /// <summary>The last control placed.</summary>
    public RectF l;

    public static int LEFT = 1;
    public static PanelStyle? style;
    public static Vector2 spacing = new(3, 3);
    public static float LN = 20;
    public static bool initialized;
    public static string last_path = "Assets/";
    public static readonly string[] IMAGE_FILES = ["Image files", "png,jpg,jpeg"];
    public static readonly string[] WFB_FILES = ["WFB files", "wfb,yrm,txt"];

    /// <summary>Unfinished texts of number fields, by the id of their text field.</summary>
    public static readonly Dictionary<int, string> numberFields = new();

    [ResetWithRuntime]
    private static void Reset()
    {
        LEFT = 1;
        style = null;
        spacing = new Vector2(3, 3);
        LN = 20;
        initialized = false;
        last_path = "Assets/";
        numberFields.Clear();
    }

    public Edit(RectF a)
    {
        if (!initialized) Initialize();
        cv = c = l = a;
        c = c with { width = 0, height = 0 };
    }

    /// <summary>Rich text for the skin's labels, the skin's text-field style for fields and measures, lines of 16.</summary>
    public static void Initialize()
    {
        ToolPanel.Skin.Label.RichText = true;
        style = ToolPanel.Skin.TextField;
        initialized = true;
        LN = 16;
    }

    private static PanelStyle Style => style ?? ToolPanel.Skin.TextField;

    public void space(float x, float y) => c = c with { x = c.x + x, y = c.y + y };

    /// <summary>A new line below the last control; the height left.</summary>
    public float ln(float n = 1)
    {
        c = new RectF(cv.x, c.y + l.height * n + spacing.Y, 0, 0);
        return cv.yMax - c.y;
    }

    public void xln(float xx, float n = 1)
    {
        ln(n);
        c = c with { x = xx };
    }

    /// <summary>Moves right past x (a negative x: the last control's width) and a gap; the width left.</summary>
    public float right(float x)
    {
        if (x < 0) x = l.width;
        c = new RectF(c.x + x + spacing.X, c.y, 0, 0);
        return cv.xMax - c.x;
    }

    /// <summary>Asks the size of the next control (below 1: automatic).</summary>
    public void size(float w, float h) => c = c with { width = w, height = h };

    public static void print(object message) => DebugLog.Log(message);

    /// <summary>Places the next control at the cursor: an automatic width runs to the area's right edge, an automatic height is <paramref name="height"/>.</summary>
    private void Place(float height)
    {
        l = Area(height);
        c = c with { width = 0, height = 0 };
    }

    private readonly RectF Area(float height)
    {
        var r = c;
        if (r.width < 1) r = r with { width = cv.xMax - r.x };
        if (r.height < 1) r = r with { height = height };
        return r;
    }

    private static RectF PastLabel(RectF r, string? lab)
    {
        if (string.IsNullOrEmpty(lab)) return r;
        float offset = SizeOf(lab).X + 2 * spacing.X;
        return r with { x = r.x + offset, width = r.width - offset };
    }

    /// <summary>Draws the text as a label; its measured width.</summary>
    public float Label(string s)
    {
        Place(LN);
        ToolPanel.Label(l, s, ToolPanel.Skin.Label);
        return SizeOf(s).X;
    }

    /// <summary>A text field, after its label when one is given; the field's text.</summary>
    public string TextField(string s, string? lab = null)
    {
        Place(LN);
        if (!string.IsNullOrEmpty(lab)) ToolPanel.Label(l, lab, ToolPanel.Skin.Label);
        return ToolPanel.TextField(PastLabel(l, lab), s, Style);
    }

    /// <summary>A text area two lines high unless asked otherwise; its text.</summary>
    public string TextArea(string s)
    {
        Place(2 * LN);
        return ToolPanel.TextArea(l, s, ToolPanel.Skin.TextArea);
    }

    /// <summary>True in the pass in which the button was pressed.</summary>
    public bool Button(string lab, object? opts = null)
    {
        Place(LN);
        return ToolPanel.Button(l, lab);
    }

    /// <summary>A toggle; an automatic width is its label's plus 20.</summary>
    public bool Toggle(bool v, string lab, object? opts = null)
    {
        if (c.width < 1) c = c with { width = SizeOf(lab).X + 20 };
        Place(LN);
        return ToolPanel.Toggle(l, v, lab);
    }

    /// <summary>
    /// A float field: shows the value, or the text still being typed into it ("1." or "-"), and returns
    /// the value the text gives (0 when it is no number yet).
    /// </summary>
    public float FloatField(float value, string? lab = null, int gridcell = 0)
    {
        int key = NumberKey(lab);
        if (key < 0) return value;
        string text = TextField(numberFields.TryGetValue(key, out var held) ? held : Maths.AsString(value), lab);
        int separators = text.Count(ch => ch is '.' or ',');
        int lastPoint = text.LastIndexOf('.');
        if (separators > 1 && lastPoint >= 0) text = text.Remove(lastPoint, 1);
        bool number = Maths.StringAsFloat(text, out float v);
        // A number ending in the locale's decimal separator (a comma on an Italian device) is still being typed, as one ending in a point.
        bool open = text.EndsWith('.') || text.EndsWith(CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator, StringComparison.Ordinal);
        if (number && !open) numberFields.Remove(key);
        else Hold(key, text, Maths.StringLikeFloat(text));
        return v;
    }

    /// <summary>An integer field, as <see cref="FloatField"/> (an empty text gives 0).</summary>
    public int IntField(int value, string? lab = null, int gridcell = 0)
    {
        int key = NumberKey(lab);
        if (key < 0) return value;
        string text = TextField(numberFields.TryGetValue(key, out var held) ? held : Maths.IntAsString(value), lab);
        if (Maths.StringAsInt(text, out int v)) numberFields.Remove(key);
        else Hold(key, text, Maths.StringLikeInt(text));
        return v;
    }

    /// <summary>
    /// The key of the number field about to be drawn (its text field's id), −1 outside a pass. Only the
    /// field with keyboard focus is being typed into, so the texts of all others are dropped: a field
    /// that lost focus shows its value again, and an abandoned text cannot reappear in a later field that gets its id.
    /// </summary>
    private readonly int NumberKey(string? lab)
    {
        // The hint is "FloatField" for both kinds of field.
        int id = ToolPanel.ControlId("FloatField", true, NextControlArea(lab));
        if (id == -1) return -1;
        foreach (var k in numberFields.Keys)
            if (k != ToolPanel.KeyboardFocus) numberFields.Remove(k);
        return id + 1;
    }

    private static void Hold(int key, string text, bool likeNumber)
    {
        if (numberFields.ContainsKey(key) && !likeNumber && text.Length > 0) text = text[..^1];
        numberFields[key] = text;
    }

    /// <summary>A path text field and a "..." button that would pick a file.</summary>
    public string FilePathField(string s, string? lab, string tit, string[] flt) => PathField(s, lab, tit, flt, SelectFile);

    /// <summary>A path text field and a "..." button that would pick a folder.</summary>
    public string FolderPathField(string s, string? lab, string tit, string[] flt) => PathField(s, lab, tit, flt, SelectFolder);

    private string PathField(string s, string? lab, string tit, string[] flt, Func<string, string, string[], string> pick)
    {
        size(cv.width - 30, -1);
        string text = TextField(s, lab);
        right(-1);
        if (Button("...")) text = pick(tit, text, flt);
        return text;
    }

    /// <summary>No file picker is shown: the path comes back as it is.</summary>
    public static string SelectFile(string title, string path, string[] flt) => path;

    /// <summary>No folder picker is shown: the path comes back as it is.</summary>
    public static string SelectFolder(string title, string path, string[] flt) => path;

    /// <summary>The rectangle the next control would get (past the label when one is given); the cursor stays.</summary>
    public readonly RectF NextControlArea(string? lab = null) => PastLabel(Area(LN), lab);

    /// <summary>An empty control: positive sizes replace the asked ones; its rectangle.</summary>
    public RectF Reserve(float w, float h)
    {
        if (w > 0) c = c with { width = w };
        if (h > 0) c = c with { height = h };
        Place(LN);
        return l;
    }

    /// <summary>The smallest rectangle that holds the area and the last control.</summary>
    public readonly RectF Size() => Maths.Merge(cv, l);

    /// <summary>From the area's corner to the far corner of the last control.</summary>
    public readonly RectF LastSize() => RectF.MinMaxRect(cv.x, cv.y, l.xMax, l.yMax);

    public static Vector2 SizeOf(string s) => ToolPanel.Measure(Style, s);

    /// <summary>The text's height at the area's width.</summary>
    public readonly float HeightOf(string s) => ToolPanel.Height(Style, s, cv.width);

    /// <summary>Names the next control (for keyboard focus).</summary>
    public static void name(string n) => ToolPanel.SetNextControlName(n);

    /// <summary>True when the event is the release of the key with Control or Command held, while the control named <paramref name="n"/> has keyboard focus.</summary>
    public static bool ctrl(PanelKey k0, string n)
    {
        var e = ToolPanel.Current;
        return ToolPanel.InPass && e.Kind == PanelEventKind.KeyUp && e.Key == k0 && e.Control && ToolPanel.FocusedControlName == n;
    }
}
