using Platform;

namespace Game;

/// <summary>Wait, with a time.</summary>
public class PauseBlock : TimedBlock
{
    protected override void OnStart()
    {
        type = BlockType.PAUSE_BLOCK;
        compatibilityMask = new BlockMask(2015, 1919, 0, 0);
    }

    public override void InitializeParameters()
    {
        paramData = GetLogic()?.GetParamsForGraphicBlock();
        var t = paramData is { Length: > 0 } ? paramData[0]?.ToString() ?? "0" : "0";
        DebugLog.Log(t.StartsWith('0') ? "DEFAULT DATA" : "PARAM DATA");
        InitializeTime(t);
    }
}
