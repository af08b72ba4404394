using Platform;
using Tutorial;

namespace Game;

/// <summary>
/// A single condition block: a clap (SOUND), the robot's voice (RECORD) or its button (PRESS), read
/// by a leaf logic on a child object named after it; the picture of the chosen condition and, for
/// SOUND and PRESS, the widget of the expected value. A press before a sound block and a voice after
/// anything but a pause or LED block are refused with a message.
/// </summary>
public class ConditionBlock : Block
{
    /// <summary>The condition pictures: 0 RECORD, 1 PRESS, 2 SOUND.</summary>
    public SceneObject?[] conditions = [];
    public SceneObject? defaultCondition;
    public SceneObject? activeCond;
    public ConditionType activeCondType = ConditionType.NONE;
    public LogicBlock? activeLogic;

    protected override void OnStart()
    {
        type = BlockType.CONDITION_BLOCK;
        compatibilityMask = new BlockMask(989, 281, 0, 0);
    }

    /// <summary>The chosen condition; NONE before a choice.</summary>
    public ConditionType Condition => activeCondType;

    public override void OnEndDrag(PointerEvent e)
    {
        base.OnEndDrag(e);
        firstDrag = false;
    }

    public override void OpenTooltip(SceneObject template)
    {
        DebugLog.Log(template.name);
        var n = template.name;
        bool choice = n.Contains("Condition", StringComparison.Ordinal) || n.Contains("If", StringComparison.Ordinal);
        var widget = choice ? Entry(conditions, 0) : Entry(parameters, 0);
        TooltipManager.Show(n, widget ?? gameObject, TooltipResponse);
        TutorialListener.ParamClick(Entry(conditions, 1));
        TutorialListener.ParamClick(Entry(parameters, 2));
    }

    private static SceneObject? Entry(SceneObject?[] a, int i) => i < a.Length ? a[i] : null;

    public override void TooltipResponse(string choose)
    {
        if (choose.Contains("condition", StringComparison.OrdinalIgnoreCase))
        {
            if (!ChooseCondition(choose)) return;
        }
        else ChooseValue(choose);
        if (transform.parent?.GetComponent<IfBlock>() != null || activeCondType == ConditionType.RECORD) DisableAllParameter();
    }

    /// <summary>False when the choice is refused (with its message) or names no condition; nothing changes then.</summary>
    private bool ChooseCondition(string choose)
    {
        CheckDirtyParamCond(choose);
        DebugLog.Log("CONDITION: " + choose);
        int sep = choose.IndexOf('_', StringComparison.Ordinal);
        if (sep < 0 || !LogicText.TryEnum(choose[(sep + 1)..], out ConditionType kind))
        {
            DebugLog.Error("ConditionBlock: \"" + choose + "\" names no condition; the condition stays");
            return false;
        }
        // NONE is what the writer records for a block with no condition chosen: no leaf to install.
        if (GetLogicName(kind) is null) return false;
        switch (kind)
        {
            case ConditionType.SOUND:
                EnableCondition(Entry(conditions, 2));
                EnableParameter(Entry(parameters, 0));
                break;
            case ConditionType.PRESS:
                if (LeadsToSound())
                {
                    SystemPopup.OpenSimplePopUp("$_0026$PULSANTE",
                        "$_0027$Non è possibile posizionare una condizione Pulsante subito prima di un blocco SUONO.", BlockManager.SimpleCallback);
                    return false;
                }
                EnableCondition(Entry(conditions, 1));
                EnableParameter(Entry(parameters, 2));
                break;
            case ConditionType.RECORD:
                var prev = BlockManager.GetPrev(this);
                if (prev != null && prev is not PauseBlock && prev is not LedBlock)
                {
                    SystemPopup.OpenSimplePopUp("$_0024$MICROFONO",
                        "$_0025$Non puoi inserire questo tipo di condizione se prima non si posiziona un blocco PAUSA.", BlockManager.SimpleCallback);
                    return false;
                }
                EnableCondition(Entry(conditions, 0));
                break;
        }
        AddLogic(kind);
        return true;
    }

    /// <summary>The block this condition leads to (a container's first body block, else the next) is or stacks a sound block second.</summary>
    private bool LeadsToSound()
    {
        var container = transform.parent?.GetComponent<BlueBlock>();
        var to = container != null ? container.nextBody(0) : next;
        return to is AudioBlock || (to is IStackable s && s.GetNextStackable() is AudioBlock);
    }

    private void ChooseValue(string choose)
    {
        CheckDirtyParam(choose);
        DebugLog.Log("PARAM: " + choose);
        int i = choose switch { "on" => 0, "off" => 1, "check" => 2, "uncheck" => 3, _ => -1 };
        if (i >= 0) EnableParameter(Entry(parameters, i));
        activeLogic?.Setup([LogicText.Write(GetBoolConditionValue(choose))]);
    }

    /// <summary>Replaces the leaf by one of the condition's own logic class on a child named after it.</summary>
    public void AddLogic(ConditionType cond)
    {
        DebugLog.Log("AddLogic: " + cond);
        // Every leaf goes, not only the one named after the current condition: a template's leaf is
        // there before any condition is chosen.
        ResetLogic();
        var leafName = GetLogicName(cond)!;
        var holder = new SceneObject(leafName, transform);
        activeLogic = (LogicBlock)holder.AddComponent(GetFullnNameLogic(cond)!)!;
        activeCondType = cond;
        (GetLogic() as ConditionLogic)?.Setup([activeLogic, cond.ToString()]);
        var reported = activeLogic.GetParamsForGraphicBlock();
        bool value = reported is { Length: > 0 } && reported[0] is bool b ? b : true;
        ChooseValue(GetStringConditionValue(value));
    }

    /// <summary>The leaf logics under the block go (those in other blocks' objects stay); no condition is chosen then.</summary>
    public void ResetLogic()
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var c = transform.GetChild(i).gameObject;
            if (c.GetComponent<LogicBlock>() != null && c.GetComponent<Block>() == null) Destroy(c);
        }
        activeLogic = null;
        activeCondType = ConditionType.NONE;
    }

    public void EnableCondition(SceneObject? picture)
    {
        foreach (var c in conditions)
            if (c != null) c.SetActive(c == picture);
        activeCond = picture;
    }

    public LogicBlock? GetActiveLogic() => activeLogic;

    public static bool GetBoolConditionValue(string word) =>
        !(word.Contains("off", StringComparison.Ordinal) || word.Contains("uncheck", StringComparison.Ordinal));

    public string GetStringConditionValue(bool value) =>
        activeCondType == ConditionType.PRESS ? (value ? "check" : "uncheck") : (value ? "on" : "off");

    public override void InitializeParameters()
    {
        if (GetLogic() is not ConditionLogic logic) return;
        var report = logic.GetParamsForGraphicBlock();
        if (report is { Length: > 0 } && report[0] is ConditionType t)
        {
            DebugLog.Log("InitializeParameters CONDITION: " + t);
            var leaf = logic.condition;
            bool value = leaf?.GetParamsForGraphicBlock() is { Length: > 0 } v && v[0] is bool b ? b : true;
            TooltipResponse("condition_" + t.ToString().ToLowerInvariant());
            TooltipResponse(GetStringConditionValue(value));
            return;
        }
        if (defaultCondition == null) return;
        activeCond = defaultCondition;
        var n = defaultCondition.name;
        int sep = n.IndexOf('_', StringComparison.Ordinal);
        if (sep < 0 || !LogicText.TryEnum(n[(sep + 1)..], out ConditionType kind) || GetLogicName(kind) is null) return;
        TooltipResponse("condition_" + kind.ToString().ToLowerInvariant());
        TooltipResponse(kind == ConditionType.SOUND ? "on" : "check");
    }
}
