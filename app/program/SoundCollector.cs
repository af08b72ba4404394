using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;
using TavoWalkie;

namespace Game;

/// <summary>
/// The catalogue of the robot's built-in sounds (the text resource "SetupData/sound_collector") and
/// of the child's recordings (the recording list file "record_collector" in the persistent data
/// folder). Look-ups match the entries' <c>id</c> and answer only active entries. A recording list
/// that does not read is kept beside it as ".bad" and made again from the recording files; only when
/// it cannot be kept aside is it left as it is, and then nothing is added to or deleted from it.
/// </summary>
public sealed class SoundCollector
{
    private const string CatalogueName = "sound_collector";
    private const string RecordsFile = "record_collector";

    private static SoundCollector s_path = new();

    [ResetWithRuntime]
    private static void ResetStatics() => s_path = new SoundCollector();

    public List<SoundSource>? _ar_sounds;
    public List<SoundSource>? _ar_records;
    public string? recordsPath;
    public JsonArray recordsArray = new();
    public int firstAvailableIdx;
    public bool initialized;

    /// <summary>False while the recording list file holds text that is not a recording list.</summary>
    private bool recordsReadable = true;

    /// <summary>True while the list is being made again: a list that still does not read then is left as it is.</summary>
    private bool remaking;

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
        if (EntryArray(text, "sounds") is { } entries) _ar_sounds.AddRange(Entries(entries));
        else DebugLog.Error("SoundCollector: the sound catalogue does not read; no built-in sounds");
        DebugLog.Log("--- str :: " + text);
    }

    public void InitializeRecords()
    {
        _ar_records ??= new List<SoundSource>();
        recordsPath ??= Path.Combine(Storage.DataPath, RecordsFile);
        // A folder in the file's place is a list that does not read: the first read keeps it aside.
        if (!Storage.FileExists(recordsPath) && !Storage.FolderExists(recordsPath)) Write(JsonHelper.ToJson(Array.Empty<SoundSource>(), true));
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
        string? text;
        try
        {
            if (Storage.FolderExists(recordsPath))
            {
                DebugLog.Error("SoundCollector: a folder stands where " + recordsPath + " belongs");
                text = null;
            }
            else text = Storage.FileExists(recordsPath) ? Storage.ReadText(recordsPath) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("SoundCollector: " + recordsPath + " does not read: " + e.Message);
            text = null;
        }
        // An empty file (a write cut short by an older version) holds no entry to lose: it is an empty list,
        // so the recordings on disk are listed again and new ones added.
        bool empty = text is not null && text.Trim().Length == 0;
        if (empty && Storage.FileExists(recordsPath)) DebugLog.Warning("SoundCollector: " + recordsPath + " is empty; it is taken as a list without recordings");
        var items = empty ? new JsonArray() : RecordItems(text ?? "");
        recordsReadable = items is not null;
        recordsArray = items ?? new JsonArray();
        if (!recordsReadable) Remake(text);
    }

    /// <summary>
    /// Makes a recording list that does not read again from the recording files, once its text is kept
    /// beside it as ".bad": sound blocks store ids, so each recording keeps the id of the old list's entry
    /// that still reads and has its name, and only the recordings without one are added as new ones
    /// (<see cref="AddRecord"/>). A list that cannot be kept aside is left as it is.
    /// </summary>
    private void Remake(string? text)
    {
        var path = Storage.Resolve(recordsPath!);
        var folder = MySamplesRecorder.RecordPath;
        var comparison = Storage.DataCaseSensitive ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;
        var files = RecordingNames(folder, comparison);
        if (remaking || files is null || !AtomicFile.KeepAside(path))
        {
            DebugLog.Error("SoundCollector: " + path + " is not a recording list and cannot be kept aside; it is left as it is");
            return;
        }
        DebugLog.Warning("SoundCollector: " + path + " is not a recording list; it is kept as " + path + AtomicFile.BadExtension + " and made again from the recordings in " + folder);
        var kept = new List<SoundSource>();
        var names = new HashSet<string>(comparison);
        var ids = new HashSet<int>();
        // The first readable entry of a recording keeps its id, unless an entry before it took that id.
        foreach (var e in ReadableEntries(text ?? ""))
        {
            if (!files.Contains(e.name) || names.Contains(e.name) || !ids.Add(e.id)) continue;
            names.Add(e.name);
            kept.Add(e);
        }
        if (!Save(kept))
        {
            DebugLog.Error("SoundCollector: the recording list " + path + " cannot be made again; recordings are not added or deleted");
            return;
        }
        recordsReadable = true;
        recordsArray = EntryArray(JsonHelper.ToJson(kept.ToArray()), "Items")!;
        foreach (var e in kept) DebugLog.Log("SoundCollector: the recording \"" + e.name + "\" keeps the id " + LogicText.Write(e.id));
        remaking = true;
        try
        {
            foreach (var name in files.Order(StringComparer.Ordinal))
            {
                if (names.Contains(name)) continue;
                DebugLog.Warning("SoundCollector: the recording file \"" + name + ".wav\" has no entry that reads; it is added");
                Add(name);
            }
        }
        finally
        {
            remaking = false;
        }
    }

    /// <summary>The names of the recording files in a folder; none (logged) when the folder cannot be listed.</summary>
    private static HashSet<string>? RecordingNames(string folder, StringComparer comparison)
    {
        try
        {
            return new(Storage.Files(folder, "*.wav").Where(f => Path.GetExtension(f) == ".wav").Select(Path.GetFileNameWithoutExtension)!, comparison);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("SoundCollector: the recordings in " + folder + " cannot be listed: " + e.Message);
            return null;
        }
    }

    /// <summary>The elements of the text's "Items" array that read as entries, in order; none when the text has no such array.</summary>
    private static List<SoundSource> ReadableEntries(string text)
    {
        var found = new List<SoundSource>();
        try
        {
            if (JsonNode.Parse(text) is JsonObject root && root["Items"] is JsonArray array)
                foreach (var node in array)
                    if (Entry(node) is { } e) found.Add(e);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
        }
        return found;
    }

    // The list's last text and what it parsed to: every look-up reads the file again (it may have
    // changed meanwhile), but the same text is the same list and is not parsed again.
    private string? parsedText;
    private JsonArray? parsedItems;

    private JsonArray? RecordItems(string text)
    {
        if (!string.Equals(text, parsedText, StringComparison.Ordinal))
        {
            parsedItems = EntryArray(text, "Items");
            parsedText = text;
        }
        return parsedItems;
    }

    public void UpdateRecordsList()
    {
        UpdateRecordsArray();
        _ar_records ??= new List<SoundSource>();
        _ar_records.Clear();
        foreach (var e in Entries(recordsArray))
        {
            // Kept in the file, but no sound block can choose it: blocks store positions from 0.
            if (e.id < 0) DebugLog.Warning("SoundCollector: the recording \"" + e.name + "\" has the id " + LogicText.Write(e.id) + ", which no sound block names");
            _ar_records.Add(e);
        }
        // The list just read: a second read of the file would find the same text.
        FirstAvailableID();
    }

    public void UpdateFirstAvailableID()
    {
        UpdateRecordsArray();
        FirstAvailableID();
    }

    private void FirstAvailableID()
    {
        if (recordsArray.Count == 0)
        {
            firstAvailableIdx = 0;
            return;
        }
        // The smallest id that no entry has: at the latest the largest id + 1.
        var taken = new HashSet<int>();
        foreach (var e in Entries(recordsArray)) taken.Add(e.id);
        firstAvailableIdx = 0;
        while (taken.Contains(firstAvailableIdx)) firstAvailableIdx++;
        DebugLog.Log("First available idx: " + LogicText.Write(firstAvailableIdx));
    }

    public int GetMaxID()
    {
        int max = -1;
        foreach (var e in Entries(recordsArray)) max = Math.Max(max, e.id);
        return max;
    }

    /// <summary>Gives a recording its list entry; true when it has one (now or already), false (logged) when the list cannot take it.</summary>
    public bool AddRecord(string filename)
    {
        if (filename is null)
        {
            // A list entry without a name would make the whole file unreadable.
            DebugLog.Error("SoundCollector: a recording without a name was not added");
            return false;
        }
        EnsureInitialized();
        return Add(filename);
    }

    private bool Add(string filename)
    {
        UpdateFirstAvailableID();
        if (!recordsReadable)
        {
            DebugLog.Error("SoundCollector: the recording \"" + filename + "\" was not added");
            return false;
        }
        // Blocks store ids: a name listed already keeps its entry and its id, and gets no second one
        // (in any letter case where the data folder ignores it: both would name one file).
        var same = Storage.DataCaseSensitive ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        foreach (var e in Entries(recordsArray))
        {
            if (!string.Equals(e.name, filename, same)) continue;
            DebugLog.Log("SoundCollector: the recording \"" + filename + "\" is listed already, with the id " + LogicText.Write(e.id));
            return true;
        }
        var all = new List<SoundSource>(Entries(recordsArray))
        {
            new() { id = firstAvailableIdx, name = filename, short_name = filename, Active = true },
        };
        return Save(all);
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
        foreach (var e in Entries(recordsArray))
        {
            bool same = string.Equals(e.name, filename, StringComparison.Ordinal);
            DebugLog.Log(e.name + " " + filename + " " + LogicText.Write(same));
            if (!same) kept.Add(e);
        }
        Save(kept);
    }

    /// <summary>
    /// Makes the recording list agree with the recordings in <paramref name="folder"/> after a kill fell
    /// between the two writes of a save or a delete: an entry without its file is deleted, a recording
    /// file without an entry is added, each with a log line, through <see cref="DeleteRecord"/> and
    /// <see cref="AddRecord"/>. A list that does not read is made again first; one that cannot be is left as it is.
    /// </summary>
    public void ReconcileRecords(string folder)
    {
        EnsureInitialized();
        UpdateRecordsArray();
        if (!recordsReadable)
        {
            DebugLog.Error("SoundCollector: the recording list does not read; it is not checked against " + folder);
            return;
        }
        var comparison = Storage.DataCaseSensitive ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;
        if (RecordingNames(folder, comparison) is not { } files) return;
        var listed = new HashSet<string>(comparison);
        foreach (var e in Entries(recordsArray).ToList())
        {
            if (files.Contains(e.name))
            {
                listed.Add(e.name);
                continue;
            }
            DebugLog.Warning("SoundCollector: the recording \"" + e.name + "\" has no file; its entry is deleted");
            DeleteRecord(e.name);
        }
        foreach (var name in files.Order(StringComparer.Ordinal))
        {
            if (listed.Contains(name)) continue;
            DebugLog.Warning("SoundCollector: the recording file \"" + name + ".wav\" has no entry; it is added");
            AddRecord(name);
        }
        UpdateRecordsList();
    }

    public SoundSource? getSSbyID(int p_id) => Find(Sounds, p_id);

    public string getNamebyID(int p_id) => ActiveOrEmpty(getSSbyID(p_id))?.name ?? "";

    public string getShortNamebyID(int p_id) => ActiveOrEmpty(getSSbyID(p_id))?.short_name ?? "";

    public SoundSource? getRecordSSbyID(int p_id) => Find(Records, p_id);

    public string getRecordNamebyID(int p_id) => ActiveOrEmpty(getRecordSSbyID(p_id))?.name ?? "";

    public string getRecordShortNamebyID(int p_id) => ActiveOrEmpty(getRecordSSbyID(p_id))?.short_name ?? "";

    public List<int> getArrayActiveId() => ActiveIds(Sounds);

    public List<int> getRecordArrayActiveId() => ActiveIds(Records);

    /// <summary>The built-in sounds as loaded; loads nothing (empty before the first load).</summary>
    public List<SoundSource> GetAllSoundSources() => _ar_sounds ?? [];

    public List<SoundSource> GetAllRecordSources()
    {
        EnsureInitialized();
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
        if (!initialized) Initialize();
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

    /// <summary>The entries of an array that <see cref="EntryArray"/> answered.</summary>
    private static IEnumerable<SoundSource> Entries(JsonArray array)
    {
        foreach (var node in array) yield return Entry(node)!;
    }

    /// <summary>The array member <paramref name="member"/> of the text when every element is an entry; none when the text is not of that shape.</summary>
    private static JsonArray? EntryArray(string text, string member)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root || root[member] is not JsonArray array) return null;
            foreach (var node in array)
                if (Entry(node) is null) return null;
            return array;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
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

    private bool Save(List<SoundSource> entries)
    {
        var json = JsonHelper.ToJson(entries.ToArray(), true);
        DebugLog.Log(json);
        return Write(json);
    }

    /// <summary>Replaces the file in one rename, so that a write cut short leaves the old list or the new one, never a torn one.</summary>
    private bool Write(string json) => AtomicFile.WriteText(Storage.Resolve(recordsPath!), json);
}
