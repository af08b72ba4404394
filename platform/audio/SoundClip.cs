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
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a clip has at least one frame");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has at least one channel");
        if (rate < 1) throw new ArgumentOutOfRangeException(nameof(rate), rate, "the sample rate must be positive");
        this.name = name;
        this.frames = frames;
        this.channels = channels;
        this.rate = rate;
        data = new float[(long)frames * channels];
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
    public bool GetData(float[] destination, int offsetFrames)
    {
        if (destination is null || destination.Length == 0 || offsetFrames < 0) return false;
        Wrapped(offsetFrames, destination.Length, (at, done, n) => Array.Copy(data, at, destination, done, n));
        return true;
    }

    /// <summary>Copies interleaved samples in, starting at a frame and wrapping around the clip's end.</summary>
    public bool SetData(float[] source, int offsetFrames)
    {
        if (source is null || source.Length == 0 || offsetFrames < 0) return false;
        // A source longer than the clip wraps onto itself; only its last clip-length counts.
        Wrapped(offsetFrames, source.Length, (at, done, n) => Array.Copy(source, done, data, at, n));
        return true;
    }

    /// <summary>Walks <paramref name="count"/> samples from a frame on, in runs that wrap around the clip's end.</summary>
    private void Wrapped(int offsetFrames, int count, Action<int, int, int> run)
    {
        int at = (int)((long)offsetFrames % frames * channels);
        for (int done = 0; done < count; at = 0)
        {
            int n = Math.Min(count - done, data.Length - at);
            run(at, done, n);
            done += n;
        }
    }
}
