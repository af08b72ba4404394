namespace Platform;

/// <summary>
/// The simulated robot's microphone: while it streams, it encodes what it hears into 20-byte voice
/// notifications at the stream's rate (one every 10 ms of real time), each group of packets led by
/// a decoder sync notification with the encoder's state.
/// </summary>
public sealed class RobotMicrophone
{
    public const int Rate = 4000;
    private const double PacketSeconds = (double)ImaCodec.PacketSamples / Rate;

    private readonly SimulatedRobot robot;
    private readonly ImaCodec codec = new();
    private readonly float[] block = new float[ImaCodec.PacketSamples];
    private readonly byte[] packet = new byte[ImaCodec.PacketBytes];
    private double startedAt;
    private long sent;
    private long heard;

    public RobotMicrophone(SimulatedRobot robot)
    {
        this.robot = robot;
        Runtime.AddHook(FramePhase.Clocks, Tick);
    }

    /// <summary>What the microphone hears.</summary>
    public MicFeed Feed { get; set; } = MicFeed.Silence;

    /// <summary>Voice packets between two sync packets.</summary>
    public int SyncEvery { get; set; } = 25;

    public bool Streaming { get; private set; }

    /// <summary>Voice and sync notifications that went out.</summary>
    public int VoicePackets { get; private set; }
    public int SyncPackets { get; private set; }

    /// <summary>Starts streaming what the feed holds from its start.</summary>
    public void Start()
    {
        Streaming = true;
        startedAt = HostClock.RealtimeAsDouble;
        sent = 0;
        heard = 0;
    }

    public void Stop() => Streaming = false;

    private void Tick()
    {
        if (!Streaming) return;
        long due = (long)Math.Floor((HostClock.RealtimeAsDouble - startedAt) / PacketSeconds + 1e-9);
        for (; sent < due; sent++)
        {
            if (sent % SyncEvery == 0)
            {
                var (index, predicted) = codec.EncoderState;
                if (robot.SendVoiceSync(index, predicted)) SyncPackets++;
            }
            Feed.Read(block, heard, Rate);
            heard += block.Length;
            codec.EncodePacket(block, packet);
            if (robot.SendVoice(packet)) VoicePackets++;
        }
    }
}
