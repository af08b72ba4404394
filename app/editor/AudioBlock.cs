using Platform;
using Tutorial;

namespace Game;

/// <summary>Play a built-in robot sound or one of the child's recordings; stackable.</summary>
public class AudioBlock : Block, IStackable, IStackMember
{
    public IStackable? main;
    public IStackable? nextStackable;
    public int defaultSoundId;
    public SceneObject? soundName;
    public Label? soundNameTxt;
    public SoundLists AudioType = SoundLists.SOUND;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (soundName != null) soundNameTxt = soundName.transform.Find("Text")?.GetComponent<Label>();
    }

    protected override void OnStart()
    {
        type = BlockType.AUDIO_BLOCK;
        compatibilityMask = new BlockMask(2015, 1919, 257, 256);
    }

    /// <summary>The shown name of a recording, or the translated short name of a built-in sound.</summary>
    private static string NameOf(SoundLists kind, int id)
    {
        var c = GameManager.soundCollector;
        if (c is null) return "";
        return kind == SoundLists.RECORD ? c.getRecordShortNamebyID(id) : Localization.getTranslationByKey(c.getShortNamebyID(id));
    }

    public void SetSoundName()
    {
        if (soundNameTxt != null) soundNameTxt.text = NameOf(SoundLists.SOUND, defaultSoundId);
    }

    public override void TooltipResponse(string choose)
    {
        CheckDirtyParam(choose);
        if (!LogicText.TryInt(choose, out int id))
        {
            DebugLog.Error("AudioBlock: sound id \"" + choose + "\" does not read; the sound stays");
            return;
        }
        string name;
        if (AudioType == SoundLists.RECORD)
        {
            var records = GameManager.soundCollector?.GetAllRecordSources() ?? [];
            if (records.Count == 0)
            {
                BlockManager.InvalidProgram();
                return;
            }
            name = NameOf(SoundLists.RECORD, id);
            if (name.Length == 0)
            {
                name = records[0].short_name;
                choose = LogicText.Write(records[0].id);
            }
        }
        else name = NameOf(SoundLists.SOUND, id);
        if (soundNameTxt != null) soundNameTxt.text = name;
        GetLogic()?.Setup([choose]);
    }

    public override void InitializeParameters()
    {
        paramData = GetLogic()?.GetParamsForGraphicBlock();
        if (paramData is { Length: > 0 })
        {
            TooltipResponse(paramData[0]?.ToString() ?? "");
            return;
        }
        if (soundNameTxt != null) soundNameTxt.text = NameOf(AudioType, defaultSoundId);
        TooltipResponse(LogicText.Write(defaultSoundId));
    }

    public override void OpenTooltip(SceneObject template)
    {
        DebugLog.Log(template.name);
        TooltipManager.Show(template.name, gameObject, TooltipResponse);
        TutorialListener.ParamClick(soundName);
    }

    public override void EnableAllParameters(bool enable)
    {
        var b = transform.Find("Param_Select")?.GetComponent<Button>();
        if (b != null) b.enabled = enable;
    }

    public bool IsMain() => main != null && ReferenceEquals(main, this);
    public void AssignMain(IStackable m) { main = m; StackLinks.AssignDown(nextStackable, m); }
    public void AssignNextInStack(IStackable? n) => nextStackable = n;
    public IStackable? GetMain() => main;
    public IStackable? GetNextStackable() => nextStackable;
    void IStackMember.SetMainOnly(IStackable m) => main = m;
}
