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

    // The list of the message before: a new message is collected in the other one, so that the main
    // thread can copy a finished message while the next arrives.
    private static List<float> previous = new(CollectSeconds * 48000 * 2);

    // The last finished message, published by the audio thread (its sequence number last) and read
    // by the main thread, which copies it and then checks that no list was reused meanwhile.
    private static List<float> finishedList = dataStreaming;
    private static int finishedCount;
    private static volatile int finishedSequence;
    private static int messagesStarted;
    // Odd while the audio thread writes a finished message, so that a reader sees none half-written;
    // changed with full fences, so that the writes it brackets cannot move past it on any processor.
    private static int publishing;

    public bool streaming;

    [NonSerialized] private float[] incoming = [];
    [NonSerialized] private float[] resampled = [];
    [NonSerialized] private bool toldFull;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        playRealtime = false;
        dataStreaming.Clear();
        previous.Clear();
        finishedList = dataStreaming;
        finishedCount = 0;
        finishedSequence = 0;
        messagesStarted = 0;
        publishing = 0;
    }

    /// <summary>The number of the last message the robot finished sending (0 before the first).</summary>
    public static int LastMessage => finishedSequence;

    /// <summary>
    /// The robot's voice of the last finished message, exactly as the player collected it, when its
    /// number is past <paramref name="taken"/> (which then takes it); false when there is no newer
    /// message, or when the player had already started two more while it was being copied (logged).
    /// </summary>
    public static bool TakeMessage(ref int taken, out float[] samples)
    {
        samples = [];
        int sequence;
        List<float> list;
        int count;
        int version;
        do
        {
            version = Volatile.Read(ref publishing);
            sequence = finishedSequence;
            list = finishedList;
            count = finishedCount;
            Interlocked.MemoryBarrier();
        } while ((version & 1) != 0 || version != Volatile.Read(ref publishing));
        if (sequence == taken) return false;
        taken = sequence;
        var copy = new float[count];
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[..count].CopyTo(copy);
        // The message after the next one reuses this message's list.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref messagesStarted) > sequence + 1)
        {
            DebugLog.Warning("Robot voice message " + sequence + " was overwritten before it was taken");
            return false;
        }
        samples = copy;
        return true;
    }

    protected override void OnStart() => sample_rate = AudioEngine.OutputRate;

    public void OnAudioBlock(float[] data, int channels)
    {
        // Judged once per block, so that a message starts and ends on the block boundaries it is collected on.
        bool receiving = RobotControllerBLE.isRecievingStream;
        if (receiving && sample_rate > 0 && in_sample_rate > 0)
        {
            if (!streaming)
            {
                (dataStreaming, previous) = (previous, dataStreaming);
                Interlocked.Increment(ref messagesStarted);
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
        if (streaming && !receiving)
        {
            Interlocked.Increment(ref publishing);
            finishedList = dataStreaming;
            finishedCount = dataStreaming.Count;
            finishedSequence = messagesStarted;
            Interlocked.Increment(ref publishing);
        }
        streaming = receiving;
    }
}
