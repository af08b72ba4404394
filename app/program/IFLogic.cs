using Platform;

namespace Game;

/// <summary>
/// Runs one of two bodies by a single test of its condition in its first evaluation; it never waits.
/// </summary>
public sealed class IFLogic : LogicBlock
{
    public LogicBlock? condition;
    public LogicBlock? yes;
    public LogicBlock? no;
    public bool valid;

    public override void Evaluate()
    {
        if (condition == null || !condition.HasTest)
        {
            // Only a file can give a branch no condition: the branch is passed over.
            DebugLog.Error("IFLogic: no condition; the branch is skipped");
            HandOver(next);
            return;
        }
        condition.EvaluateNow();
        var go = valid ? yes ?? next : no ?? next;
        valid = false;
        HandOver(go);
    }

    public void OnValidCondition(LogicBlock? n) => valid = true;

    public override void InitializeCallback()
    {
        if (condition == null) return;
        condition.onValidEvaluation = OnValidCondition;
        condition.InitializeCallback();
    }

    public override void StartSimulation()
    {
        if (condition == null) return;
        condition.onValidEvaluation = OnValidCondition;
        condition.StartSimulation();
    }

    public override void OnExitBlock()
    {
        if (condition != null) condition.OnExitBlock();
    }

    public override void StopSimulation()
    {
        if (condition != null) condition.StopSimulation();
    }

    public override void Setup(object[] vars)
    {
        condition = Value(vars, 0) as LogicBlock;
        if (condition == null) return;
        condition.onValidEvaluation = OnValidCondition;
        yes = Value(vars, 1) as LogicBlock;
        no = Value(vars, 2) as LogicBlock;
    }

    public override object[]? GetParamsForSerialize()
    {
        var values = condition?.GetParamsForSerialize();
        return values?[..Math.Min(values.Length, 2)];
    }

    public override void DeserializationSetup(object[] vars)
    {
        if (condition != null && vars is not null) condition.DeserializationSetup(vars[..Math.Min(vars.Length, 2)]);
    }

    protected override void ResolveLinks()
    {
        condition = Link(2);
        if (condition != null)
        {
            condition.onValidEvaluation = OnValidCondition;
            condition.onFailValidEvaluation = OnFailEvaluate;
        }
        yes = Link(3);
        no = Link(4);
        ResolveNext(5);
    }
}
