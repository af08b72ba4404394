using System.Text.RegularExpressions;

namespace KVT;

/// <summary>A regular expression anchored at the start of the text.</summary>
public class RegexMatcher
{
    public Regex regex;

    public RegexMatcher(string regex) => this.regex = new Regex("^" + regex, RegexOptions.CultureInvariant);

    /// <summary>
    /// The length of the match at the start of the text; 0 when there is none. The "^" binds only the
    /// first alternative of a pattern such as a|b, so a later match is no match at the start.
    /// </summary>
    public int Match(string text)
    {
        var m = regex.Match(text);
        return m.Success && m.Index == 0 ? m.Length : 0;
    }

    public override string ToString() => regex.ToString();
}
