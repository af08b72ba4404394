using Platform;

namespace Game;

/// <summary>The app's program files and their folders in the persistent data folder.</summary>
public class SchemeSerializer : Behaviour
{
    /// <summary>The URL under which the runtime's file loader reads a local file; a path inside the app's package is one already.</summary>
    public static string UrlFile(string fname) =>
        fname.Contains("jar", StringComparison.Ordinal) ? fname : "file://" + fname.Replace('\\', '/');
}
