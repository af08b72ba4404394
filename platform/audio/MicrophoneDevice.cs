namespace Platform;

/// <summary>A simulated microphone: its name, what it hears, and how it starts.</summary>
public sealed class MicrophoneDevice(string name, MicFeed? feed = null)
{
    public string Name { get; } = name;
    public MicFeed Feed { get; set; } = feed ?? MicFeed.Silence;

    /// <summary>Seconds of the audio clock between a start and the first captured sample.</summary>
    public float StartDelaySeconds { get; set; }

    /// <summary>The device takes starts but never captures anything.</summary>
    public bool NeverStarts { get; set; }
}
