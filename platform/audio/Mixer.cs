namespace Platform;

/// <summary>Renders output blocks: microphone capture, then every voice through its filters into the master bus.</summary>
internal sealed class Mixer
{
    private readonly int rate, channels, frames;
    private readonly float[] master;
    private readonly OutputHistory history;
    private volatile OutputTap[] taps = [];
    private long blocks;

    public Mixer(int rate, int channels, int frames)
    {
        this.rate = rate;
        this.channels = channels;
        this.frames = frames;
        master = new float[frames * channels];
        history = new OutputHistory(channels);
    }

    /// <summary>Replaced as a whole by the main thread.</summary>
    public volatile Voice[] Voices = [];

    public long Blocks => Interlocked.Read(ref blocks);

    /// <summary>One block (audio thread); a failure is logged and the next block renders.</summary>
    public void Render()
    {
        try { RenderBlock(); }
        catch (Exception e) { DebugLog.Exception(e); }
    }

    private void RenderBlock()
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
        history.Write(master, frames);
        foreach (var t in taps) t.Append(master);
        Interlocked.Increment(ref blocks);
    }

    /// <summary>The latest frames of one channel, the newest last; zeros before anything was rendered.</summary>
    public void ReadHistory(float[] dest, int channel) => history.Read(dest, channel);

    public void AddTap(OutputTap tap) => taps = [.. taps, tap];

    public void RemoveTap(OutputTap tap) => taps = Array.FindAll(taps, t => !ReferenceEquals(t, tap));
}
