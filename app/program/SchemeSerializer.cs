using Platform;

namespace Game;

/// <summary>The app's program files and their folders in the persistent data folder.</summary>
public class SchemeSerializer : Behaviour
{
    /// <summary>The URL under which the runtime's file loader reads a local file; a path inside the app's package is one already.</summary>
    public static string UrlFile(string fname) =>
        fname.Contains("jar", StringComparison.Ordinal) ? fname : "file://" + fname.Replace('\\', '/');

    /// <summary>Reads a local file through its URL form, waiting on the main thread, and parses it as JSON; none when it cannot be read.</summary>
    public static JsonTree? LoadTutorial(string fileName)
    {
        var load = UrlRequest.Get(UrlFile(fileName)).Wait();
        if (load.Error is not null)
        {
            DebugLog.Warning("SchemeSerializer: " + load.Error);
            return null;
        }
        return JsonTree.Parse(load.Text);
    }

    /// <summary>Writes the working program; the project writer comes with the block editor, so there is nothing to write yet.</summary>
    public static void SaveCurrentState() { }
}
