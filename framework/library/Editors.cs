using System.Text;
using Platform;

namespace KVT;

/// <summary>File helpers: text files loaded through local "file://" URLs and saved as UTF-8.</summary>
public static class Editors
{
    /// <summary>
    /// The name as a "file://" URL with forward slashes; a package URL ("jar:" scheme) stays as it is.
    /// Only the scheme counts: a data path that merely contains "jar" is a local file.
    /// </summary>
    public static string UrlFile(string fname) =>
        fname.StartsWith("jar:", StringComparison.Ordinal) ? fname : "file://" + fname.CleanPath();

    public static bool FileExists(string fname) => File.Exists(fname);

    /// <summary>
    /// The file's text; the empty text when the name is empty or the file is missing or empty, which
    /// is logged as "!!CANT FIND " or, with <paramref name="create_if_missed"/>, creates the empty file.
    /// </summary>
    public static string LoadText(string? fname, bool create_if_missed)
    {
        TryLoadText(fname, create_if_missed, out string text);
        return text;
    }

    /// <summary>As <see cref="LoadText"/>; false when the file could not be read.</summary>
    internal static bool TryLoadText(string? fname, bool create_if_missed, out string text)
    {
        text = "";
        if (string.IsNullOrEmpty(fname)) return false;
        var request = UrlRequest.Get(UrlFile(fname)).Wait();
        if (request.Bytes.Length > 0)
        {
            text = request.Text;
            return true;
        }
        if (create_if_missed) SaveText(fname, "", true);
        else DebugLog.Log("!!CANT FIND " + fname);
        return request.Error is null;
    }

    /// <summary>Writes the text as the whole file (UTF-8 without a byte-order mark); false for an empty name.</summary>
    public static bool SaveText(string? fname, string v, bool create_path)
    {
        if (string.IsNullOrEmpty(fname)) return false;
        DebugLog.Log("SAVE TEXT " + fname);
        string full = Path.GetFullPath(fname);
        if (create_path) Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, v, new UTF8Encoding(false));
        return true;
    }
}
