using Platform;

/// <summary>
/// An audio filter that records the signal passing through its object, reduced to one channel,
/// up to a length limit or a stop request, and mutes it unless passthrough is on.
/// </summary>
/// <remarks>
/// The audio thread writes each take into a buffer that it alone writes and publishes how far
/// it got; the main thread copies the published part into <see cref="record"/> when it reads it.
/// A new take bumps a generation before it overwrites anything (and after it reset the published
/// count), so a copy that raced with a take's start is seen as torn and made again. The audio thread takes no lock and, within the limit
/// that <see cref="init"/> sized the buffer for, allocates nothing.
/// </remarks>
public class AudioRecorder : Behaviour, IAudioFilter
{
    public bool append;
    public int sample_rate = 44100;
    public bool sample_rate_auto_same_as_output = true;
    public volatile bool passthrough;
    public float max_seconds = -1f;
    public volatile int max_samples = -1;
    public bool reduce_to_mono = true;
    public bool reduce_to_mono_avg = true;
    public int channels_count = -1;
    public int record_count;
    public volatile bool was_recording;
    public volatile bool stop_recording;
    public volatile bool is_recording;

    // Audio thread: the take being written and how many values it holds.
    [NonSerialized] private volatile float[] take = [];
    [NonSerialized] private int written;
    [NonSerialized] private int published;
    [NonSerialized] private int generation;

    // Main thread: the recording as last handed over.
    [NonSerialized] private List<float>? recordList;
    [NonSerialized] private int syncedGeneration;

    /// <summary>The recording of the current or last take, frames of <see cref="channels_count"/> values (main thread).</summary>
    public List<float> record
    {
        get
        {
            recordList ??= new List<float>(take.Length);
            HandOver(recordList);
            return recordList;
        }
    }

    /// <summary>Prepares a take's limits (main thread).</summary>
    public void init()
    {
        was_recording = false;
        stop_recording = false;
        if (sample_rate_auto_same_as_output) sample_rate = AudioEngine.OutputRate;
        if (max_samples == -1)
        {
            if (max_seconds != -1f) max_samples = (int)MathF.Ceiling(max_seconds * sample_rate);
        }
        else if (max_seconds != -1f)
        {
            DebugLog.Log("HEY, THIS SHOULD NOT HAPPEN. ARE YOU SURE OF WHAT YOU ARE DOING?");
            max_samples = (int)MathF.Ceiling(max_seconds * sample_rate);
        }
        else max_seconds = (float)max_samples / sample_rate;
        int room = Math.Max(0, max_samples) * (reduce_to_mono ? 1 : AudioEngine.OutputChannels);
        // A buffer that is large enough stays: the audio thread may be writing into it.
        if (take.Length < room) take = new float[room];
        recordList ??= new List<float>(room);
    }

    public void StopRecording() => stop_recording = true;

    public void OnAudioBlock(float[] data, int channels)
    {
        int frames = data.Length / channels;
        if (!was_recording && is_recording && !append)
        {
            written = 0;
            Volatile.Write(ref published, 0);
            // The new generation is seen before any sample of the new take is written.
            Interlocked.Increment(ref generation);
            channels_count = -1;
            record_count = 0;
        }
        if (channels_count == -1) channels_count = reduce_to_mono ? 1 : channels;
        was_recording = is_recording;
        if (is_recording)
        {
            int n = frames;
            int limit = max_samples;
            if (limit > 0) n = Math.Max(0, Math.Min(frames, limit - written / channels_count));
            var buffer = Room(n * (reduce_to_mono ? 1 : channels));
            written += ReduceToMono(data, buffer.AsSpan(written), ref record_count, n, channels);
            Volatile.Write(ref published, written);
            if (n != frames) is_recording = false;
        }
        if (!passthrough) Array.Clear(data);
        if (stop_recording)
        {
            stop_recording = false;
            max_samples = (written + sample_rate) >> 1;
        }
    }

    /// <summary>
    /// Writes <paramref name="samples_count"/> frames of <paramref name="src"/> into <paramref name="dest"/>:
    /// one value per frame (the mean or the sum of its channels) or every value; answers how many values.
    /// </summary>
    public int ReduceToMono(ReadOnlySpan<float> src, Span<float> dest, ref int dest_count, int samples_count, int channels)
    {
        if (!reduce_to_mono)
        {
            src[..(samples_count * channels)].CopyTo(dest);
            dest_count += samples_count;
            return samples_count * channels;
        }
        for (int f = 0; f < samples_count; f++)
        {
            float s = 0f;
            for (int c = 0; c < channels; c++) s += src[f * channels + c];
            dest[f] = reduce_to_mono_avg ? s / channels : s;
        }
        dest_count += samples_count;
        return samples_count;
    }

    /// <summary>The take buffer with room for more values; it grows (by copy) only past its sized limit.</summary>
    private float[] Room(int more)
    {
        var buffer = take;
        if (written + more <= buffer.Length) return buffer;
        var grown = new float[Math.Max(written + more, buffer.Length * 2 + 4096)];
        Array.Copy(buffer, grown, written);
        take = grown;
        return grown;
    }

    /// <summary>Brings the list up to what the audio thread has published (main thread).</summary>
    private void HandOver(List<float> list)
    {
        while (true)
        {
            int gen = Volatile.Read(ref generation);
            int count = Volatile.Read(ref published);
            var buffer = take;
            if (gen != syncedGeneration) list.Clear();
            int from = gen == syncedGeneration ? Math.Min(list.Count, count) : 0;
            if (from < list.Count) list.RemoveRange(from, list.Count - from);
            for (int i = from; i < count; i++) list.Add(buffer[i]);
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref generation) == gen)
            {
                syncedGeneration = gen;
                return;
            }
            syncedGeneration = -1; // torn by a new take: copy again from its start
        }
    }
}
