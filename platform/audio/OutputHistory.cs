namespace Platform;

/// <summary>
/// The latest output of one emitter after its filters, or of the whole mix, kept in a ring that the
/// audio thread writes block by block and the main thread copies from without a lock. Each write first
/// announces how far it will reach and only then overwrites; a copy made while a write ran into the
/// frames it read is taken again, so every copy is a run of whole, consecutive frames. Neither side
/// allocates.
/// </summary>
internal sealed class OutputHistory
{
    /// <summary>The most frames one read may ask for (about a third of a second at 48 kHz).</summary>
    public const int MaxFrames = 16384;

    // Twice the longest read: the writer is a whole read's length away from any frame being copied.
    private const int RingFrames = 2 * MaxFrames;
    private const int Mask = RingFrames - 1;

    private readonly float[] ring;
    private readonly int channels;
    private long written;  // frames complete, published after each block
    private long claimed;  // frames the writer may be overwriting up to, published before it writes

    public OutputHistory(int channels)
    {
        this.channels = channels;
        ring = new float[RingFrames * channels];
    }

    /// <summary>Keeps one rendered block, interleaved (audio thread).</summary>
    public void Write(float[] block, int frames) => Put(block, frames);

    /// <summary>Keeps a block of silence: the emitter did not sound (audio thread).</summary>
    public void WriteSilence(int frames) => Put(null, frames);

    private void Put(float[]? block, int frames)
    {
        long start = written;
        Volatile.Write(ref claimed, start + frames);
        Interlocked.MemoryBarrier();
        int at = (int)(start & Mask);
        int first = Math.Min(frames, RingFrames - at);
        Copy(block, 0, at, first);
        Copy(block, first, 0, frames - first);
        Volatile.Write(ref written, start + frames);
    }

    private void Copy(float[]? block, int fromFrame, int toFrame, int frames)
    {
        if (frames <= 0) return;
        if (block is null) Array.Clear(ring, toFrame * channels, frames * channels);
        else Array.Copy(block, fromFrame * channels, ring, toFrame * channels, frames * channels);
    }

    /// <summary>
    /// The newest frames of one channel, oldest first, zeros before the first kept block and before
    /// the newest <see cref="MaxFrames"/> (main thread).
    /// </summary>
    public void Read(float[] into, int channel)
    {
        int n = into.Length;
        while (true)
        {
            long end = Volatile.Read(ref written);
            int have = (int)Math.Min(Math.Min(n, MaxFrames), end);
            int lead = n - have;
            Array.Clear(into, 0, lead);
            long from = end - have;
            for (int i = 0; i < have; i++) into[lead + i] = ring[(int)((from + i) & Mask) * channels + channel];
            Interlocked.MemoryBarrier();
            // Frames the writer has touched since lie at most RingFrames behind its claim.
            if (Volatile.Read(ref claimed) - RingFrames <= from) return;
        }
    }
}
