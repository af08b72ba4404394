namespace Platform;

/// <summary>Position in metres and heading in radians (0 along +x, counter-clockwise positive).</summary>
public readonly record struct RobotPose(double X, double Y, double Heading)
{
    public double HeadingDegrees => Heading * 180.0 / Math.PI;

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"x {X:0.000} m, y {Y:0.000} m, heading {HeadingDegrees:0.0} deg");
}
