using System.Text.Json;

namespace Platform;

/// <summary>Stored integer settings, kept in "settings.json" in the data folder.</summary>
public static class Settings
{
    private const string FileName = "settings.json";
    /// <summary>The settings' part of the host state: the values, read from the file at first use.</summary>
    internal sealed class State
    {
        public Dictionary<string, int>? Values;
    }

    private static string FilePath => System.IO.Path.Combine(Storage.DataPath, FileName);

    private static Dictionary<string, int> Values => HostState.Current.Settings.Values ??= Read(FilePath);

    /// <summary>
    /// The settings stored in the file. A value that is no whole number, or a key that does not read, is
    /// that setting alone lost, with a log line; a file that does not read at all is logged, moved aside
    /// (".bad") and gives none. A file that lost something is kept as ".bad" too.
    /// </summary>
    public static Dictionary<string, int> Read(string path)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no JSON object");
            bool lost = false;
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!Key(entry, out var key))
                {
                    DebugLog.Error("Stored settings: a key does not read; its setting is lost");
                    lost = true;
                }
                else if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int v)) values[key] = v;
                else
                {
                    DebugLog.Error("Stored settings: the value of " + key + " is no whole number; that setting is lost");
                    lost = true;
                }
            }
            if (lost) AtomicFile.KeepAside(path);
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwriting it.
            DebugLog.Error("Stored settings unreadable, starting empty: " + e.Message);
            try { File.Move(path, path + ".bad", overwrite: true); } catch (IOException) { }
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    /// <summary>The entry's key; false for one that does not read (a lone surrogate escape parses but does not read as text).</summary>
    private static bool Key(JsonProperty entry, out string key)
    {
        try
        {
            key = entry.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            key = "";
            return false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        Values[key] = value;
        Save();
    }

    /// <summary>Sets several values in one write of the file: values stored together are never stored apart, whenever the app stops.</summary>
    public static void SetInts(params (string Key, int Value)[] settings)
    {
        foreach (var (key, value) in settings) Values[key] = value;
        Save();
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>Replaces the file in one rename (<see cref="AtomicFile"/>); on a failure the values stay in memory and the next save tries again.</summary>
    public static void Save()
    {
        if (!AtomicFile.TryWrite(FilePath, s => JsonSerializer.Serialize(s, Values), out var error))
            DebugLog.Error("Stored settings could not be written: " + error);
    }
}
