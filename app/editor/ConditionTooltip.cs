using Platform;

namespace Game;

/// <summary>The condition choice: its buttons answer "condition_" + a condition type name.</summary>
public sealed class ConditionTooltip : Tooltip
{
    public string activeCondition = "";

    public void SetCondition(string conditionStr)
    {
        DebugLog.Log("Condition: " + conditionStr);
        activeCondition = conditionStr;
        CloseTooltip(conditionStr);
    }
}
