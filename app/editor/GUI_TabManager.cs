using Platform;

namespace Game;

/// <summary>The palette's tab bar; its parent object is the palette panel, which the trash covers while it shows.</summary>
public class GUI_TabManager : Behaviour
{
    public static GUI_TabManager? instance;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    public Transform? originalParent;
    public int siblingIndex;

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
    }

    protected override void OnStart()
    {
        var panel = transform.parent;
        if (panel is null) return;
        originalParent = panel.parent;
        siblingIndex = panel.GetSiblingIndex();
    }

    /// <summary>True: the palette panel goes back to its place; false: it goes directly below <paramref name="refer"/> in drawing order.</summary>
    public static void ActivateTabPanel(bool value, SceneObject refer)
    {
        var m = instance;
        var panel = m != null ? m.transform.parent : null;
        if (m == null || panel is null) return;
        if (value)
        {
            if (m.originalParent is null) return;
            panel.SetParent(m.originalParent, true);
            panel.SetSiblingIndex(m.siblingIndex);
            return;
        }
        var parent = refer.transform.parent;
        if (parent is null) return;
        int at = refer.transform.GetSiblingIndex();
        panel.SetParent(parent, true);
        panel.SetSiblingIndex(at);
    }
}
