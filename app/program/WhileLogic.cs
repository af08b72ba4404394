using Platform;

namespace Game;

/// <summary>
/// Repeats its body while its condition holds: the condition is tested before every pass; a failed
/// test leaves the loop, a condition still waiting keeps the loop testing in the next frame.
/// </summary>
public sealed class WhileLogic : LogicBlock
{
    public LogicBlock? condition;
    public LogicBlock? inside;

    public override void Evaluate()
    {
        if (condition != null && condition.HasTest)
        {
            condition.Evaluate();
            return;
        }
        // Only a file can give a loop no condition: the loop is passed over.
        DebugLog.Error("WhileLogic: no condition; the loop is skipped");
        HandOver(next);
    }

    public void OnValidCondition(LogicBlock? n)
    {
        if (inside != null) HandOver(inside);
    }

    public override void OnFailEvaluate() => HandOver(next);

    public override void InitializeCallback()
    {
        if (condition == null) return;
        Bind(condition);
        condition.InitializeCallback();
    }

    private void Bind(LogicBlock c)
    {
        c.onValidEvaluation = OnValidCondition;
        c.onFailValidEvaluation = OnFailEvaluate;
    }

    public override void Setup(object[] vars)
    {
        condition = Value(vars, 0) as LogicBlock;
        if (condition != null) InitializeCallback();
    }

    public override object[]? GetParamsForSerialize()
    {
        var values = condition?.GetParamsForSerialize();
        if (values is null) return null;
        return values[..Math.Min(values.Length, values.Length == 2 ? 2 : 4)];
    }

    public override void DeserializationSetup(object[] vars)
    {
        if (condition == null || vars is null) return;
        condition.DeserializationSetup(vars[..Math.Min(vars.Length, vars.Length == 2 ? 2 : 4)]);
    }

    protected override void ResolveLinks()
    {
        condition = Link(2);
        if (condition != null) Bind(condition);
        inside = Link(3);
        ResolveNext(4);
    }
}
