using System.Collections;
using KVT;
using Platform;

namespace Game;

/// <summary>
/// The persistent localisation controller: it chooses the language at start-up (the stored choice,
/// else the device language, else Italian), offers the languages in the language popup's dropdown,
/// and answers every text lookup by key.
/// </summary>
public class Localization : Behaviour
{
    /// <summary>One offered language.</summary>
    [Serializable]
    public struct Store
    {
        public string name;
        public string codeStore;
        public string codeLang;
        public string codeFlag;

        public Store(string name, string codeStore, string codeLang, string codeFlag)
        {
            this.name = name;
            this.codeStore = codeStore;
            this.codeLang = codeLang;
            this.codeFlag = codeFlag;
        }
    }

    public const string NO_SET_LANGUAGE = "NONE";
    public const string DEFAULT_LANGUAGE = "it";
    public const char DELIMITER = '$';
    public const string LangSelected = "langSelected";

    public Store[] stores = [];
    public DropdownList? drop;
    public int storeSelected;

    public static TextTables? language_manager;
    public static Localization? Instance;
    public static string language = DEFAULT_LANGUAGE;

    private Routine? caption;
    private Action<int>? changed;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        language_manager = null;
        Instance = null;
        language = DEFAULT_LANGUAGE;
    }

    public int store
    {
        get => storeSelected;
        set { if (value >= 0) storeSelected = value; }
    }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        language_manager = TextTables.Instance;
        Instance = this;
        KeepAcrossLoads(gameObject);
        if (Settings.HasKey(LangSelected))
        {
            int stored = Settings.GetInt(LangSelected);
            if (stored >= 0 && stored < stores.Length)
            {
                storeSelected = stored;
                setLanguage(stores[stored].codeLang);
            }
            else
            {
                DebugLog.Warning("Localization: the stored language " + stored + " is not offered; using the device language");
                setLanguage(NO_SET_LANGUAGE);
            }
        }
        else setLanguage(NO_SET_LANGUAGE);
        int match = Array.FindIndex(stores, s => s.codeLang == language);
        if (match >= 0) storeSelected = match;
    }

    // ---- lookups ----

    /// <summary>
    /// The text of a key in the current table: a keyed text literal looks up the key between its
    /// first two "$"; a key without "_" or "T_" in front gets "_"; a missing key comes back as given.
    /// </summary>
    public static string getTranslationByKey(string? idx)
    {
        idx ??= "";
        if (idx.Length > 0 && idx[0] == DELIMITER)
        {
            int end = idx.IndexOf(DELIMITER, 1);
            if (end < 0)
            {
                DebugLog.Warning("Localization: no closing '$' in the text " + idx);
                return idx;
            }
            return getTranslationByKey(idx[1..end]);
        }
        if (idx.Length < 2) return "NOT KEY";
        var key = idx.StartsWith('_') || idx.StartsWith("T_", StringComparison.Ordinal) ? idx : "_" + idx;
        var tables = language_manager;
        if (tables is null || tables.CurrentLanguage is null)
        {
            DebugLog.Warning("Localization: " + key + " looked up before a language was chosen");
            return idx;
        }
        return tables.HasKey(key) ? tables.Text(key) : idx;
    }

    /// <summary>Chooses and activates a language from a culture code or "NONE".</summary>
    public static void setLanguage(string? lang)
    {
        var tables = language_manager ??= TextTables.Instance;
        var candidate = lang is null || lang == NO_SET_LANGUAGE ? tables.DeviceCulture() : tables.CultureFor(lang);
        var requested = lang ?? NO_SET_LANGUAGE;
        candidate ??= tables.CultureFor(requested[..Math.Min(2, requested.Length)]) ?? tables.CultureFor(DEFAULT_LANGUAGE);
        if (candidate is null)
        {
            DebugLog.Error("Localization: no text table for " + requested + " nor for " + DEFAULT_LANGUAGE);
            return;
        }
        tables.ChangeLanguage(candidate.Code);
        language = candidate.Code;
    }

    public static string getLanguage() => language;

    public static string codeLang() => Current()?.codeLang ?? "";

    public static string codeFlag() => Current()?.codeFlag ?? "";

    public static string codeStore() => Current()?.codeStore ?? "";

    public static Store? GetStore(int idx)
    {
        var l = Instance;
        return l != null && idx >= 0 && idx < l.stores.Length ? l.stores[idx] : null;
    }

    private static Store? Current() => Instance == null ? null : GetStore(Instance.storeSelected);

    // ---- the language dropdown ----

    public static void ShowDropdown()
    {
        if (Instance != null) Instance.InitDropdown();
    }

    public void InitDropdown()
    {
        drop = SceneObject.FindFirst<DropdownList>();
        if (drop == null)
        {
            DebugLog.Warning("Localization: no language dropdown in the scene");
            return;
        }
        // The handler of an earlier opening comes off first: refilling must not count as the child's
        // choice, and one choice must change the language (and click) once.
        changed ??= _ => OnChangeLanguage();
        drop.onValueChanged.RemoveListener(changed);
        drop.ClearOptions();
        drop.AddOptions(Enumerable.Range(0, stores.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        drop.value = storeSelected;
        SetGfxStore();
        drop.onValueChanged.AddListener(changed);
    }

    public void OnChangeLanguage()
    {
        if (drop == null) return;
        storeSelected = drop.value;
        if (GetStore(storeSelected) is { } chosen) setLanguage(chosen.codeLang);
        SetGfxStore();
        Settings.SetInt(LangSelected, storeSelected);
        Sounds.PlayClip("click", false);
    }

    public void SetGfxStore()
    {
        StopRoutine(caption);
        caption = StartRoutine(ShowCaption());
    }

    private IEnumerator ShowCaption()
    {
        yield return WaitEndOfFrame.Instance;
        if (drop == null || Current() is not { } shown) yield break;
        if (drop.captionImage != null) drop.captionImage.sprite = Resources.Load<Sprite>("flags/" + shown.codeFlag);
        if (drop.captionText != null) drop.captionText.text = shown.name;
    }

    // ---- tools without callers in the app ----

    public static string Delimiter(int key) => DELIMITER + key.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + DELIMITER;

    public static string Delimiter(string key) => DELIMITER + key + DELIMITER;

    public static bool hasDelimiter(string txt) => txt.Length > 0 && txt[0] == DELIMITER;

    public static string getTranslation(string txt, char delimiter)
    {
        if (txt.Length == 0 || txt[0] != delimiter) return "NOT DELIMITER";
        int end = txt.IndexOf(delimiter, 1);
        return getTranslationByKey(end < 0 ? txt[1..] : txt[1..end]);
    }

    public static void SetText(Label textObject, string localizedKey, bool upperCase)
    {
        var text = getTranslation(localizedKey, DELIMITER);
        textObject.text = upperCase ? text.ToUpperInvariant() : text;
    }
}
