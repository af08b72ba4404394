using box;
using Platform;

namespace Game;

/// <summary>
/// The player of the robot's voice: while the robot streams, its filter pulls the decoded voice from
/// the robot device's ring buffer, resamples it to the output rate, and plays it or collects it.
/// </summary>
public sealed class BLEWalkieTalkiePlayer : Behaviour, IAudioFilter
{
    public int in_sample_rate = 4000;
    public int sample_rate;

    /// <summary>True: the robot's voice is heard as it arrives; false: it is collected in <see cref="dataStreaming"/>.</summary>
    public static volatile bool playRealtime;

    /// <summary>Seconds of a stereo 48,000 Hz output that one collected message may hold: twice the longest take.</summary>
    public const int CollectSeconds = 10;

    /// <summary>
    /// The robot voice of the current message, written by the audio thread while it arrives. Sized
    /// once for <see cref="CollectSeconds"/>, so the audio thread never grows it (no allocation, and
    /// a main-thread reader never sees its storage replaced); beyond that the rest is not collected.
    /// </summary>
    public static List<float> dataStreaming = new(CollectSeconds * 48000 * 2);

    public bool streaming;

    [NonSerialized] private float[] incoming = [];
    [NonSerialized] private float[] resampled = [];
    [NonSerialized] private bool toldFull;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        playRealtime = false;
        dataStreaming.Clear();
    }

    protected override void OnStart() => sample_rate = AudioEngine.OutputRate;

    public void OnAudioBlock(float[] data, int channels)
    {
        if (RobotControllerBLE.isRecievingStream && sample_rate > 0 && in_sample_rate > 0)
        {
            if (!streaming)
            {
                dataStreaming.Clear();
                toldFull = false;
            }
            int frames = data.Length / channels;
            int n = System.Math.Max(1, (int)MathF.Ceiling(frames / ((float)sample_rate / in_sample_rate)));
            if (incoming.Length < n) incoming = new float[n];
            var voice = incoming.AsSpan(0, n);
            voice[BLEWalkieTalkieBot_DeviceBLE.mono_queue.Dequeue(voice)..].Clear();
            float multiplier = (float)frames / n;
            int length = GranularSynth.ScaledLength(n, 1, multiplier);
            if (resampled.Length < length) resampled = new float[length];
            length = GranularSynth.TimeAdjust(voice, resampled, 1, multiplier);
            bool play = playRealtime;
            var collected = dataStreaming;
            for (int i = 0; i < length && i < frames; i++)
            {
                float v = resampled[i] / channels;
                for (int c = 0; c < channels; c++)
                {
                    if (play) data[i * channels + c] = v;
                    else if (collected.Count < collected.Capacity) collected.Add(v);
                    else if (!toldFull)
                    {
                        toldFull = true;
                        DebugLog.Warning("Robot voice message longer than " + CollectSeconds + " s: the rest is not collected");
                    }
                }
            }
        }
        streaming = RobotControllerBLE.isRecievingStream;
    }
}
