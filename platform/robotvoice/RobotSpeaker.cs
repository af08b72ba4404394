namespace Platform;

/// <summary>
/// The simulated robot's speaker: decodes the voice packets the robot receives into what it would
/// play, at 4000 samples per second, with the time each packet arrived. Its decoder runs on from
/// packet to packet and starts over with each connection, as the app's encoder does.
/// </summary>
public sealed class RobotSpeaker
{
    public const int Rate = 4000;

    private readonly SimulatedRobot robot;
    private readonly ImaCodec codec = new();
    private readonly List<float> samples = new();
    private readonly List<double> arrivals = new();
    private bool linkSeen;

    public RobotSpeaker(SimulatedRobot robot)
    {
        this.robot = robot;
        robot.VoicePacketReceived += OnPacket;
        Runtime.AddHook(FramePhase.Clocks, WatchLink);
    }

    /// <summary>Packets played so far.</summary>
    public int Packets => arrivals.Count;

    /// <summary>The real-time clock at each packet's arrival.</summary>
    public IReadOnlyList<double> Arrivals => arrivals;

    /// <summary>Everything played so far, in −1..1.</summary>
    public float[] Samples => samples.ToArray();

    public float Seconds => (float)samples.Count / Rate;

    public void Clear()
    {
        samples.Clear();
        arrivals.Clear();
    }

    /// <summary>Writes what the speaker played as a 16-bit mono WAV file at 4000 Hz.</summary>
    public void SaveWav(string path) => File.WriteAllBytes(path, WavCodec.EncodePcm16(Samples, 1, Rate));

    private void WatchLink()
    {
        if (robot.IsConnected) return;
        linkSeen = false;
    }

    private void OnPacket(byte[] packet)
    {
        if (!linkSeen)
        {
            codec.Reset();
            linkSeen = true;
        }
        Span<float> decoded = stackalloc float[ImaCodec.PacketSamples];
        codec.DecodePacket(packet, decoded);
        foreach (var s in decoded) samples.Add(s);
        arrivals.Add(HostClock.RealtimeAsDouble);
    }
}
