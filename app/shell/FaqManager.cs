using Platform;

namespace Game;

/// <summary>The FAQ pages of the scene: read from the app's FAQ file, chosen by the game state.</summary>
public class FaqManager : Behaviour
{
    public const string FaqFile = "/Faq/base.json";
    private const string Fallback = "main_menu";

    public static FaqManager? s_current;

    public JsonTree? root_faqs;
    public JsonTree? ar_pages;

    static FaqManager() => Runtime.Resetting += () => s_current = null;

    protected override void OnCreate() => s_current = this;

    protected override void OnStart()
    {
        DebugLog.Log("Start Faq");
        root_faqs = SchemeSerializer.LoadTutorial(Storage.AssetPath + FaqFile);
        if (root_faqs is null) DebugLog.Log("FAQ JSON INESISTENTE");
    }

    /// <summary>The pages of the current state from the scene's manager; none without one.</summary>
    public static JsonTree? ShowFaq()
    {
        if (s_current == null)
        {
            DebugLog.Warning("FAQ: no FAQ pages in this scene");
            return null;
        }
        return s_current.ShowActualFaq();
    }

    public JsonTree? ShowActualFaq()
    {
        var pages = GetActualPopUps();
        if (pages is null || !pages.IsArray)
        {
            DebugLog.Log("arr_popups not found");
            pages = root_faqs?[Fallback];
            if (pages is null || !pages.IsArray)
            {
                DebugLog.Warning("FAQ: the file has no " + Fallback + " pages");
                return null;
            }
        }
        DebugLog.Log(":: " + pages.Count + " " + pages[0]["title"].Text);
        return pages;
    }

    /// <summary>The pages under the current state's key; null without an app controller.</summary>
    public JsonTree? GetActualPopUps()
    {
        if (GameManager.instance == null) return null;
        var key = GameManager.activeGameState.ToString().ToLowerInvariant();
        DebugLog.Log("GetActualPopUps " + key);
        var found = root_faqs?[key];
        DebugLog.Log(found?.ToJson() ?? "");
        return found;
    }

    /// <summary>A copy of the pages without those at the given indices.</summary>
    public void CloneJsonArray(JsonTree ar, int[] n_deletes)
    {
        var copy = JsonTree.NewArray();
        int i = 0;
        foreach (var page in ar.Children)
            if (!n_deletes.Contains(i++)) copy.Add(page);
        ar_pages = copy;
    }
}
