namespace Platform;

/// <summary>
/// Audio held in memory: interleaved float samples, a channel count and a sample rate.
/// Sources read it on the audio thread while the main thread may write it (a microphone clip is
/// written by the capture as it plays); a sample read while it is being written is simply old or new.
/// </summary>
public sealed class SoundClip : HostObject
{
    private readonly float[] data;

    public SoundClip(string name, int frames, int channels, int rate)
        : this(name, Check(frames, channels), channels, rate, new float[(long)frames * channels])
    {
    }

    private SoundClip(string name, int frames, int channels, int rate, float[] data)
    {
        if (rate < 1) throw new ArgumentOutOfRangeException(nameof(rate), rate, "the sample rate must be positive");
        this.name = name;
        this.frames = frames;
        this.channels = channels;
        this.rate = rate;
        this.data = data;
    }

    private static int Check(int frames, int channels)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a clip has at least one frame");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has at least one channel");
        return frames;
    }

    /// <summary>
    /// A clip over the interleaved samples themselves, without a copy: the caller hands the array
    /// over and no longer writes it. Its length must be a whole, non-zero number of frames.
    /// </summary>
    public static SoundClip Wrap(string name, float[] interleaved, int channels, int rate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels >= 1 && interleaved.Length % channels != 0)
            throw new ArgumentException(interleaved.Length + " samples are not whole frames of " + channels + " channels", nameof(interleaved));
        return new SoundClip(name, Check(interleaved.Length / Math.Max(1, channels), channels), channels, rate, interleaved);
    }

    /// <summary>A clip holding a copy of interleaved samples (their count is rounded down to whole frames).</summary>
    public static SoundClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        var clip = new SoundClip(name, Math.Max(1, interleaved.Length / Math.Max(1, channels)), channels, rate);
        interleaved[..Math.Min(interleaved.Length, clip.data.Length)].CopyTo(clip.data);
        return clip;
    }

    /// <summary>Length in sample frames.</summary>
    public int frames { get; }
    public int channels { get; }
    public int rate { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)frames / rate;

    /// <summary>The samples themselves, for the mixer and the capture.</summary>
    internal float[] Samples => data;

    /// <summary>
    /// Copies interleaved samples out, starting at a frame and wrapping around the clip's end
    /// (as a looping capture clip is read). False for a negative offset or an empty destination.
    /// </summary>
    public bool GetData(float[] destination, int offsetFrames) => destination is not null && GetData(destination.AsSpan(), offsetFrames);

    /// <inheritdoc cref="GetData(float[], int)"/>
    public bool GetData(Span<float> destination, int offsetFrames) => Copy(destination, offsetFrames, intoClip: false);

    /// <summary>
    /// Copies interleaved samples in, starting at a frame and wrapping around the clip's end: a
    /// source longer than the clip wraps onto itself, only its last clip-length counts.
    /// </summary>
    public bool SetData(float[] source, int offsetFrames) => source is not null && Copy(source, offsetFrames, intoClip: true);

    /// <summary>
    /// Copies between a run of samples and the clip from a frame on, in runs that wrap around the
    /// clip's end. False for a negative offset or an empty run.
    /// </summary>
    private bool Copy(Span<float> flat, int offsetFrames, bool intoClip)
    {
        if (flat.Length == 0 || offsetFrames < 0) return false;
        int at = (int)((long)offsetFrames % frames * channels);
        for (int done = 0; done < flat.Length; at = 0)
        {
            int n = Math.Min(flat.Length - done, data.Length - at);
            var inClip = data.AsSpan(at, n);
            var outside = flat.Slice(done, n);
            if (intoClip) outside.CopyTo(inClip);
            else inClip.CopyTo(outside);
            done += n;
        }
        return true;
    }
}
