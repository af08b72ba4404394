using Platform;
using TavoWalkie;

namespace Game;

/// <summary>
/// One button of the voice modulator's effect row: a locked look until the training game unlocks
/// it, a usable look with its selection mark, and the effect it stands for. A drag that starts on
/// it scrolls the row.
/// </summary>
public class SoundFilterItem : Behaviour, IBeginDragHandler, IDragHandler
{
    public OfflineAudioEffects.ID id;
    public SceneObject? lockedGO;
    public SceneObject? unlockedGO;
    public string filterName = "";
    public Label? filterText;
    public bool selected;
    public bool unlocked;

    /// <summary>The voice effect of the button (its position in the row plus 1 once selected).</summary>
    public OfflineAudioEffects.ID Id { get => id; set => id = value; }

    public string FilterName { get => filterName; set => filterName = value; }

    public bool IsSelected => selected;

    public bool IsUnlocked => unlocked;

    protected override void OnStart()
    {
        if (GameManager.activeGameState == GAME_STATE.TRAINING) return;
        var name = Localization.getTranslationByKey(filterName);
        SetText(lockedGO, name);
        SetText(unlockedGO, name);
        SelectFilter(false);
    }

    private void SetText(SceneObject? look, string text)
    {
        var t = look == null ? null : look.transform.Find("Text");
        var label = t == null ? null : t.GetComponent<Label>();
        if (label == null) return;
        label.text = text;
        filterText = label;
    }

    public void SelectFilter(bool value)
    {
        Show("Selected", value);
        Show("NoSelected", !value);
        selected = value;
    }

    public void UnlockFilter(bool value)
    {
        if (lockedGO != null) lockedGO.SetActive(!value);
        if (unlockedGO != null) unlockedGO.SetActive(value);
        unlocked = value;
    }

    private void Show(string child, bool value)
    {
        var o = unlockedGO == null ? null : unlockedGO.transform.Find(child);
        if (o != null) o.gameObject.SetActive(value);
    }

    /// <summary>The drag goes to the row's scroll view, which moves the row from here on.</summary>
    public void OnBeginDrag(PointerEvent e)
    {
        var screen = GUI_VoiceModulator.instance;
        if (screen == null || screen.tabParent == null) return;
        e.DragTarget = screen.tabParent;
        PointerRouter.Send(screen.tabParent, PointerKind.BeginDrag, e);
    }

    // Being a drag handler makes the button the gesture's first drag target, so that it gets the begin-drag to hand over.
    public void OnDrag(PointerEvent e) { }
}
