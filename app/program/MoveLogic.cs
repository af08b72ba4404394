namespace Game;

/// <summary>Drives the robot straight forward, or backward with <see cref="isBack"/>.</summary>
public sealed class MoveLogic : WheelLogic
{
    public bool isBack;

    protected override (float Wheel0, float Wheel1) Powers() => isBack ? (-Power, -Power) : (Power, Power);

    public override bool IsEqualTo(LogicBlock lb) =>
        lb is MoveLogic m && m.intensity == intensity && m.isBack == isBack && m.time == time;
}
