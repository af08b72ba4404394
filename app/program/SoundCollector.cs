using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace Game;

/// <summary>
/// The catalogue of the robot's built-in sounds (the text resource "SetupData/sound_collector") and
/// of the child's recordings (the recording list file "record_collector" in the persistent data
/// folder). Look-ups match the entries' <c>id</c> and answer only active entries. A recording list
/// that does not read is left as it is: nothing is added to or deleted from it.
/// </summary>
public sealed class SoundCollector
{
    private const string CatalogueName = "sound_collector";
    private const string RecordsFile = "record_collector";

    private static SoundCollector s_path = new();

    static SoundCollector() => Runtime.Resetting += () => s_path = new SoundCollector();

    public List<SoundSource>? _ar_sounds;
    public List<SoundSource>? _ar_records;
    public string? recordsPath;
    public JsonArray recordsArray = new();
    public int firstAvailableIdx;
    public bool initialized;

    /// <summary>False while the recording list file holds text that is not a recording list.</summary>
    private bool recordsReadable = true;

    public static SoundCollector singleton() => s_path;

    public void Initialize()
    {
        InitializeSounds();
        InitializeRecords();
        initialized = true;
    }

    public void InitializeSounds()
    {
        _ar_sounds ??= new List<SoundSource>();
        if (_ar_sounds.Count > 0) return;
        var text = LoadResourceTextfile(CatalogueName);
        if (ReadEntries(text, "sounds") is { } entries) _ar_sounds.AddRange(entries);
        else DebugLog.Error("SoundCollector: the sound catalogue does not read; no built-in sounds");
        DebugLog.Log("--- str :: " + text);
    }

    public void InitializeRecords()
    {
        _ar_records ??= new List<SoundSource>();
        recordsPath ??= Path.Combine(Storage.DataPath, RecordsFile);
        if (!File.Exists(recordsPath)) Write(JsonHelper.ToJson(Array.Empty<SoundSource>(), true));
        UpdateRecordsList();
    }

    public static string LoadResourceTextfile(string path)
    {
        var name = "SetupData/" + path.Replace(".json", "", StringComparison.Ordinal);
        var asset = Resources.Load<TextAsset>(name);
        if (asset != null) return asset.text;
        DebugLog.Error("SoundCollector: no text resource " + name);
        return "";
    }

    public void UpdateRecordsArray()
    {
        recordsPath ??= Path.Combine(Storage.DataPath, RecordsFile);
        string text;
        try
        {
            text = File.Exists(recordsPath) ? File.ReadAllText(recordsPath) : "";
        }
        catch (IOException e)
        {
            DebugLog.Error("SoundCollector: " + recordsPath + " does not read: " + e.Message);
            text = "";
        }
        recordsReadable = ReadEntries(text, "Items") is not null;
        recordsArray = recordsReadable && JsonNode.Parse(text)?["Items"] is JsonArray items ? items : new JsonArray();
        if (!recordsReadable) DebugLog.Error("SoundCollector: " + recordsPath + " is not a recording list; it is left as it is");
    }

    public void UpdateRecordsList()
    {
        UpdateRecordsArray();
        _ar_records ??= new List<SoundSource>();
        _ar_records.Clear();
        _ar_records.AddRange(Entries());
        UpdateFirstAvailableID();
    }

    public void UpdateFirstAvailableID()
    {
        UpdateRecordsArray();
        if (recordsArray.Count == 0)
        {
            firstAvailableIdx = 0;
            return;
        }
        // The smallest id that no entry has: at the latest the largest id + 1.
        var taken = new HashSet<int>();
        foreach (var e in Entries()) taken.Add(e.id);
        firstAvailableIdx = 0;
        while (taken.Contains(firstAvailableIdx)) firstAvailableIdx++;
        DebugLog.Log("First available idx: " + LogicText.Write(firstAvailableIdx));
    }

    public int GetMaxID()
    {
        int max = -1;
        foreach (var e in Entries()) max = Math.Max(max, e.id);
        return max;
    }

    public void AddRecord(string filename)
    {
        EnsureInitialized();
        UpdateFirstAvailableID();
        if (!recordsReadable)
        {
            DebugLog.Error("SoundCollector: the recording \"" + filename + "\" was not added");
            return;
        }
        var all = new List<SoundSource>(Entries())
        {
            new() { id = firstAvailableIdx, name = filename, short_name = filename, Active = true },
        };
        var json = JsonHelper.ToJson(all.ToArray(), true);
        DebugLog.Log(json);
        Write(json);
    }

    public void DeleteRecord(string filename)
    {
        EnsureInitialized();
        UpdateRecordsArray();
        if (!recordsReadable)
        {
            DebugLog.Error("SoundCollector: the recording \"" + filename + "\" was not deleted");
            return;
        }
        var kept = new List<SoundSource>();
        foreach (var e in Entries())
        {
            bool same = string.Equals(e.name, filename, StringComparison.Ordinal);
            DebugLog.Log(e.name + " " + filename + " " + LogicText.Write(same));
            if (!same) kept.Add(e);
        }
        var json = JsonHelper.ToJson(kept.ToArray(), true);
        DebugLog.Log(json);
        Write(json);
    }

    public SoundSource? getSSbyID(int p_id) => Find(Sounds, p_id);

    public string getNamebyID(int p_id) => ActiveOrEmpty(getSSbyID(p_id))?.name ?? "";

    public string getShortNamebyID(int p_id) => ActiveOrEmpty(getSSbyID(p_id))?.short_name ?? "";

    public SoundSource? getRecordSSbyID(int p_id) => Find(Records, p_id);

    public string getRecordNamebyID(int p_id) => ActiveOrEmpty(getRecordSSbyID(p_id))?.name ?? "";

    public string getRecordShortNamebyID(int p_id) => ActiveOrEmpty(getRecordSSbyID(p_id))?.short_name ?? "";

    public List<int> getArrayActiveId() => ActiveIds(Sounds);

    public List<int> getRecordArrayActiveId() => ActiveIds(Records);

    public List<SoundSource> GetAllSoundSources() => _ar_sounds ??= new List<SoundSource>();

    public List<SoundSource> GetAllRecordSources()
    {
        if (!initialized) EnsureInitialized();
        UpdateRecordsList();
        return _ar_records!;
    }

    // ---- helpers ----

    private List<SoundSource> Sounds
    {
        get
        {
            if (_ar_sounds is null) EnsureInitialized();
            return _ar_sounds!;
        }
    }

    private List<SoundSource> Records
    {
        get
        {
            if (_ar_records is null) EnsureInitialized();
            return _ar_records!;
        }
    }

    private void EnsureInitialized()
    {
        if (initialized) return;
        InitializeSounds();
        InitializeRecords();
        initialized = true;
    }

    private static SoundSource? Find(List<SoundSource> list, int id)
    {
        foreach (var s in list)
            if (s.id == id) return s;
        return null;
    }

    private static SoundSource? ActiveOrEmpty(SoundSource? s) => s is { Active: true } ? s : null;

    private static List<int> ActiveIds(List<SoundSource> list)
    {
        var ids = new List<int>();
        foreach (var s in list)
            if (s.Active) ids.Add(s.id);
        return ids;
    }

    /// <summary>The entries of <see cref="recordsArray"/>, read as the catalogue's are.</summary>
    private IEnumerable<SoundSource> Entries()
    {
        foreach (var node in recordsArray)
            if (Entry(node) is { } e) yield return e;
    }

    /// <summary>The entries of the array member <paramref name="member"/>; none when the text is not of that shape.</summary>
    private static List<SoundSource>? ReadEntries(string text, string member)
    {
        try
        {
            if (JsonNode.Parse(text)?[member] is not JsonArray array) return null;
            var list = new List<SoundSource>(array.Count);
            foreach (var node in array)
            {
                if (Entry(node) is not { } e) return null;
                list.Add(e);
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static SoundSource? Entry(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        if (o["id"] is not JsonValue id || !id.TryGetValue(out int idValue)) return null;
        if (o["name"] is not JsonValue name || !name.TryGetValue(out string? nameValue)) return null;
        if (o["short_name"] is not JsonValue shortName || !shortName.TryGetValue(out string? shortValue)) return null;
        if (o["Active"] is not JsonValue active || !active.TryGetValue(out bool activeValue)) return null;
        return new SoundSource { id = idValue, name = nameValue, short_name = shortValue, Active = activeValue };
    }

    private void Write(string json)
    {
        try
        {
            File.WriteAllText(recordsPath!, json);
        }
        catch (IOException e)
        {
            DebugLog.Error("SoundCollector: " + recordsPath + " could not be written: " + e.Message);
        }
    }
}
