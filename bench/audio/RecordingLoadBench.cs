using BenchmarkDotNet.Attributes;
using Platform;
using TavoWalkie;

namespace Bench.Audio;

/// <summary>
/// Loading a recording through the recording controller: a 5 s take (the longest take, 48,000 Hz
/// 16-bit mono, 480 KB of samples in 960 KB of floats) and a 40 s file (the largest the load
/// accepts). The allocation column against the float array's size (4 bytes a sample) shows how
/// many full copies the load makes. The controller's list keeps its room from one load to the
/// next, so a repeated load allocates the file's bytes and the decoded array; a first load also
/// grows the list by one float array.
/// </summary>
[MemoryDiagnoser]
public class RecordingLoadBench
{
    [Params(5, 40)]
    public int Seconds;

    private MySamplesRecorder controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        var player = new SceneObject("PlayerObject");
        player.AddComponent<SoundEmitter>();
        player.AddComponent<AudioPlayer>();
        new SceneObject("Recorder").AddComponent<AudioRecorder>();
        controller = new SceneObject("Controller").AddComponent<MySamplesRecorder>();
        var samples = new float[48000 * Seconds];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.6f * MathF.Sin(i * 0.013f) * MathF.Sin(i * 0.0007f);
        Directory.CreateDirectory(MySamplesRecorder.RecordPath);
        File.WriteAllBytes(MySamplesRecorder.RecordingFile("take")!, WavCodec.EncodePcm16(samples, 1, 48000));
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark]
    public int Load()
    {
        if (!controller.OnLoadButton("take")) throw new InvalidOperationException("the recording did not load");
        return controller.baseSamples.Count;
    }
}
