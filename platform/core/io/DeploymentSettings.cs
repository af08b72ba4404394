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

    static DeploymentSettings() => Runtime.Resetting += () => values = new(StringComparer.Ordinal);

    /// <summary>Reads the configuration file; null clears it.</summary>
    public static void Use(string? path)
    {
        values = new(StringComparer.Ordinal);
        if (path is null) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                DebugLog.Error("Deployment settings: " + Path.GetFileName(path) + " is not a JSON object");
                return;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
                if (entry.Value.ValueKind == JsonValueKind.String) values[entry.Name] = entry.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Deployment settings unreadable: " + Path.GetFileName(path));
        }
    }

    /// <summary>The text of a key, or null when the deployment does not set it.</summary>
    public static string? Text(string key) => values.TryGetValue(key, out var v) ? v : null;
}
