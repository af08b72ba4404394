using Platform;

namespace Game;

/// <summary>
/// The palette's tab bar: one tab open at a time, and the procedure tab whose four entries follow the
/// procedures that exist. The palette panel is the tab manager's parent object.
/// </summary>
public class GUI_TabManager : Behaviour
{
    public static GUI_TabManager? instance;

    public Tab? activeTab;
    public Tab[] tabs = [];
    public Transform? originalParent;
    public int siblingIndex;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        var panel = transform.parent;
        if (panel != null)
        {
            originalParent = panel.parent;
            siblingIndex = panel.GetSiblingIndex();
        }
        activeTab = null;
        OpenTab(nameof(TAB_ID.GREEN));
    }

    /// <summary>The tab named by a <see cref="TAB_ID"/> member name in any letter case; none for anything else.</summary>
    private Tab? Named(string id) =>
        !string.IsNullOrEmpty(id) && id.All(char.IsAsciiLetter) && Enum.TryParse<TAB_ID>(id, ignoreCase: true, out var t) ? GetTab(t) : null;

    public Tab? GetTab(TAB_ID id) => tabs.FirstOrDefault(t => t != null && t.id == id);

    public void OpenTab(string id)
    {
        var tab = Named(id);
        if (tab == null) return;
        if (activeTab != null && activeTab != tab) CloseTab(activeTab.id.ToString());
        DebugLog.Log(tab.id.ToString());
        if (tab.anim != null) tab.anim.SetBool("open", true);
        SetButton(tab, false);
        if (tab.content != null) tab.content.SetActive(true);
        activeTab = tab;
    }

    public void CloseTab(string id)
    {
        var tab = Named(id);
        if (tab == null) return;
        if (tab.anim != null) tab.anim.SetBool("open", false);
        SetButton(tab, true);
        if (tab.content != null) tab.content.SetActive(false);
    }

    private static void SetButton(Tab tab, bool interactable)
    {
        var button = tab.tabGO != null ? tab.tabGO.GetComponent<Button>() : null;
        if (button != null) button.interactable = interactable;
    }

    /// <summary>With <paramref name="value"/> the palette panel goes back to its place; without it, it goes directly below <paramref name="refer"/> in drawing order.</summary>
    public static void ActivateTabPanel(bool value, SceneObject? refer)
    {
        var m = instance;
        var panel = m != null ? m.transform.parent : null;
        if (m == null || panel == null) return;
        if (value)
        {
            if (m.originalParent == null) return;
            panel.SetParent(m.originalParent);
            panel.SetSiblingIndex(m.siblingIndex);
        }
        else if (refer != null && refer.transform.parent != null)
        {
            panel.SetParent(refer.transform.parent);
            panel.SetSiblingIndex(refer.transform.GetSiblingIndex());
        }
    }

    private Transform? ProcedureEntries
    {
        get
        {
            var content = GetTab(TAB_ID.CYAN)?.content;
            return content != null ? content.transform.Find("Viewport/Content") : null;
        }
    }

    /// <summary>Writes the names of the four procedures into the procedure tab.</summary>
    public void ReloadProcedureTab()
    {
        var entries = ProcedureEntries;
        if (entries == null) return;
        for (int n = 1; n <= ProcedureSet.Count; n++)
        {
            var label = entries.Find("P" + n + "/Procedure_Name")?.gameObject.GetComponentInChildren<Label>(includeInactive: true);
            if (label != null) label.text = GUI_BlockProgram.GetProcedureName(n - 1) ?? "";
        }
    }

    /// <summary>Shows the procedure tab's entry <paramref name="which"/> (1 to 4) or its disabled twin; nothing unless both exist.</summary>
    public void ProcedureDrag(int which, bool enabled)
    {
        var entries = ProcedureEntries;
        var on = entries?.Find("P" + which);
        var off = entries?.Find("P" + which + "_disabled");
        if (on == null || off == null) return;
        on.gameObject.SetActive(enabled);
        off.gameObject.SetActive(!enabled);
    }
}
