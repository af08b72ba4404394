using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench.Platform;

/// <summary>
/// Frames of the virtual clock once the audio engine has started: with nothing sounding (an emitter
/// that played a short clip, as a screen's tap cue leaves it), and with a looping clip through one
/// filter. Each frame renders the blocks its time covers.
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    private const float Frame = 1f / 60f;
    private const int FramesPerIteration = 600;

    private sealed class Gain : Behaviour, IAudioFilter
    {
        public void OnAudioBlock(float[] data, int channels)
        {
            for (int i = 0; i < data.Length; i++) data[i] *= 0.5f;
        }
    }

    [Params(false, true)]
    public bool Sounding { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Scenes.Register("Bench", () =>
        {
            var o = new SceneObject("Speaker");
            o.AddComponent<Gain>();
            var e = o.AddComponent<SoundEmitter>();
            e.clip = SoundClip.FromSamples("tone", Enumerable.Range(0, 48000).Select(i => MathF.Sin(i * 0.05f)).ToArray(), 1, 48000);
            e.loop = Sounding;
        });
        Scenes.LoadNow("Bench");
        Runtime.Step(Frame);
        SceneObject.Find("Speaker")!.GetComponent<SoundEmitter>()!.Play();
        // A clip that does not loop has ended by now; the engine keeps running.
        for (int i = 0; i < 120; i++) Runtime.Step(Frame);
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    public void FrameWithAudio()
    {
        for (int i = 0; i < FramesPerIteration; i++) Runtime.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();
}
