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

    /// <summary>The robot voice of the current message, written by the audio thread while it arrives.</summary>
    public static List<float> dataStreaming = new();

    public bool streaming;

    [NonSerialized] private float[] incoming = [];
    [NonSerialized] private float[] resampled = [];

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        playRealtime = false;
        dataStreaming = new List<float>();
    }

    protected override void OnStart() => sample_rate = AudioEngine.OutputRate;

    public void OnAudioBlock(float[] data, int channels)
    {
        if (RobotControllerBLE.isRecievingStream && sample_rate > 0 && in_sample_rate > 0)
        {
            if (!streaming) dataStreaming.Clear();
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
            for (int i = 0; i < length && i < frames; i++)
            {
                float v = resampled[i] / channels;
                for (int c = 0; c < channels; c++)
                {
                    if (play) data[i * channels + c] = v;
                    else dataStreaming.Add(v);
                }
            }
        }
        streaming = RobotControllerBLE.isRecievingStream;
    }
}
