namespace Platform;

/// <summary>A motor packet as the robot received it, decoded per wheel.</summary>
public readonly record struct MotorPacket(double Time, byte[] Bytes, WheelCommand Left, WheelCommand Right)
{
    public override string ToString() => Convert.ToHexString(Bytes) + " L " + Left + ", R " + Right;
}
