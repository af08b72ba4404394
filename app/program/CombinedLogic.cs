using Platform;

namespace Game;

/// <summary>
/// The two-condition logics: both conditions are evaluated every time and their successes within
/// this one evaluation are counted; a condition still waiting counts as not holding.
/// </summary>
public abstract class CombinedLogic : LogicBlock
{
    public LogicBlock?[] conditions = new LogicBlock?[2];
    public int evaluation;

    /// <summary>Whether <paramref name="successes"/> of the two make the combination hold.</summary>
    protected abstract bool Holds(int successes);

    public override void Evaluate() => Combine(now: false);

    public override void EvaluateNow() => Combine(now: true);

    private void Combine(bool now)
    {
        evaluation = 0;
        for (int i = 0; i < 2; i++)
        {
            var c = conditions[i];
            if (c == null) continue;
            if (now) c.EvaluateNow();
            else c.Evaluate();
        }
        if (Holds(evaluation)) HandOver(next);
        else OnFailEvaluate();
    }

    public void OnValidCondition(LogicBlock? n) => evaluation++;

    public override void InitializeCallback()
    {
        foreach (var c in conditions)
        {
            if (c == null) continue;
            c.onValidEvaluation = OnValidCondition;
            c.InitializeCallback();
        }
    }

    public override void StartSimulation()
    {
        foreach (var c in conditions) if (c != null) c.StartSimulation();
    }

    public override void OnExitBlock()
    {
        foreach (var c in conditions) if (c != null) c.OnExitBlock();
    }

    public override void StopSimulation()
    {
        foreach (var c in conditions) if (c != null) c.StopSimulation();
    }

    public override void Setup(object[] vars)
    {
        for (int i = 0; i < 2; i++)
        {
            if (Value(vars, i) is not LogicBlock c) continue;
            DebugLog.Log(c.gameObject.name);
            conditions[i] = c;
        }
        InitializeCallback();
    }

    public override void DeserializationSetup(object[] vars)
    {
        conditions[0]?.DeserializationSetup([Value(vars, 0)!, Value(vars, 1)!]);
        conditions[1]?.DeserializationSetup([Value(vars, 2)!, Value(vars, 3)!]);
    }

    public override object[] GetParamsForSerialize()
    {
        var values = new object[4];
        for (int i = 0; i < 2; i++)
        {
            var own = conditions[i]?.GetParamsForSerialize() ?? [];
            for (int k = 0; k < 2 && k < own.Length; k++) values[2 * i + k] = own[k];
        }
        return values;
    }

    protected override void ResolveLinks()
    {
        conditions[0] = Link(2);
        conditions[1] = Link(3);
        InitializeCallback();
        ResolveNext(4);
    }
}
