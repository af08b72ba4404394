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

    /// <summary>The settings stored in the file; a file that does not read is logged, moved aside (".bad") and gives none.</summary>
    public static Dictionary<string, int> Read(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))
                   ?? new Dictionary<string, int>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwriting it.
            DebugLog.Error("Stored settings unreadable, starting empty: " + e.Message);
            try { File.Move(path, path + ".bad", overwrite: true); } catch (IOException) { }
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        Values[key] = value;
        Save();
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void Save()
    {
        var path = FilePath;
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, JsonSerializer.Serialize(Values));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next save tries again.
            DebugLog.Error("Stored settings could not be written: " + e.Message);
        }
    }
}
