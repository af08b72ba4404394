using box;
using Platform;

namespace Game;

/// <summary>Streaming granular time and pitch change with fixed multipliers.</summary>
public class AudioEffectGranularSynth : Behaviour, IAudioFilter
{
    public SoundEmitter? audio_source;
    public uint sample_rate = 44100;
    public bool sample_rate_auto_same_as_output = true;
    public float time_multiplier = 1f;
    public float pitch_multiplier = 0.5f;
    public float grain_size_sec = 0.1f;
    public float cross_fade_seconds = 0.02f;
    public float[] future_output = [];
    public float[] old_future_output = new float[1];
    public float[] old_output_last = new float[1];

    // The "no grain fits" error is said once, not on every block (with the defaults at 48,000 Hz a
    // 0.1 s grain never fits a block of 1,024 frames).
    [NonSerialized] private bool toldNoGrains;

    protected override void OnStart()
    {
        if (sample_rate_auto_same_as_output) sample_rate = (uint)AudioEngine.OutputRate;
        if (audio_source == null) audio_source = GetComponent<SoundEmitter>();
    }

    public void OnAudioBlock(float[] data, int channels) =>
        ApplyBlock(data, channels, old_output_last, ref old_future_output, ref future_output, ref toldNoGrains, sample_rate,
            time_multiplier, pitch_multiplier, grain_size_sec, cross_fade_seconds);

    /// <summary>
    /// One block through the streaming engine, continuing the previous block's output. A result
    /// shorter than the block (a time multiplier below 1) holds its last value to the block's end.
    /// </summary>
    public static void ApplyBlock(float[] data, int channels, float[] old_output_last, ref float[] old_future_output, ref float[] future_output,
        ref bool toldNoGrains, uint sample_rate, float time_multiplier, float pitch_multiplier, float grain_size_sec, float cross_fade_seconds)
    {
        bool report = GranularSynth.MayReportNoGrains(ref toldNoGrains, data.Length / channels, sample_rate, grain_size_sec);
        GranularSynth.GranularTimePitchAdjust(BlockSignal.Sum(data, channels), old_output_last, out var result, old_future_output,
            out future_output, 1, sample_rate, time_multiplier, pitch_multiplier, grain_size_sec, cross_fade_seconds, report);
        UtilityFunctions.Swap(ref old_future_output, ref future_output);
        if (result.Length > 0) old_output_last[0] = result[^1];
        BlockSignal.Spread(result, data, channels);
    }
}
