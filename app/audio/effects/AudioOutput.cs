using Platform;

namespace Game;

/// <summary>
/// Writes the audio passing through its object, one channel, to "out_audio.wav" in the app's data
/// folder. The audio thread only queues blocks; the file is written on the main thread, and it is
/// complete, header included, once the component is destroyed.
/// </summary>
public class AudioOutput : Behaviour, IAudioFilter
{
    public const int headerSize = 44;
    private const int QueueBlocks = 64;

    public string out_path = "out_audio.wav";
    public int sample_rate;
    [NonSerialized] public SpscRing<float[]> mono_queue = new(QueueBlocks);
    [NonSerialized] public FileStream? out_file;
    public bool closed;
    public int outputRate = 44100;

    protected override void OnStart()
    {
        var path = Path.Combine(Storage.DataPath, out_path);
        DebugLog.Log("real out path: " + path);
        sample_rate = outputRate = AudioEngine.OutputRate;
        try
        {
            out_file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite);
            out_file.Write(new byte[headerSize]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("AudioOutput cannot write " + path + ": " + e.Message);
            out_file = null;
            closed = true;
        }
    }

    public void OnAudioBlock(float[] data, int channels)
    {
        if (!mono_queue.TryEnqueue(BlockSignal.Sum(data, channels)))
            DebugLog.Error("cannot store more samples on mono queue of AudioOutput for '" + out_path + "'");
    }

    protected override void OnFrame() => Drain();

    private void Drain()
    {
        while (mono_queue.TryDequeue(out var block))
        {
            if (out_file is null) continue;
            try { WavCodec.AppendPcm16(out_file, block); }
            catch (IOException e)
            {
                DebugLog.Error("AudioOutput stops writing " + out_path + ": " + e.Message);
                out_file.Dispose();
                out_file = null;
                closed = true;
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (closed) return;
        closed = true;
        if (out_file is null) return;
        Drain();
        WavCodec.WriteHeader(out_file, outputRate, 1);
        out_file.Dispose();
    }
}
