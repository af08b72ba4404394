using Platform;

namespace Game;

/// <summary>The logic of a single condition block: forwards to the chosen leaf (clap, button or robot voice).</summary>
public sealed class ConditionLogic : LogicBlock
{
    public LogicBlock? condition;
    public ConditionType activeCond = ConditionType.NONE;

    /// <summary>The condition is evaluated inside this logic's evaluation.</summary>
    public override void AddCalledLogics(List<LogicBlock> called)
    {
        base.AddCalledLogics(called);
        if (condition != null) called.Add(condition);
    }

    public ConditionType ActiveCond
    {
        get => activeCond;
        set => activeCond = value;
    }

    public override bool HasTest => condition != null;

    public override void Evaluate()
    {
        if (condition != null)
        {
            condition.Evaluate();
            return;
        }
        // Only a file can name a condition block without its test: it is passed over.
        DebugLog.Error("ConditionLogic: no test chosen; the block is skipped");
        HandOver(next);
    }

    public override void EvaluateNow()
    {
        if (condition != null) condition.EvaluateNow();
        else Evaluate();
    }

    public void OnValidCondition(LogicBlock? n) => HandOver(next);

    public override void InitializeCallback()
    {
        if (condition == null) return;
        condition.onValidEvaluation = OnValidCondition;
        condition.onFailValidEvaluation = OnFailEvaluate;
        condition.InitializeCallback();
    }

    public override void StartSimulation()
    {
        base.StartSimulation();
        if (condition != null) condition.StartSimulation();
    }

    public override void OnExitBlock()
    {
        base.OnExitBlock();
        if (condition != null) condition.OnExitBlock();
    }

    public override void StopSimulation()
    {
        OnExitBlock();
        if (condition != null) condition.StopSimulation();
    }

    public override void Setup(object[] vars)
    {
        object? leaf = Value(vars, 0), kind = Value(vars, 1);
        DebugLog.Log("Setup: " + leaf + " - " + kind);
        condition = leaf as LogicBlock;
        if (LogicText.TryEnum(kind?.ToString(), out ConditionType type)) activeCond = type;
        else LogicText.Refused(this, "condition type", kind);
    }

    public override object[]? GetParamsForGraphicBlock()
    {
        DebugLog.Log("GetParamsForGraphicBlock: " + condition + " - " + activeCond);
        return condition == null ? null : [activeCond];
    }

    /// <summary>The type and the flag; a condition without its test writes the flag false, so its record still reads.</summary>
    public override object[] GetParamsForSerialize()
    {
        var leaf = condition?.GetParamsForSerialize();
        return leaf is { Length: > 0 } ? [activeCond, leaf[0]] : [activeCond, false];
    }

    /// <summary>The type, then the condition block selects its leaf, which takes the flag.</summary>
    public override void DeserializationSetup(object[] vars)
    {
        var v = Value(vars, 0);
        if (!LogicText.TryEnum(v?.ToString(), out ConditionType type))
        {
            LogicText.Refused(this, "condition type", v);
            return;
        }
        activeCond = type;
        EditorBlock?.TooltipResponse("condition_" + type.ToString().ToLowerInvariant());
        if (condition != null) condition.DeserializationSetup([Value(vars, 1)!]);
    }

    /// <summary>A single condition is written as its leaf.</summary>
    public override string StringToSerialize() => condition != null ? condition.StringToSerialize() : ToString();

    protected override void ReadValues()
    {
        var leafType = Field(2);
        if (ProcedureLogicManager.LogicType(leafType) is null) DebugLog.Log("No Type " + leafType);
        Setup([Field(2)!, Field(3)!, Field(4)!]);
    }

    protected override void ResolveLinks() => ResolveNext(5);

    public static string? GetLogicClassName(ConditionType cond) => cond switch
    {
        ConditionType.SOUND => "AudioLogic",
        ConditionType.RECORD => "RecordLogic",
        ConditionType.PRESS => "TouchLogic",
        _ => null,
    };
}
