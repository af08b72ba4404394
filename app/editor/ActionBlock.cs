using Platform;

namespace Game;

/// <summary>Move forward or backward, turn right or left: a speed choice and a time; stackable.</summary>
public class ActionBlock : TimedBlock, IStackable, IStackMember
{
    public IStackable? main;
    public IStackable? nextStackable;

    protected override void OnStart()
    {
        type = BlockType.ACTION_BLOCK;
        compatibilityMask = new BlockMask(2015, 1919, 0, 264);
    }

    public override void TooltipResponse(string choose)
    {
        CheckDirtyParam(choose);
        if (choose == "speed_1" && parameters.Length > 0) EnableParameter(parameters[0]);
        else if (choose == "speed_2" && parameters.Length > 1) EnableParameter(parameters[1]);
        GetLogic()?.Setup(AnswerParts(choose));
    }

    public override void InitializeParameters()
    {
        paramData = GetLogic()?.GetParamsForGraphicBlock();
        var first = paramData is { Length: > 0 } ? paramData[0]?.ToString() ?? "" : "";
        if (first.Contains('0', StringComparison.Ordinal))
        {
            DebugLog.Log("DEFAULT DATA");
            activeParam = defaultParam;
            TooltipResponse(defaultParam != null && defaultParam.name.Contains("Speed1", StringComparison.Ordinal) ? "speed_1" : "speed_2");
        }
        else
        {
            DebugLog.Log("PARAM DATA");
            TooltipResponse(first);
        }
        InitializeTime(paramData is { Length: > 1 } ? paramData[1] : null);
    }

    public bool IsMain() => main != null && ReferenceEquals(main, this);
    public void AssignMain(IStackable m) { main = m; StackLinks.AssignDown(nextStackable, m); }
    public void AssignNextInStack(IStackable? n) => nextStackable = n;
    public IStackable? GetMain() => main;
    public IStackable? GetNextStackable() => nextStackable;
    void IStackMember.SetMainOnly(IStackable m) => main = m;
}
