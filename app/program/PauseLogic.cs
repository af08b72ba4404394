using Platform;

namespace Game;

/// <summary>Waits: the timed step without an action.</summary>
public sealed class PauseLogic : TimedLogic
{
    public int maxTime = 5;

    public override void Evaluate()
    {
        base.Evaluate();
        RunTime();
    }

    public override void OnExitBlock()
    {
        base.OnExitBlock();
        timer = 0f;
        if (next != null) next.OnExitBlock();
    }

    public override void StartSimulation()
    {
        base.StartSimulation();
        timer = 0f;
    }

    public override void StopSimulation() => timer = 0f;

    /// <summary>The time is the second value; the first is not examined.</summary>
    public override void Setup(object[] vars) => SetTime(Value(vars, 1));

    public override object[] GetParamsForGraphicBlock() => Shown(LogicText.Write(time));

    public override object[] GetParamsForSerialize() => [time];

    public override void DeserializationSetup(object[] vars)
    {
        SetTime(Value(vars, 0));
        EditorBlock?.TimeResponse(LogicText.Write(time));
    }

    public override string StringToSerialize() => ToString() + "#" + LogicText.Write(time);

    protected override void ReadValues() => Setup([ParamType.TIME, Field(2)!]);

    protected override void ResolveLinks()
    {
        ResolveNext(3);
        ResolveBrother(4);
    }

    public override bool IsEqualTo(LogicBlock lb) => lb is PauseLogic p && p.time == time;

    public override void RandomSetup() => time = RandomSource.Range(2, maxTime + 1);

    public override void DefaultSetup() => time = 2f;
}
