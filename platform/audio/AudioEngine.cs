namespace Platform;

/// <summary>
/// The output mixer: the playing emitters, each through the audio filters of its object, mixed
/// into the tablet's output, block by block. On the wall clock a real audio thread keeps its own
/// time. On the virtual clock each frame renders exactly the blocks that its time covers, so results
/// repeat, and renders them itself in the audio thread's place (the code they run sees itself off the
/// main thread): a thread would only be handed them while the main thread waited, and each hand-off
/// costs a scheduler round trip, milliseconds when every core is busy. Each runtime reset gives a
/// fresh engine, started at its first use.
/// </summary>
public static class AudioEngine
{
    public const int DefaultRate = 48000;
    public const int DefaultChannels = 2;
    public const int DefaultBlockFrames = 1024;

    private static readonly List<Voice> voices = new();
    private static Mixer? mixer;
    private static AudioThread? thread;
    private static bool voicesChanged;
    private static long baseBlock;

    public static int OutputRate { get; private set; } = DefaultRate;
    public static int OutputChannels { get; private set; } = DefaultChannels;
    public static int BlockFrames { get; private set; } = DefaultBlockFrames;

    /// <summary>True once the engine has started in this runtime.</summary>
    public static bool IsRunning => mixer is not null;

    /// <summary>Blocks rendered since the engine started.</summary>
    public static long BlocksRendered => mixer?.Blocks ?? 0;

    /// <summary>Seconds of audio rendered since the engine started (the audio clock).</summary>
    public static double Time => mixer is null ? 0 : (double)mixer.Blocks * BlockFrames / OutputRate;

    /// <summary>Sets the output format, before anything has used the engine in this runtime.</summary>
    public static void Configure(int rate = DefaultRate, int channels = DefaultChannels, int blockFrames = DefaultBlockFrames)
    {
        if (rate < 1000 || channels < 1 || channels > 8 || blockFrames < 16 || blockFrames > 8192)
            throw new ArgumentOutOfRangeException(nameof(rate), "unsupported output format " + rate + " Hz, " + channels + " channels, " + blockFrames + " frames");
        if (mixer is not null) throw new InvalidOperationException("the output format is set before the engine starts");
        OutputRate = rate;
        OutputChannels = channels;
        BlockFrames = blockFrames;
    }

    /// <summary>Copies the latest output samples of one channel (the newest last).</summary>
    public static void ReadOutput(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channel < 0 || channel >= OutputChannels) throw new ArgumentOutOfRangeException(nameof(channel));
        if (mixer is null) Array.Clear(samples);
        else mixer.ReadHistory(samples, channel);
    }

    /// <summary>Starts recording everything the tablet plays from now on.</summary>
    public static OutputTap StartTap()
    {
        EnsureRunning();
        var tap = new OutputTap(OutputRate, OutputChannels);
        mixer!.AddTap(tap);
        return tap;
    }

    internal static void StopTap(OutputTap tap) => mixer?.RemoveTap(tap);

    /// <summary>Makes sure a playing emitter is mixed from the next block on.</summary>
    internal static void Attach(SoundEmitter emitter)
    {
        EnsureRunning();
        foreach (var v in voices)
            if (ReferenceEquals(v.Emitter, emitter)) return;
        voices.Add(new Voice(emitter, BlockFrames * OutputChannels));
        voicesChanged = true;
    }

    /// <summary>Starts the engine for this runtime (the microphone and the taps need its clock).</summary>
    internal static void EnsureRunning()
    {
        if (mixer is not null) return;
        mixer = new Mixer(OutputRate, OutputChannels, BlockFrames);
        if (HostClock.Source.AudioKeepsOwnTime) thread = new AudioThread(mixer, HostClock.Source);
        baseBlock = DueBlocks();
        Runtime.AddHook(FramePhase.Render, OnFrame);
    }

    private static long DueBlocks() => (long)Math.Floor(HostClock.RealtimeAsDouble * OutputRate / BlockFrames);

    private static void OnFrame()
    {
        Publish();
        if (thread is not null) return;
        long due = DueBlocks() - baseBlock - mixer!.Blocks;
        if (due <= 0) return;
        Runtime.InAudioThreadsPlace = true;
        try
        {
            for (; due > 0; due--) mixer.Render();
        }
        finally
        {
            Runtime.InAudioThreadsPlace = false;
        }
    }

    /// <summary>Hands the audio thread the emitters and filter chains as they stand at this frame.</summary>
    private static void Publish()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Emitter.IsDestroyed)
            {
                voices.RemoveAt(i);
                voicesChanged = true;
            }
            else v.RefreshFilters();
        }
        if (voicesChanged)
        {
            mixer!.Voices = voices.ToArray();
            voicesChanged = false;
        }
    }

    private static void Stop()
    {
        if (mixer is not null) Runtime.RemoveHook(FramePhase.Render, OnFrame);
        thread?.Dispose();
        thread = null;
        mixer = null;
        voices.Clear();
        voicesChanged = false;
    }

    [ResetWithRuntime]
    private static void Reset()
    {
        Stop();
        OutputRate = DefaultRate;
        OutputChannels = DefaultChannels;
        BlockFrames = DefaultBlockFrames;
    }
}
