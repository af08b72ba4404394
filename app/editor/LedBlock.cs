using Platform;

namespace Game;

/// <summary>The robot's LEDs on, blinking together or alternating, with a time (none while stacked); stackable.</summary>
public class LedBlock : TimedBlock, IStackable, IStackMember
{
    public bool isMain;
    public IStackable? main;
    public IStackable? nextStackable;

    protected override void OnStart()
    {
        type = BlockType.LED_BLOCK;
        compatibilityMask = new BlockMask(895, 895, 9, 8);
    }

    public override void TooltipResponse(string choose)
    {
        CheckDirtyParam(choose);
        int i = choose switch { "led_on" => 0, "led_synch" => 1, "led_flash" => 2, _ => -1 };
        if (i >= 0 && i < parameters.Length) EnableParameter(parameters[i]);
        GetLogic()?.Setup(AnswerParts(choose));
    }

    public override void InitializeParameters()
    {
        paramData = GetLogic()?.GetParamsForGraphicBlock();
        var first = paramData is { Length: > 0 } ? paramData[0]?.ToString() ?? "" : "none";
        if (first.Contains("none", StringComparison.Ordinal))
        {
            activeParam = defaultParam;
            var n = defaultParam != null ? defaultParam.name : "";
            TooltipResponse(n.Contains("On", StringComparison.Ordinal) ? "led_on"
                : n.Contains("Flash", StringComparison.Ordinal) ? "led_flash"
                : n.Contains("Synch", StringComparison.Ordinal) ? "led_synch" : "");
        }
        else TooltipResponse(first);
        InitializeTime(paramData is { Length: > 1 } ? paramData[1] : null);
    }

    [NonSerialized] private Transform? timeChild;

    /// <summary>Off while the block hangs below another (it lights for the stack's time, "---"); on for a main, showing its time.</summary>

    public override void EnableParamTime(bool enable)
    {
        var p = Child(ref timeChild, "Param_Time");
        if (p is null) return;
        var b = p.GetComponent<Button>();
        if (b != null) b.interactable = enable;
        if (TimeLabel is not { } label) return;
        label.text = !enable ? "---" : IsCondition(next) ? INFINITY_SYMBOL : Seconds(LogicText.Write(time));
    }

    public bool IsMain() => main != null && ReferenceEquals(main, this);
    public void AssignMain(IStackable m) { main = m; StackLinks.AssignDown(nextStackable, m); }
    public void AssignNextInStack(IStackable? n) => nextStackable = n;
    public IStackable? GetMain() => main;
    public IStackable? GetNextStackable() => nextStackable;
    void IStackMember.SetMainOnly(IStackable m) => main = m;
}
