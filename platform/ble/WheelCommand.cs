namespace Platform;

/// <summary>One wheel's decoded motor command: direction code (0 brake, 1 forward, 2 backward), power 0..1, run time.</summary>
public readonly record struct WheelCommand(int Code, float Power, float Seconds)
{
    /// <summary>Signed fraction of full speed: forward positive, backward negative, brake or unknown codes 0.</summary>
    public float Velocity => Code switch { 1 => Power, 2 => -Power, _ => 0f };

    public override string ToString()
    {
        var dir = Code switch { 0 => "brake", 1 => "fwd", 2 => "back", _ => "code" + Code };
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{dir} {Power:0.0} for {Seconds:0.00}s");
    }
}
