using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace Game;

/// <summary>The app's program files and their folders in the persistent data folder.</summary>
public class SchemeSerializer : Behaviour
{
    /// <summary>The URL under which the runtime's file loader reads a local file; a path inside the app's package is one already.</summary>
    public static string UrlFile(string fname) =>
        fname.Contains("jar", StringComparison.Ordinal) ? fname : "file://" + fname.Replace('\\', '/');

    /// <summary>Loads the file through the URL loader, waiting without yielding, and parses it as JSON; none when either fails.</summary>
    public static JsonNode? LoadTutorial(string fileName)
    {
        var load = UrlRequest.Get(UrlFile(fileName)).Wait();
        if (load.Error is not null) return null;
        try
        {
            return JsonNode.Parse(load.Bytes);
        }
        catch (JsonException e)
        {
            DebugLog.Error("Not a JSON file: " + fileName + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the working program; the project writer comes with the block editor, so there is nothing to write yet.</summary>
    public static void SaveCurrentState() { }
}
