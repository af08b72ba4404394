using System.Text.Json;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// The localisation table manager: one key-to-text table per language, shipped as the files
/// "TextTables/&lt;code&gt;.json" of the asset folder (each one JSON object of key to text), the
/// phone's language from the runtime options, the current table and a change event. Cultures are
/// answered from the shipped tables alone, never from the platform's culture data, so the answers
/// are the same whatever the globalisation mode.
/// </summary>
public sealed partial class TextTables
{
    public const string FolderName = "TextTables";
    private const string Extension = ".json";

    private static TextTables? instance;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    /// <summary>The manager, made on first use after each runtime reset.</summary>
    public static TextTables Instance => instance ??= new TextTables(Runtime.Options.DeviceLanguage);

    /// <summary>True once the manager has been made (and until the runtime resets).</summary>
    public static bool HasInstance => instance is not null;

    private readonly Dictionary<string, string> files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Dictionary<string, string>> loaded = new(StringComparer.Ordinal);
    private readonly List<Action<TextTables>> changeHandlers = new();
    private Dictionary<string, string> current = new(StringComparer.Ordinal);

    private TextTables(string deviceLanguage)
    {
        DeviceLanguage = deviceLanguage;
        var folder = Path.Combine(Storage.AssetFolder, FolderName);
        foreach (var file in Storage.Files(folder, "*" + Extension))
        {
            var code = Path.GetFileNameWithoutExtension(file);
            if (CodeForm().IsMatch(code) && files.TryAdd(code, file)) continue;
            DebugLog.Warning("Text table ignored: " + Path.GetFileName(file));
        }
        Languages = files.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The codes of the shipped tables, in ordinal order.</summary>
    public IReadOnlyList<string> Languages { get; }

    /// <summary>The phone's language as it reports it.</summary>
    public string DeviceLanguage { get; }

    /// <summary>The code of the current table, or null before the first change.</summary>
    public string? CurrentLanguage { get; private set; }

    /// <summary>Raised after every change of the current table, to each handler in subscription order.</summary>
    public event Action<TextTables> LanguageChanged
    {
        add => changeHandlers.Add(value);
        remove => changeHandlers.Remove(value);
    }

    /// <summary>The culture of a code "xx" or "xx-YY" (any letter case) when a table for it ships; otherwise null.</summary>
    public TextCulture? CultureFor(string? code)
    {
        if (code is null || !CodeForm().IsMatch(code)) return null;
        return Languages.FirstOrDefault(l => string.Equals(l, code, StringComparison.OrdinalIgnoreCase)) is { } shipped
            ? new TextCulture(shipped)
            : null;
    }

    /// <summary>The culture of the phone's language when a table ships for it, or for its language alone ("pt" for "pt-BR"); otherwise null.</summary>
    public TextCulture? DeviceCulture()
    {
        var dash = DeviceLanguage.IndexOf('-', StringComparison.Ordinal);
        return CultureFor(DeviceLanguage) ?? (dash > 0 ? CultureFor(DeviceLanguage[..dash]) : null);
    }

    /// <summary>Makes the table of the code current and raises the change event; false, changing nothing, when no table ships for it.</summary>
    public bool ChangeLanguage(string? code)
    {
        var culture = CultureFor(code);
        if (culture is null)
        {
            DebugLog.Warning("No text table for the language '" + code + "'");
            return false;
        }
        if (!loaded.TryGetValue(culture.Code, out var table))
            loaded[culture.Code] = table = Read(files[culture.Code]);
        current = table;
        CurrentLanguage = culture.Code;
        foreach (var handler in changeHandlers.ToArray())
        {
            try { handler(this); }
            catch (Exception e) { DebugLog.Exception(e); }
        }
        return true;
    }

    public bool HasKey(string? key) => key is not null && current.ContainsKey(key);

    /// <summary>The current table's text for the key; the empty text when it has none.</summary>
    public string Text(string? key) => key is not null && current.TryGetValue(key, out var text) ? text : "";

    /// <summary>The keys and texts of a table file; what does not read is logged and left out, a file that does not read gives none.</summary>
    public static Dictionary<string, string> Read(string file)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                DebugLog.Error("Text table " + Path.GetFileName(file) + " is not a JSON object");
                return table;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                // A lone surrogate escape ("\ud83d") parses but does not read as text: that entry alone is lost.
                if (!TryRead(entry, e => e.Name, out var key))
                {
                    DebugLog.Warning("Text table " + Path.GetFileName(file) + ": a key does not read");
                    continue;
                }
                if (entry.Value.ValueKind != JsonValueKind.String)
                    DebugLog.Warning("Text table " + Path.GetFileName(file) + ": the key " + key + " has no text");
                else if (TryRead(entry, e => e.Value.GetString()!, out var text)) table[key] = text;
                else DebugLog.Warning("Text table " + Path.GetFileName(file) + ": the text of the key " + key + " does not read");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Text table " + Path.GetFileName(file) + " unreadable: " + e.Message);
        }
        return table;
    }

    private static bool TryRead(JsonProperty entry, Func<JsonProperty, string> read, out string text)
    {
        try
        {
            text = read(entry);
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    [GeneratedRegex("^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,8})?$")]
    private static partial Regex CodeForm();
}
