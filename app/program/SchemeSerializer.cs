using Platform;

namespace Game;

/// <summary>The app's program files and their folders in the persistent data folder.</summary>
public class SchemeSerializer : Behaviour
{
    /// <summary>
    /// The URL under which the runtime's file loader reads a local file; a path inside the app's
    /// package is a URL already, known by its "jar:" scheme (a name that merely holds "jar" is a file).
    /// </summary>
    public static string UrlFile(string fname) =>
        fname.StartsWith("jar:", StringComparison.OrdinalIgnoreCase) ? fname : "file://" + fname.Replace('\\', '/');
}
