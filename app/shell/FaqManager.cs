using System.Text.Json.Nodes;
using Platform;

namespace Game;

/// <summary>The FAQ pages of the scene: read from the app's FAQ file, chosen by the game state.</summary>
public class FaqManager : Behaviour
{
    public const string FaqFile = "/Faq/base.json";
    private const string Fallback = "main_menu";

    public static FaqManager? s_current;

    public JsonNode? root_faqs;
    public JsonArray? ar_pages;

    [ResetWithRuntime]
    private static void ResetStatics() => s_current = null;

    protected override void OnCreate() => s_current = this;

    protected override void OnStart()
    {
        DebugLog.Log("Start Faq");
        root_faqs = SchemeSerializer.LoadTutorial(Storage.AssetPath + FaqFile);
        if (root_faqs is null) DebugLog.Log("FAQ JSON INESISTENTE");
    }

    /// <summary>The pages of the current state from the scene's manager; none without one.</summary>
    public static JsonArray? ShowFaq()
    {
        if (s_current == null)
        {
            DebugLog.Warning("FAQ: no FAQ pages in this scene");
            return null;
        }
        return s_current.ShowActualFaq();
    }

    public JsonArray? ShowActualFaq()
    {
        if (GetActualPopUps() is not JsonArray pages)
        {
            DebugLog.Log("arr_popups not found");
            if (Member(root_faqs, Fallback) is not JsonArray fallback)
            {
                DebugLog.Warning("FAQ: the file has no " + Fallback + " pages");
                return null;
            }
            pages = fallback;
        }
        DebugLog.Log(":: " + pages.Count + " " + Text(pages.Count > 0 ? pages[0] : null, "title"));
        return pages;
    }

    /// <summary>A member of an object; none for anything else.</summary>
    private static JsonNode? Member(JsonNode? node, string key) => node is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : null;

    /// <summary>A page's text member; "" when it is missing or no text.</summary>
    public static string Text(JsonNode? page, string key) =>
        Member(page, key) is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>The pages under the current state's key; null without an app controller.</summary>
    public JsonNode? GetActualPopUps()
    {
        if (GameManager.instance == null) return null;
        var key = GameManager.activeGameState.ToString().ToLowerInvariant();
        DebugLog.Log("GetActualPopUps " + key);
        var found = Member(root_faqs, key);
        DebugLog.Log(found?.ToJsonString() ?? "");
        return found;
    }

    /// <summary>A copy of the pages without those at the given indices.</summary>
    public void CloneJsonArray(JsonArray ar, int[] n_deletes)
    {
        var copy = new JsonArray();
        for (int i = 0; i < ar.Count; i++)
            if (!n_deletes.Contains(i)) copy.Add(ar[i]?.DeepClone());
        ar_pages = copy;
    }
}
