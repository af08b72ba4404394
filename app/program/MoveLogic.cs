namespace Game;

/// <summary>Drives the robot straight forward, or backward with <see cref="isBack"/>.</summary>
public sealed class MoveLogic : WheelLogic
{
    public bool isBack;

    protected override (float Wheel0, float Wheel1) Powers() => isBack ? (-Power, -Power) : (Power, Power);

    /// <summary>"True" after the links of a backward move; a forward move's line is as it always was.</summary>
    public override string? TrailingField() => isBack ? LogicText.Write(true) : null;

    protected override void SetDirection(bool flag) => isBack = flag;

    public override bool IsEqualTo(LogicBlock lb) =>
        lb is MoveLogic m && m.intensity == intensity && m.isBack == isBack && m.time == time;
}
