using BenchmarkDotNet.Attributes;
using Platform;
using TavoWalkie;

namespace Bench.Audio;

/// <summary>Each voice effect on a 5-second take at 48,000 Hz, as the voice modulator applies it at every slider move.</summary>
[MemoryDiagnoser]
public class OfflineEffectsBench
{
    private readonly List<float> take = new(240_000);
    private readonly List<float> result = new(480_000);

    [Params(OfflineAudioEffects.ID.None, OfflineAudioEffects.ID.Pitch_Increase, OfflineAudioEffects.ID.Pitch_Decrease,
        OfflineAudioEffects.ID.Speed_Down, OfflineAudioEffects.ID.Speed_Up, OfflineAudioEffects.ID.Invert,
        OfflineAudioEffects.ID.Unnamed1, OfflineAudioEffects.ID.Unnamed2, OfflineAudioEffects.ID.Unnamed3,
        OfflineAudioEffects.ID.Unnamed4, OfflineAudioEffects.ID.Unnamed5)]
    public OfflineAudioEffects.ID Effect { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset(new RuntimeOptions { EchoLog = null });
        for (int i = 0; i < 240_000; i++) take.Add(0.4f * MathF.Sin(i * 0.03f) * (0.6f + 0.4f * MathF.Sin(i * 0.0007f)));
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    /// <summary>The middle of each effect's slider range.</summary>
    private float Parameter => Effect switch
    {
        OfflineAudioEffects.ID.Pitch_Increase or OfflineAudioEffects.ID.Speed_Down => 1.5f,
        OfflineAudioEffects.ID.Pitch_Decrease or OfflineAudioEffects.ID.Speed_Up => 0.625f,
        OfflineAudioEffects.ID.Unnamed1 => 0.55f,
        OfflineAudioEffects.ID.Unnamed2 => 17.5f,
        OfflineAudioEffects.ID.Unnamed3 => 26.5f,
        OfflineAudioEffects.ID.Unnamed4 => 1.25f,
        OfflineAudioEffects.ID.Unnamed5 => 1f,
        _ => 0f,
    };

    [Benchmark]
    public int Apply()
    {
        OfflineAudioEffects.apply(take, result, Effect, 1, Parameter, 48000);
        return result.Count;
    }
}
