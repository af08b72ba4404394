using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A list of the sound catalogue's built-in sounds (type SOUND) or of the child's recordings (RECORD),
/// built once when it starts. Inside the block editor's sound editor a tap on an entry answers the
/// entry's catalogue id, so a list with gaps in its ids (a recording deleted, another added) still
/// names the sound the child tapped; with at most 9 entries the editor's frame shrinks to the list.
/// </summary>
public sealed class GUI_SoundList : Behaviour
{
    public SoundLists listType = SoundLists.SOUND;
    public SceneObject? soundItem;
    public SceneObject? content;
    public float itemSpacing = 350f;
    public List<SoundSource> soundsSources = new();

    protected override void OnStart()
    {
        DebugLog.Log("Start SoundList");
        var catalogue = GameManager.soundCollector;
        soundsSources = catalogue is null ? new() : listType == SoundLists.RECORD ? catalogue.GetAllRecordSources() : catalogue.GetAllSoundSources();
        float h = 0f;
        for (int i = 0; i < soundsSources.Count; i++)
        {
            var slot = content?.transform.Find("loc_" + LogicText.Write(i));
            if (soundItem == null || slot is null)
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
            var answer = LogicText.Write(s.id);
            item.GetComponent<Button>()?.onClick.AddListener(() => GetComponent<Tooltip>()?.CloseTooltip(answer));
        }
        if (soundsSources.Count > 9) return;
        float height = itemSpacing + h * soundsSources.Count;
        var rt = gameObject.rectTransform;
        if (rt is not null) rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
        TooltipManager.SetHeightAudioTooltip(height);
    }
}
