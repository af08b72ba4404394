namespace Platform;

/// <summary>
/// A component that plays a clip into the output mixer. While it plays, the audio filters on its
/// object process its output block by block. Playing without a clip gives silence through the
/// filters (how a filter that makes its own sound is kept running).
/// </summary>
public sealed class SoundEmitter : Behaviour
{
    private SoundClip? clipValue;
    private bool loopValue;
    private float pitchValue = 1f;
    private float volumeValue = 1f;
    private bool playOnCreateValue;
    private MixerGroup? outputGroupValue;

    // Main thread: the play request. A new generation restarts the cursor at startFrame.
    [NonSerialized] private volatile bool playing;
    [NonSerialized] private volatile int playGen;
    [NonSerialized] private volatile int seekGen;
    [NonSerialized] private double startFrame;
    [NonSerialized] private bool startSet;

    // Audio thread: the cursor, in clip frames, and the generation it belongs to.
    [NonSerialized] private double cursor;
    [NonSerialized] private int cursorGen = -1;
    [NonSerialized] private int cursorSeekGen;
    [NonSerialized] private volatile int endedGen = -1;

    // Made by the first read of the output; until then the mixer keeps nothing for this emitter.
    [NonSerialized] private volatile OutputHistory? kept;

    /// <summary>The clip; another clip given while playing plays from its own start.</summary>
    public SoundClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(value, clipValue)) return;
            bool restart = isPlaying;
            clipValue = value;
            if (!restart) return;
            startFrame = 0;
            startSet = false;
            playGen++;
        }
    }

    public bool loop { get => loopValue; set => loopValue = value; }

    /// <summary>Playback speed factor (1 = the clip's own rate); negative values count as 0.</summary>
    public float pitch { get => pitchValue; set => pitchValue = value; }

    public float volume { get => volumeValue; set => volumeValue = value; }

    /// <summary>Starts playing whenever the component is enabled.</summary>
    public bool playOnCreate { get => playOnCreateValue; set => playOnCreateValue = value; }

    /// <summary>The mixer group the output goes through; none for the master bus.</summary>
    public MixerGroup? outputGroup { get => outputGroupValue; set => outputGroupValue = value; }

    /// <summary>Playing: started and neither stopped nor run past the end of a clip that does not loop.</summary>
    public bool isPlaying => playing && endedGen != playGen;

    /// <summary>The play position in seconds of the clip.</summary>
    public float position
    {
        get
        {
            var c = clipValue;
            if (c is null) return 0f;
            double frame = isPlaying && cursorGen == playGen ? cursor : startFrame;
            return (float)(frame / c.rate);
        }
        set
        {
            var c = clipValue;
            startFrame = c is null ? 0 : Math.Clamp(value, 0f, c.length) * (double)c.rate;
            if (isPlaying) seekGen++;
            else startSet = true;
        }
    }

    /// <summary>Plays from the start (or from a position set while stopped).</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            DebugLog.Warning("Cannot play a sound emitter that is disabled or on an inactive object ('" + name + "')");
            return;
        }
        if (!startSet) startFrame = 0;
        startSet = false;
        playing = true;
        playGen++;
        AudioEngine.Attach(this);
    }

    public void Stop()
    {
        playing = false;
        playGen++;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the newest <c>into.Length</c> samples of one output channel
    /// of this emitter after its object's filters, oldest first: a consistent copy while the audio
    /// thread writes, zeros where nothing played yet and while it does not sound. The first call makes
    /// the mixer keep this emitter's output from then on (the rest pay nothing), so it sees zeros.
    /// Main thread; allocates nothing after the first call.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">More than 16,384 samples, or no such output channel.</exception>
    public void LatestOutput(float[] into, int channel)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (into.Length > OutputHistory.MaxFrames)
            throw new ArgumentOutOfRangeException(nameof(into), into.Length, "at most " + OutputHistory.MaxFrames + " samples are kept");
        if ((uint)channel >= (uint)AudioEngine.OutputChannels) throw new ArgumentOutOfRangeException(nameof(channel), channel, "no such output channel");
        (kept ??= new OutputHistory(AudioEngine.OutputChannels)).Read(into, channel);
    }

    /// <summary>Where the mixer keeps this emitter's output; none until it is first read (audio thread).</summary>
    internal OutputHistory? KeptOutput => kept;

    protected internal override void OnEnabled()
    {
        if (playOnCreateValue) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    /// <summary>
    /// Renders the next block of the emitter (audio thread). False when it is not playing and so
    /// neither sounds nor runs its filters.
    /// </summary>
    internal bool Render(float[] block, int frames, int outChannels, int outRate)
    {
        if (!playing) return false;
        int gen = playGen;
        if (gen != cursorGen)
        {
            cursorGen = gen;
            cursorSeekGen = seekGen;
            cursor = startFrame;
        }
        else if (seekGen != cursorSeekGen)
        {
            cursorSeekGen = seekGen;
            cursor = startFrame;
        }
        if (endedGen == gen) return false;

        var c = clipValue;
        if (c is null)
        {
            Array.Clear(block, 0, frames * outChannels);
            return true;
        }
        if (cursor >= c.frames) cursor = loopValue ? cursor % c.frames : c.frames;
        bool ended = Mix(c, block, frames, outChannels, outRate);
        if (ended) endedGen = gen;
        return true;
    }

    private bool Mix(SoundClip c, float[] block, int frames, int outChannels, int outRate)
    {
        var src = c.Samples;
        int ch = c.channels, clipFrames = c.frames;
        double step = Math.Max(0f, pitchValue) * c.rate / outRate;
        float gain = volumeValue;
        bool looping = loopValue;
        double pos = cursor;
        int i = 0;
        bool ended = false;
        for (; i < frames; i++)
        {
            if (pos >= clipFrames)
            {
                if (!looping) { ended = true; break; }
                pos -= clipFrames;
            }
            int k = (int)pos;
            float t = (float)(pos - k);
            int k1 = k + 1;
            if (k1 >= clipFrames) k1 = looping ? 0 : k;
            int a = k * ch, b = k1 * ch, o = i * outChannels;
            if (ch == 1)
            {
                float v = (src[a] + (src[b] - src[a]) * t) * gain;
                for (int j = 0; j < outChannels; j++) block[o + j] = v;
            }
            else if (outChannels == 1)
            {
                float sum = 0f;
                for (int j = 0; j < ch; j++) sum += src[a + j] + (src[b + j] - src[a + j]) * t;
                block[o] = sum / ch * gain;
            }
            else
            {
                for (int j = 0; j < outChannels; j++)
                    block[o + j] = j < ch ? (src[a + j] + (src[b + j] - src[a + j]) * t) * gain : 0f;
            }
            pos += step;
        }
        if (i < frames) Array.Clear(block, i * outChannels, (frames - i) * outChannels);
        cursor = ended ? clipFrames : pos;
        return ended;
    }
}
