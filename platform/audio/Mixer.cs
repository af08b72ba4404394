namespace Platform;

/// <summary>Renders output blocks: microphone capture, then every voice through its filters into the master bus.</summary>
internal sealed class Mixer
{
    private const int HistoryFrames = 16384;

    private readonly int rate, channels, frames;
    private readonly float[] master;
    private readonly float[] history;
    private volatile int historyEnd;
    private volatile OutputTap[] taps = [];
    private long blocks;

    public Mixer(int rate, int channels, int frames)
    {
        this.rate = rate;
        this.channels = channels;
        this.frames = frames;
        master = new float[frames * channels];
        history = new float[HistoryFrames * channels];
    }

    /// <summary>Replaced as a whole by the main thread.</summary>
    public volatile Voice[] Voices = [];

    public long Blocks => Interlocked.Read(ref blocks);

    /// <summary>One block (audio thread).</summary>
    public void Render()
    {
        Microphones.CaptureBlock(frames, rate);
        Array.Clear(master);
        foreach (var v in Voices)
        {
            var e = v.Emitter;
            var block = v.Block;
            var kept = e.KeptOutput;
            if (!e.Render(block, frames, channels, rate))
            {
                kept?.WriteSilence(frames);
                continue;
            }
            foreach (var f in v.Filters)
            {
                try { f.OnAudioBlock(block, channels); }
                catch (Exception ex)
                {
                    if (v.Faulted.Add(f)) DebugLog.Error("Audio filter " + f.GetType().Name + " on '" + e.name + "' failed: " + ex.GetType().Name + ": " + ex.Message);
                }
            }
            kept?.Write(block, frames);
            var group = e.outputGroup;
            float gain = HostObject.Alive(group) ? group!.Gain : 1f;
            if (gain == 0f) continue;
            for (int i = 0; i < master.Length; i++) master[i] += block[i] * gain;
        }
        KeepHistory();
        foreach (var t in taps) t.Append(master);
        Interlocked.Increment(ref blocks);
    }

    private void KeepHistory()
    {
        int end = historyEnd;
        int first = Math.Min(frames, HistoryFrames - end);
        Array.Copy(master, 0, history, end * channels, first * channels);
        Array.Copy(master, first * channels, history, 0, (frames - first) * channels);
        historyEnd = (end + frames) % HistoryFrames;
    }

    /// <summary>The latest frames of one channel, the newest last; zeros before anything was rendered.</summary>
    public void ReadHistory(float[] dest, int channel)
    {
        int n = Math.Min(dest.Length, HistoryFrames);
        int lead = dest.Length - n;
        Array.Clear(dest, 0, lead);
        int end = historyEnd;
        for (int i = 0; i < n; i++)
        {
            int f = (end - n + i + HistoryFrames) % HistoryFrames;
            dest[lead + i] = history[f * channels + channel];
        }
    }

    public void AddTap(OutputTap tap) => taps = [.. taps, tap];

    public void RemoveTap(OutputTap tap) => taps = Array.FindAll(taps, t => !ReferenceEquals(t, tap));
}
