using System.Text.Json;

namespace Platform;

/// <summary>
/// The deployment's configuration: a JSON object of texts in a file given to the host (never the
/// app's stored settings, never code), for values such as a service's address and account. A
/// missing or unreadable file gives no values, with a log line that names no value.
/// </summary>
public static class DeploymentSettings
{
    private static Dictionary<string, string> values = new(StringComparer.Ordinal);

    [ResetWithRuntime]
    private static void ResetStatics() => values = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the configuration file; null clears it. Answers why the file gave no values (a reason
    /// that names no value), or null when it was read or none was given.
    /// </summary>
    public static string? Use(string? path)
    {
        values = new(StringComparer.Ordinal);
        if (path is null) return null;
        var why = Read(path, out var read);
        if (why is null) values = read;
        else DebugLog.Error("Deployment settings unreadable: " + Path.GetFileName(path) + ": " + why);
        return why;
    }

    private static string? Read(string path, out Dictionary<string, string> read)
    {
        read = new(StringComparer.Ordinal);
        string text;
        try
        {
            if (path.Length == 0) return "no file name was given";
            if (!File.Exists(path)) return "there is no such file";
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "it cannot be read (" + e.Message + ")";
        }
        if (string.IsNullOrWhiteSpace(text)) return "the file is empty";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            foreach (var entry in doc.RootElement.EnumerateObject())
                if (entry.Value.ValueKind == JsonValueKind.String) read[entry.Name] = entry.Value.GetString()!;
            return null;
        }
        catch (JsonException e)
        {
            // The parser's own message may quote the text, a password among it.
            return "it is not JSON (line " + ((e.LineNumber ?? 0) + 1) + ")";
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate escape ("\ud83d") parses but does not read as text.
            return "a text in it does not read";
        }
    }

    /// <summary>The text of a key, or null when the deployment does not set it.</summary>
    public static string? Text(string key) => values.TryGetValue(key, out var v) ? v : null;
}
