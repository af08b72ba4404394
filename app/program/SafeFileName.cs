using System.Text;

namespace Game;

/// <summary>
/// The rules for a name the child types for a saved program or a recording, which becomes a folder
/// or file name, and the check that a path built from a name stays inside its folder.
/// </summary>
public static class SafeFileName
{
    /// <summary>Characters that some file system of the phone refuses in a name (beyond control characters).</summary>
    private static readonly char[] Refused = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    /// <summary>Room for the extension in a file name of at most 255 bytes.</summary>
    private const int MaxNameBytes = 250;

    /// <summary>
    /// True for a name that stays inside its folder: not "." nor "..", no path separator and no
    /// character this file system refuses. Names read from the disk pass; so does the empty name
    /// (the recorder's file ".wav").
    /// </summary>
    public static bool IsSafe(string? name) =>
        name is not null && name != "." && name != ".." &&
        name.IndexOfAny(['/', '\\']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>
    /// True for a new name the child typed: not empty, safe, and also free of the characters that any file system
    /// of the phone refuses (a memory card's among them) and short enough for a file name with its extension.
    /// </summary>
    public static bool IsValid(string? name) =>
        !string.IsNullOrEmpty(name) && IsSafe(name) && name.IndexOfAny(Refused) < 0 && !name.Any(char.IsControl) &&
        Encoding.UTF8.GetByteCount(name) <= MaxNameBytes;

    /// <summary>True when <paramref name="path"/> lies strictly inside <paramref name="folder"/> (not the folder itself).</summary>
    public static bool IsInside(string folder, string path)
    {
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
