using Platform;

namespace Game;

/// <summary>
/// The move and turn logics: both wheels set once per entry through the robot facade, kept running
/// while the step lasts (a duration of 8888888 s), braked at the exit.
/// </summary>
public abstract class WheelLogic : TimedLogic
{
    private const float Lasting = 8888888f;

    public float intensity;
    public bool activated;
    public int maxTime = 5;

    /// <summary>Full power at intensity 2, else the facade's normal drive power.</summary>
    protected float Power => intensity == 2f ? 1f : RobotControllerBLE.TURN_VALUE;

    /// <summary>The powers of wheel 0 and wheel 1 for this step.</summary>
    protected abstract (float Wheel0, float Wheel1) Powers();

    public void Motors()
    {
        var (w0, w1) = Powers();
        RobotControllerBLE.BlockMotorCommand(0, w0, false, Lasting);
        RobotControllerBLE.BlockMotorCommand(1, w1, true, Lasting);
    }

    public void StopMotors()
    {
        RobotControllerBLE.BlockMotorCommand(0, 0f, false, Lasting);
        RobotControllerBLE.BlockMotorCommand(1, 0f, true, Lasting);
    }

    public void JustActivated() => activated = true;

    public override void Evaluate()
    {
        if (!activated)
        {
            Motors();
            activated = true;
        }
        base.Evaluate();
        RunTime();
    }

    public override void OnExitBlock()
    {
        StopMotors();
        base.OnExitBlock();
        timer = 0f;
        if (next != null) next.OnExitBlock();
        activated = false;
    }

    public override void StartSimulation()
    {
        base.StartSimulation();
        timer = 0f;
    }

    public override void StopSimulation()
    {
        timer = 0f;
        activated = false;
        StopMotors();
    }

    public override void Setup(object[] vars)
    {
        if (!ReadKind(vars, out var kind)) return;
        if (kind != ParamType.SPEED) SetTime(vars[1]);
        else if (LogicText.TryFloat(vars[1], out float s)) intensity = s;
        else LogicText.Refused(this, "speed", vars[1]);
    }

    public override object[] GetParamsForGraphicBlock() => Shown(SpeedAnswer, LogicText.Write(time));

    [NonSerialized] private string? speedAnswer;
    [NonSerialized] private float speedAnswerFor;

    /// <summary>"speed_" + the intensity, made again only when the intensity changed.</summary>
    private string SpeedAnswer
    {
        get
        {
            if (speedAnswer is null || speedAnswerFor != intensity)
            {
                speedAnswer = "speed_" + LogicText.Write(intensity);
                speedAnswerFor = intensity;
            }
            return speedAnswer;
        }
    }

    public override object[] GetParamsForSerialize() => [intensity, time];

    public override void DeserializationSetup(object[] vars)
    {
        Setup([ParamType.SPEED, Value(vars, 0)!]);
        Setup([ParamType.TIME, Value(vars, 1)!]);
        var block = EditorBlock;
        if (block is null) return;
        block.TooltipResponse("speed_" + LogicText.Write(intensity));
        block.TimeResponse(LogicText.Write(time));
    }

    public override string StringToSerialize() => ToString() + "#" + LogicText.Write(intensity) + "#" + LogicText.Write(time);

    protected override void ReadValues()
    {
        Setup([ParamType.SPEED, Field(2)!]);
        Setup([ParamType.TIME, Field(3)!]);
        // Field 6, after the links: the direction; a line of an older file has none and keeps the template's.
        var direction = Field(6);
        if (direction == null) return;
        if (LogicText.TryBool(direction, out bool flag)) SetDirection(flag);
        else LogicText.Refused(this, "direction", direction);
    }

    /// <summary>The direction flag of a logic line (<see cref="TrailingField"/>).</summary>
    protected abstract void SetDirection(bool flag);

    protected override void ResolveLinks()
    {
        ResolveNext(4);
        ResolveBrother(5);
    }

    public override void RandomSetup()
    {
        intensity = RandomSource.Range(1, 3);
        time = RandomSource.Range(2, maxTime + 1);
    }

    public override void DefaultSetup()
    {
        intensity = 2f;
        time = 2f;
    }
}
