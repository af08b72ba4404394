namespace KVT;

/// <summary>Small text clean-ups.</summary>
public static class StringExtensions
{
    /// <summary>The text without the double quotes at its start and its end (quotes inside stay).</summary>
    public static string Unquote(this string s) => s.Trim('"');

    /// <summary>The text with every character of <paramref name="from"/> removed.</summary>
    public static string CleanFrom(this string s, string from) => string.Concat(s.Where(c => !from.Contains(c, StringComparison.Ordinal)));

    public static string CleanPath(this string s) => s.Replace('\\', '/');
}
