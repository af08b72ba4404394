namespace Game;

/// <summary>The clap test: a clap reported by the robot within the last 1.5 s; each test uses the clap up.</summary>
public sealed class SoundLogic : FlagCondition
{
    public bool execute = true;

    protected override bool Flag { get => execute; set => execute = value; }

    public override void Evaluate()
    {
        bool clap = RobotControllerBLE.CheckClap(1.5f);
        RobotControllerBLE.ResetClapTime();
        Report(clap == execute);
    }

    public override void DeserializationSetup(object[] vars)
    {
        Setup(vars);
        ParentBlock?.TooltipResponse(execute ? "on" : "off");
    }
}
