using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A scrolling list of the sound catalogue's built-in sounds (type SOUND) or of the child's
/// recordings (RECORD), built once when it starts. In live driving it is the robot sound panel that
/// folds out and plays a tapped sound on the robot; inside the block editor's sound editor a tap on
/// an entry answers the entry's catalogue id, so a list with gaps in its ids (a recording deleted,
/// another added) still names the sound the child tapped; with at most 9 entries the editor's frame
/// shrinks to the list.
/// </summary>
public sealed class GUI_SoundList : Behaviour
{
    public SoundLists listType = SoundLists.SOUND;
    public SceneObject? soundItem;
    public RectTransform? contentTransform;
    public ScrollView? listRect;
    public SceneObject? arrowUp;
    public SceneObject? arrowDown;
    public float scrollUpLimit;
    public float scrollDownLimit;
    public float scrollStep = 8f;
    public float itemSpacing = 350f;
    public StateAnimator? _anim;
    public bool panelOpen;
    public SceneObject? micBtn;
    public List<SoundSource> soundsSources = new();
    public GUI_RealTime? guiRT;
    public bool realtimeInitialized;

    public bool PanelOpen => panelOpen;

    private static bool LiveDriving => GameManager.activeGameState == GAME_STATE.REAL_TIME;

    protected override void OnStart()
    {
        if (realtimeInitialized) return;
        DebugLog.Log("Start SoundList");
        bool live = LiveDriving;
        if (live)
        {
            guiRT = SceneObject.FindFirst<GUI_RealTime>();
            _anim = GetComponent<StateAnimator>();
            panelOpen = false;
            if (micBtn != null) micBtn.SetActive(true);
            realtimeInitialized = true;
        }
        var catalogue = GameManager.soundCollector;
        soundsSources = catalogue is null ? new() : listType == SoundLists.RECORD ? catalogue.GetAllRecordSources() : catalogue.GetAllSoundSources();
        float h = 0f;
        for (int i = 0; i < soundsSources.Count; i++)
        {
            var slot = contentTransform == null ? null : contentTransform!.Find("loc_" + LogicText.Write(i));
            if (soundItem == null || slot == null)
            {
                DebugLog.Error("GUI_SoundList: no entry template or no slot for entry " + LogicText.Write(i) + "; the list stops there");
                break;
            }
            var s = soundsSources[i];
            var item = Instantiate(soundItem, slot);
            if (i == 0) h = item.rectTransform!.rect.height;
            item.transform.localScale = Vector3.One;
            item.rectTransform!.anchoredPosition = Vector2.Zero;
            var label = item.GetComponentInChildren<Label>();
            if (listType == SoundLists.RECORD)
            {
                if (label != null) { label.text = s.short_name; label.name = s.short_name; }
            }
            else
            {
                if (label != null) label.text = Localization.getTranslationByKey(s.short_name);
                item.name = "Param_Audio_" + (s.short_name.Length > 6 ? s.short_name[6..] : "");
            }
            var button = item.GetComponent<Button>();
            if (button == null) continue;
            if (live)
            {
                int entry = i;
                button.onClick.AddListener(() => PlaySfxCallback(entry));
            }
            else
            {
                var answer = LogicText.Write(s.id);
                button.onClick.AddListener(() =>
                {
                    var tooltip = GetComponent<Tooltip>();
                    if (tooltip != null) tooltip.CloseTooltip(answer);
                });
            }
        }
        if (soundsSources.Count <= 9)
        {
            // The content is laid out for this shrink (scene data): every slot's height and 20.
            if (contentTransform != null)
            {
                float shrink = 0f;
                foreach (var child in contentTransform!.gameObject.Children)
                {
                    var slotRect = child.rectTransform;
                    shrink += (slotRect == null ? 0f : slotRect.rect.height) + 20f;
                }
                contentTransform.sizeDelta -= new Vector2(0f, shrink);
            }
            float height = itemSpacing + h * soundsSources.Count;
            var rt = gameObject.rectTransform;
            if (rt != null) rt.SetSizeWithCurrentAnchors(1, height);
            // Only the block editor has an open parameter editor to fit; in live driving the call would resize whatever editor frame is left.
            if (!live) TooltipManager.SetHeightAudioTooltip(height);
        }
        if (listRect != null) listRect!.onValueChanged.AddListener(UpdateArrows);
    }

    /// <summary>
    /// Shown again after the photo: the animator (before this list on its object) started over at its
    /// closed state, so an open panel is folded out again instead of looking closed with the
    /// microphone button still hidden.
    /// </summary>
    protected override void OnEnabled()
    {
        if (panelOpen && _anim != null) _anim!.SetBool("open", true);
    }

    /// <summary>Plays entry i on the robot; without a robot the connection popup opens.</summary>
    public void PlaySfxCallback(int i)
    {
        if (!RobotControllerBLE.isConnected())
        {
            var shell = GUI_GeneralPurpose.singleton();
            if (shell != null) shell.ToggleBLEConnection();
            return;
        }
        if (i < 0 || i >= soundsSources.Count || guiRT == null) return;
        guiRT!.PlaySfx(soundsSources[i].name);
    }

    /// <summary>Folds the panel out or in; the microphone button shows only while it is in.</summary>
    public void ShowSoundList()
    {
        if (_anim == null) _anim = GetComponent<StateAnimator>();
        if (_anim != null && !_anim!.enabled) _anim.enabled = true;
        panelOpen = !panelOpen;
        if (_anim != null) _anim!.SetBool("open", panelOpen);
        if (micBtn != null) micBtn!.SetActive(!panelOpen);
    }

    /// <summary>Takes the panel off the screen (the photo); the live-driving screen shows it again.</summary>
    public void Hide()
    {
        if (!panelOpen && _anim != null) _anim!.enabled = false;
        gameObject.SetActive(false);
    }

    public void ArrowClick(bool which)
    {
        if (contentTransform == null || soundItem == null) return;
        float step = soundItem!.rectTransform!.rect.height + scrollStep;
        contentTransform!.anchoredPosition += new Vector2(0f, which ? step : -step);
    }

    public void UpdateArrows(Vector2 value)
    {
        if (contentTransform == null) return;
        float y = contentTransform!.anchoredPosition.Y;
        if (arrowUp != null) arrowUp!.SetActive(y > scrollUpLimit);
        if (arrowDown != null) arrowDown!.SetActive(y < scrollDownLimit);
    }
}
