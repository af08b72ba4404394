namespace Platform;

/// <summary>A recording of everything the tablet plays, from its start until it is stopped.</summary>
public sealed class OutputTap
{
    private const int ChunkSamples = 1 << 16;

    private readonly object gate = new();
    private readonly List<float[]> chunks = new();
    private int fill = ChunkSamples;
    private long samples;
    private bool stopped;

    internal OutputTap(int rate, int channels)
    {
        this.rate = rate;
        this.channels = channels;
    }

    public int rate { get; }
    public int channels { get; }

    /// <summary>Frames recorded so far.</summary>
    public long frames
    {
        get { lock (gate) return samples / channels; }
    }

    public float seconds => (float)frames / rate;

    public void Stop()
    {
        lock (gate) stopped = true;
        AudioEngine.StopTap(this);
    }

    /// <summary>One output block (audio thread).</summary>
    internal void Append(ReadOnlySpan<float> block)
    {
        lock (gate)
        {
            if (stopped) return;
            while (block.Length > 0)
            {
                if (fill == ChunkSamples)
                {
                    chunks.Add(new float[ChunkSamples]);
                    fill = 0;
                }
                int n = Math.Min(block.Length, ChunkSamples - fill);
                block[..n].CopyTo(chunks[^1].AsSpan(fill));
                fill += n;
                samples += n;
                block = block[n..];
            }
        }
    }

    /// <summary>The recording, interleaved.</summary>
    public float[] Samples()
    {
        lock (gate)
        {
            var all = new float[samples];
            long at = 0;
            foreach (var c in chunks)
            {
                int n = (int)Math.Min(ChunkSamples, samples - at);
                Array.Copy(c, 0, all, at, n);
                at += n;
            }
            return all;
        }
    }

    /// <summary>One channel of the recording.</summary>
    public float[] Channel(int channel)
    {
        if (channel < 0 || channel >= channels) throw new ArgumentOutOfRangeException(nameof(channel));
        var all = Samples();
        var one = new float[all.Length / channels];
        for (int i = 0; i < one.Length; i++) one[i] = all[i * channels + channel];
        return one;
    }
}
