using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace KVT;

/// <summary>Builds a text line by line, with tab indentation; lines end with a line feed.</summary>
public partial class Texts
{
    public StringBuilder sb;
    public int indent;

    public Texts(int n)
    {
        sb = new StringBuilder(n);
        indent = 0;
    }

    public void ln() => sb.Append('\n');

    public void ln(string s)
    {
        ind();
        sb.Append(s).Append('\n');
    }

    public void w(string s) => sb.Append(s);

    public void ln(string fmt, object? a) => ln(string.Format(CultureInfo.CurrentCulture, fmt, a));
    public void ln(string fmt, object? a, object? b) => ln(string.Format(CultureInfo.CurrentCulture, fmt, a, b));
    public void ln(string fmt, object? a, object? c, object? d) => ln(string.Format(CultureInfo.CurrentCulture, fmt, a, c, d));
    public void w(string fmt, object? a) => w(string.Format(CultureInfo.CurrentCulture, fmt, a));
    public void w(string fmt, object? a, object? b) => w(string.Format(CultureInfo.CurrentCulture, fmt, a, b));
    public void w(string fmt, object? a, object? c, object? d) => w(string.Format(CultureInfo.CurrentCulture, fmt, a, c, d));

    /// <summary>Appends the indentation and returns it.</summary>
    public string ind()
    {
        string tabs = new('\t', indent);
        sb.Append(tabs);
        return tabs;
    }

    public static Texts operator ++(Texts t)
    {
        t.indent++;
        return t;
    }

    public static Texts operator --(Texts t)
    {
        if (t.indent > 0) t.indent--;
        return t;
    }

    public void reset() => sb.Clear();

    public override string ToString() => sb?.ToString() ?? "";

    /// <summary>Appends the whole text of the file, without indentation; false when the file cannot be read.</summary>
    public bool inject(string filepath)
    {
        if (!Editors.TryLoadText(filepath, false, out string text)) return false;
        sb.Append(text);
        return true;
    }

    public bool Save(string path, bool createpath) => Editors.SaveText(path, ToString(), createpath);

    /// <summary>Every escape of a backslash, "U" and four hexadecimal digits replaced by its character.</summary>
    public static string GetStringFromUnicode(string data) =>
        UnicodeEscape().Replace(data, m => ((char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());

    [GeneratedRegex(@"\\U([0-9A-F]{4})", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex UnicodeEscape();
}
