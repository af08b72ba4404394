using Platform;

namespace Game;

/// <summary>The while block with two conditions joined by AND or OR.</summary>
public class WhileBlockMultiple : LoopBlock
{
    public LogicOperator op;
    public ConditionBlock? condition1;
    public ConditionBlock? condition2;
    public SceneObject? ANDLabel;
    public SceneObject? ORLabel;

    public override ConditionBlock[]? GetConditions() =>
        condition1 != null && condition2 != null ? [condition1, condition2] : null;

    public override void InitializeParameters()
    {
        if (condition1 != null) condition1.InitializeParameters();
        if (condition2 != null) condition2.InitializeParameters();
    }

    protected override void SetInside(LogicBlock? first) => ((WhileLogic)GetLogic()!).inside = first;
}
