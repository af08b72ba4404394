using Platform;

namespace Game;

/// <summary>One-pole exponential feedback: a short decaying echo.</summary>
public class AudioEffectExpDamped : Behaviour, IAudioFilter
{
    public SoundEmitter? audio_source;
    public uint sample_rate = 44100;
    public bool sample_rate_auto_same_as_output = true;
    public float decay_time = 0.005f;
    public float attenuation = 0.25f;
    public float[] old_output_last = new float[1];
    public float m;

    protected override void OnStart()
    {
        if (sample_rate_auto_same_as_output) sample_rate = (uint)AudioEngine.OutputRate;
        if (audio_source == null) audio_source = GetComponent<SoundEmitter>();
        ComputeData(sample_rate, decay_time);
    }

    /// <summary>The feedback factor that lets a value fall to 1/1024 over the decay time.</summary>
    public void ComputeData(uint sample_rate, float decay_time) =>
        m = MathF.Exp(-(6.931472f / decay_time) * (1f / (sample_rate * decay_time)));

    public void OnAudioBlock(float[] data, int channels)
    {
        ApplyEffect(BlockSignal.Sum(data, channels, attenuation), old_output_last, out var y, 1, m);
        BlockSignal.Spread(y, data, channels);
    }

    /// <summary>y[k] = x[k] + m × y[k − 1], carrying the last value over to the next block.</summary>
    public static void ApplyEffect(float[] input, float[] old_output_last, out float[] output, int channels, float m)
    {
        output = new float[input.Length];
        for (int c = 0; c < channels; c++)
        {
            float prev = old_output_last[c];
            for (int k = c; k < input.Length; k += channels)
            {
                prev = input[k] + m * prev;
                output[k] = prev;
            }
            old_output_last[c] = prev;
        }
    }
}
