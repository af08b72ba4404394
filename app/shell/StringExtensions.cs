using Platform;

namespace Game;

public static class StringExtensions
{
    /// <summary>The table's text for the key as it is: no "$" handling, no check that the key exists.</summary>
    public static string Localize(this string key) => TextTables.Instance.Text(key);
}
