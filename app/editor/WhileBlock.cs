namespace Game;

/// <summary>The while block: its body runs while its built-in condition holds.</summary>
public class WhileBlock : LoopBlock
{
    public ConditionBlock? condition;

    public override ConditionBlock[]? GetConditions() => condition != null ? [condition] : null;

    public override void InitializeParameters()
    {
        if (condition != null) condition.InitializeParameters();
    }

    protected override void SetInside(LogicBlock? first) => ((WhileLogic)GetLogic()!).inside = first;
}
