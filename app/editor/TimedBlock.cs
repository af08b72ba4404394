using Platform;
using Tutorial;

namespace Game;

/// <summary>
/// The time of the action, LED and pause blocks: a number of seconds ("t s"), or infinite ("∞",
/// time "0" in the logic) while a condition block follows, which the block adds itself.
/// </summary>
public abstract class TimedBlock : Block
{
    public SceneObject? paramTime;
    public float time = DEFAULT_TIME;
    public Label? paramTimeTxt;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (paramTime != null) paramTimeTxt = paramTime.transform.Find("Text")?.GetComponent<Label>();
    }

    /// <summary>
    /// An infinite time gives a clap condition when a sound block follows; for the stackable blocks also
    /// when the sound hangs under the block that follows.
    /// </summary>
    private bool SoundFollows() =>
        next is AudioBlock || (this is IStackable && next is IStackable s && s.GetNextStackable() is AudioBlock);

    [NonSerialized] private Transform? timeTextChild;

    /// <summary>The label of the time widget's "Text" child, found once.</summary>
    protected Label? TimeLabel => Child(ref timeTextChild, "Param_Time/Text")?.GetComponent<Label>();

    private Label? TimeText => TimeLabel ?? paramTimeTxt;

    public override void TimeResponse(string timeStr)
    {
        CheckDirtyParamTime(timeStr);
        if (!LogicText.IsInfinity(timeStr) && LogicText.TryFloat(timeStr, out float t))
        {
            if (t > 0f)
            {
                if (TimeText is { } label) label.text = Seconds(timeStr);
                time = t;
                if (IsCondition(next)) BlockManager.Delete(next);
                SetupTime(timeStr);
                return;
            }
            // Shown as infinite with no condition, a negative time would drive the robot until Stop.
            if (t < 0f)
            {
                DebugLog.Error(name + ": time \"" + timeStr + "\" is below 0; the time stays");
                return;
            }
            // The loaders' answer for an infinite time: the condition is theirs to place.
            DebugLog.Log("TIME ZERO");
            ShowInfinite();
            return;
        }
        if (!LogicText.IsInfinity(timeStr))
        {
            DebugLog.Error(name + ": time \"" + timeStr + "\" does not read; the time stays");
            return;
        }
        if (this is PauseBlock) DebugLog.Log("TIME VALUE: INFINITY");
        if (!IsCondition(next)) AddCondition();
        ShowInfinite();
    }

    private void ShowInfinite()
    {
        if (paramTimeTxt != null) paramTimeTxt.text = INFINITY_SYMBOL;
        SetupTime("0");
    }

    // What every relink hands out again (the time label, the logic's arguments), kept so that the same time makes nothing new.
    [NonSerialized] private string? secondsOf, seconds;
    [NonSerialized] private object[]? timeArgs;
    [NonSerialized] private string? answerOf;
    [NonSerialized] private string[]? answerParts;

    /// <summary>
    /// Takes another block's time and its logic's, as a copy of it made now has them: a ghost's places
    /// set its logic's time (0 under a condition or in a stack), and its set-up reads the logic.
    /// </summary>
    internal void TakeTime(TimedBlock from)
    {
        time = from.time;
        if (GetLogic() is TimedLogic mine && from.GetLogic() is TimedLogic theirs) mine.time = theirs.time;
    }

    /// <summary>A time text with its unit ("2.5 s"); the last one again for the same text.</summary>
    protected string Seconds(string timeText)
    {
        if (seconds is null || secondsOf != timeText)
        {
            secondsOf = timeText;
            seconds = timeText + " s";
        }
        return seconds;
    }

    /// <summary>The logic's time: the pair "time" and the text (the logic reads them and keeps neither).</summary>
    private void SetupTime(string timeText)
    {
        var args = timeArgs ??= new object[2];
        args[0] = "time";
        args[1] = timeText;
        GetLogic()?.Setup(args);
    }

    /// <summary>An option answer split at "_" for the logic ("speed_1": "speed", "1"); the last split again for the same answer.</summary>
    protected object[] AnswerParts(string choose)
    {
        if (answerParts is null || answerOf != choose)
        {
            answerOf = choose;
            answerParts = choose.Split('_');
        }
        return answerParts;
    }

    private void AddCondition()
    {
        var template = Resources.Load<SceneObject>("Prefabs/Blocks/ConditionSingle");
        var container = DraggableItemsManager.instance?.container;
        if (template == null)
        {
            DebugLog.Error("TimedBlock: no condition block template; the time stays infinite without a condition");
            return;
        }
        var o = Instantiate(template, container != null ? container.transform : transform.parent);
        o.transform.localScale = System.Numerics.Vector3.One;
        o.transform.SetAsLastSibling();
        var c = o.GetComponent<ConditionBlock>()!;
        c.SetupSize();
        if (SoundFollows()) c.TooltipResponse("condition_sound");
        else c.InitializeParameters();
        BlockManager.ManualPlace(c, this);
    }

    /// <summary>Infinite exactly while a condition follows; otherwise the last finite time (2 s when none).</summary>
    public override void RefreshTimeValue()
    {
        if (IsCondition(next)) TimeResponse(LogicText.InfinityFollowed);
        else TimeResponse(LogicText.Write(time > 0f ? time : DEFAULT_TIME));
    }

    public override void MoveCondToGhostPos()
    {
        var cond = oldNext;
        // A condition that was deleted meanwhile (an earlier place of this drag moved it on) is none.
        if (cond == null || !IsCondition(cond) || cond == next) return;
        DebugLog.Log("Moving condition");
        var clone = Instantiate(cond!.gameObject, cond.transform.parent);
        clone.name = cond.gameObject.name;
        clone.SetActive(true); // a condition carried through a stack was hidden
        var c = clone.GetComponent<Block>()!;
        c.EnableCollider(false);
        BlockManager.Delete(cond);
        BlockManager.ManualPlace(c, this);
    }

    public override void EnableAllParameters(bool enable)
    {
        if (this is not PauseBlock) base.EnableAllParameters(enable);
        var b = paramTime != null ? paramTime.GetComponent<Button>() : null;
        if (b != null) b.enabled = enable;
    }

    public override void OpenTooltip(SceneObject template)
    {
        DebugLog.Log(template.name);
        if (this is PauseBlock || template.name.Contains("Time", StringComparison.Ordinal))
        {
            TooltipManager.Show(template.name, paramTime, TimeResponse);
            TooltipManager.SetActiveData(paramTimeTxt != null ? paramTimeTxt.text : "");
        }
        else
            TooltipManager.Show(template.name, parameters.Length > 0 ? parameters[0] : gameObject, TooltipResponse);
        if (this is ActionBlock or LedBlock) TutorialListener.ParamClick(defaultParam);
    }

    /// <summary>The time part of the parameter set-up: a time text beginning with "0" is no time.</summary>
    protected void InitializeTime(object? logicTime)
    {
        var s = logicTime?.ToString() ?? "0";
        if (!s.StartsWith('0')) TimeResponse(s);
        else
        {
            if (time == 0f) time = DEFAULT_TIME;
            TimeResponse(LogicText.Write(time));
        }
    }
}
