using box;
using Platform;
using Math = box.Math;

namespace Game;

/// <summary>Streaming granular pitch change whose pitch follows a cosine between two multipliers.</summary>
public class AudioEffectGranularSynthCos : Behaviour, IAudioFilter
{
    private const float Tau = 6.283185f;

    public SoundEmitter? audio_source;
    public uint sample_rate = 44100;
    public bool sample_rate_auto_same_as_output = true;
    public float pitch_multiplier_min = 0.9f;
    public float pitch_multiplier_max = 1.1f;
    public float grain_size_sec = 0.1f;
    public float cross_fade_seconds = 0.02f;
    public float cos_frequency = 1f;
    public float[] future_output = [];
    public float[] old_future_output = new float[1];
    public float[] old_output_last = new float[1];
    public uint starting_sample_index;

    // Said once, not on every block: see AudioEffectGranularSynth.
    [NonSerialized] private bool toldNoGrains;

    protected override void OnStart()
    {
        if (sample_rate_auto_same_as_output) sample_rate = (uint)AudioEngine.OutputRate;
        if (audio_source == null) audio_source = GetComponent<SoundEmitter>();
    }

    public void OnAudioBlock(float[] data, int channels)
    {
        bool report = GranularSynth.MayReportNoGrains(ref toldNoGrains, data.Length / channels, sample_rate, grain_size_sec);
        GranularSynth.GranularTimePitchAdjust(BlockSignal.Sum(data, channels), old_output_last, out var result, old_future_output,
            out future_output, 1, sample_rate, grain_size_sec, cross_fade_seconds, Grain, starting_sample_index, report);
        UtilityFunctions.Swap(ref old_future_output, ref future_output);
        if (result.Length > 0) old_output_last[0] = result[^1];
        starting_sample_index += (uint)result.Length;
        BlockSignal.Spread(result, data, channels);
    }

    private void Grain(float time_out, float time_in, ref float timeMultiplier, ref float pitchMultiplier)
    {
        timeMultiplier = 1f;
        pitchMultiplier = pitch_multiplier_min + Math.Cos01(cos_frequency * Tau * time_in) * (pitch_multiplier_max - pitch_multiplier_min);
    }
}
