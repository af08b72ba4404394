using Platform;

namespace Game;

/// <summary>Two condition blocks joined by AND or OR; the inner blocks cannot be dragged out.</summary>
public class MultipleConditionBlock : Block
{
    public LogicOperator op;
    public ConditionBlock? condition1;
    public ConditionBlock? condition2;
    public SceneObject? ANDLabel;
    public SceneObject? ORLabel;

    protected override void OnStart()
    {
        type = BlockType.MULTICOND_BLOCK;
        compatibilityMask = new BlockMask(989, 281, 0, 0);
        if (ANDLabel != null) ANDLabel.SetActive(op == LogicOperator.AND);
        if (ORLabel != null) ORLabel.SetActive(op != LogicOperator.AND);
        if (condition1 != null) condition1.SetUndraggable();
        if (condition2 != null) condition2.SetUndraggable();
    }

    public override ConditionBlock[]? GetConditions() =>
        condition1 != null && condition2 != null ? [condition1, condition2] : null;

    public override void InitializeParameters()
    {
        base.InitializeParameters();
        if (condition1 != null) condition1.InitializeParameters();
        if (condition2 != null) condition2.InitializeParameters();
    }
}
