using Platform;

namespace Game;

/// <summary>
/// Lights the robot's two LEDs steadily, blinking together or alternating, for its time. The
/// blinking phase timer is kept from one entry to the next and never reset.
/// </summary>
public sealed class LedLogic : TimedLogic
{
    private const float Phase = 0.5f;

    public LedMode led_mode = LedMode.NONE;
    public bool activated;
    public bool ended;
    public float timerFlash;

    public override void Evaluate()
    {
        if (ended) return;
        switch (led_mode)
        {
            case LedMode.SYNCH:
            case LedMode.FLASH:
                timerFlash -= DeltaTime;
                if (timerFlash < 0f)
                {
                    timerFlash += Phase;
                    if (led_mode == LedMode.SYNCH) RobotControllerBLE.SetLeds(activated ? 1 : 0, activated ? 1 : 0);
                    else RobotControllerBLE.SetLeds(activated ? 1 : 0, activated ? 0 : 1);
                    activated = !activated;
                }
                break;
            case LedMode.ON:
                if (!activated)
                {
                    activated = true;
                    RobotControllerBLE.SetLeds(1, 1);
                }
                break;
        }
        base.Evaluate();
        if (RunsWithoutLimit()) return;
        float before = timer;
        timer += DeltaTime;
        if (timer < time || before > time) return;
        ended = true;
        if (exitOnEnd) HandOver(next);
        else RobotControllerBLE.SetLeds(0, 0);
    }

    public override void OnExitBlock()
    {
        base.OnExitBlock();
        RobotControllerBLE.SetLeds(0, 0);
        timer = 0f;
        if (next != null) next.OnExitBlock();
        activated = false;
        ended = false;
    }

    public override void StartSimulation()
    {
        base.StartSimulation();
        timer = 0f;
        activated = false;
        ended = false;
    }

    public override void StopSimulation()
    {
        RobotControllerBLE.SetLeds(0, 0);
        timer = 0f;
        activated = false;
        ended = false;
    }

    public override void Setup(object[] vars)
    {
        if (!ReadKind(vars, out var kind)) return;
        if (kind != ParamType.LED) SetTime(vars[1]);
        else if (LogicText.TryEnum(vars[1], out LedMode m)) led_mode = m;
        else LogicText.Refused(this, "LED mode", vars[1]);
    }

    private static readonly Dictionary<LedMode, string> modeAnswers =
        Enum.GetValues<LedMode>().Distinct().ToDictionary(m => m, m => "led_" + m.ToString().ToLowerInvariant());

    private string ModeAnswer => modeAnswers.TryGetValue(led_mode, out var a) ? a : "led_" + led_mode.ToString().ToLowerInvariant();

    public override object[] GetParamsForGraphicBlock() => Shown(ModeAnswer, LogicText.Write(time));

    public override object[] GetParamsForSerialize() => [led_mode, time];

    public override void DeserializationSetup(object[] vars)
    {
        Setup([ParamType.LED, Value(vars, 0)!]);
        Setup([ParamType.TIME, Value(vars, 1)!]);
        var block = EditorBlock;
        if (block is null) return;
        block.TooltipResponse(ModeAnswer);
        block.TimeResponse(LogicText.Write(time));
    }

    public override string StringToSerialize() => ToString() + "#" + led_mode + "#" + LogicText.Write(time);

    protected override void ReadValues()
    {
        Setup([ParamType.LED, Field(2)!]);
        Setup([ParamType.TIME, Field(3)!]);
    }

    protected override void ResolveLinks()
    {
        ResolveNext(4);
        ResolveBrother(5);
    }

    /// <summary>The training check compares the mode, not the time.</summary>
    public override bool IsEqualTo(LogicBlock lb) => lb is LedLogic l && l.led_mode == led_mode;

    public override void RandomSetup()
    {
        int draw = RandomSource.Range(0, 4);
        if (draw > 0) led_mode = (LedMode)draw;
        time = 2f;
    }

    public override void TrainingSetup()
    {
        led_mode = (LedMode)RandomSource.Range(1, 4);
        time = 2f;
    }

    public override void DefaultSetup()
    {
        led_mode = LedMode.ON;
        time = 2f;
    }
}
