namespace Game;

/// <summary>Turns the robot on the spot, to the right with <see cref="isRight"/>, else to the left.</summary>
public sealed class TurnLogic : WheelLogic
{
    public bool isRight = true;

    protected override (float Wheel0, float Wheel1) Powers() => isRight ? (Power, -Power) : (-Power, Power);

    /// <summary>"False" after the links of a left turn; a right turn's line is as it always was.</summary>
    public override string? TrailingField() => isRight ? null : LogicText.Write(false);

    protected override void SetDirection(bool flag) => isRight = flag;

    /// <summary>The training check compares direction and speed, not the time.</summary>
    public override bool IsEqualTo(LogicBlock lb) =>
        lb is TurnLogic t && t.intensity == intensity && t.isRight == isRight;
}
