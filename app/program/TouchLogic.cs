namespace Game;

/// <summary>The button test: the robot's button pressed (or, with <see cref="pressed"/> false, not pressed) now.</summary>
public sealed class TouchLogic : FlagCondition
{
    public bool pressed = true;

    protected override bool Flag { get => pressed; set => pressed = value; }

    public override void Evaluate() => Report(RobotControllerBLE.CheckTouch() == pressed);

    public override void StopSimulation() => RobotControllerBLE.SetLeds(0, 0);

    public override void DeserializationSetup(object[] vars)
    {
        Setup(vars);
        ParentBlock?.TooltipResponse(pressed ? "check" : "uncheck");
    }
}
