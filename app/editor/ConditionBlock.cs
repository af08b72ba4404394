using Platform;

namespace Game;

/// <summary>
/// A single condition block: a clap, the robot's button or the robot's voice, as its logic's leaf.
/// The choice editor and its widgets come with the condition blocks' own screen work; this is what
/// the timed blocks and the containers rely on.
/// </summary>
public class ConditionBlock : Block
{
    protected override void OnStart()
    {
        type = BlockType.CONDITION_BLOCK;
        compatibilityMask = new BlockMask(989, 281, 0, 0);
    }

    /// <summary>The chosen condition; NONE before a choice.</summary>
    public ConditionType Condition => GetLogic() is ConditionLogic c && c.condition != null ? c.activeCond : ConditionType.NONE;

    /// <summary>"condition_sound", "condition_press", "condition_record": the leaf logic of that kind on a child object.</summary>
    public override void TooltipResponse(string choose)
    {
        CheckDirtyParamCond(choose);
        const string prefix = "condition_";
        if (!choose.StartsWith(prefix, StringComparison.Ordinal)
            || !LogicText.TryEnum(choose[prefix.Length..], out ConditionType kind) || kind == ConditionType.NONE)
        {
            DebugLog.Error("ConditionBlock: condition \"" + choose + "\" names no condition; the condition stays");
            return;
        }
        if (GetLogic() is not ConditionLogic logic) return;
        var leafName = GetFullnNameLogic(kind)!;
        var holder = transform.Find("Leaf")?.gameObject ?? new SceneObject("Leaf", transform);
        foreach (var old in holder.GetComponents<LogicBlock>()) Destroy(old);
        var leaf = (LogicBlock)holder.AddComponent(leafName)!;
        leaf.Setup(["True"]);
        logic.Setup([leaf, kind.ToString()]);
    }

    /// <summary>The condition a block without a chosen one starts with (template data).</summary>
    public ConditionType defaultType = ConditionType.PRESS;

    /// <summary>The logic's condition when it has one, else the default.</summary>
    public override void InitializeParameters()
    {
        var current = GetLogic()?.GetParamsForGraphicBlock();
        var c = current is { Length: > 0 } && current[0] is ConditionType t && t != ConditionType.NONE ? t : defaultType;
        TooltipResponse("condition_" + c.ToString().ToLowerInvariant());
    }
}
