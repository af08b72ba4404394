using System.Globalization;
using box;
using Platform;

namespace Game;

/// <summary>Convolution with an exponentially decaying kernel, its tail carried into the next blocks.</summary>
public class AudioEffectExpDampedCos : Behaviour, IAudioFilter
{
    public SoundEmitter? audio_source;
    public uint sample_rate = 44100;
    public float decay_time = 0.005f;
    public float frequency = 440f;
    public float attenuation = 0.25f;
    public float[] kernel = [];
    public float[] future_output = [];
    public float[] old_future_output = new float[1];

    protected override void OnStart()
    {
        if (audio_source == null) audio_source = GetComponent<SoundEmitter>();
        ComputeKernel(out kernel, sample_rate, decay_time, frequency);
    }

    /// <summary>An envelope falling to 1/128 over a whole number of periods of the frequency.</summary>
    public static void ComputeKernel(out float[] kernel, uint sampleRate, float decayTime, float frequency)
    {
        float T = MathF.Ceiling(decayTime * frequency) / frequency;
        box.Log.Dbg("correctedDecayTime = " + T.ToString(CultureInfo.InvariantCulture));
        kernel = new float[(int)(T * sampleRate)];
        float lambda = 4.8520303f / T;
        box.Log.Dbg(MathF.Exp(-lambda * T).ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < kernel.Length; i++) kernel[i] = MathF.Exp(-lambda * T * i / kernel.Length);
    }

    public void OnAudioBlock(float[] data, int channels)
    {
        ApplyEffect(BlockSignal.Sum(data, channels, attenuation), out var y, old_future_output, out future_output, 1, kernel);
        UtilityFunctions.Swap(ref old_future_output, ref future_output);
        BlockSignal.Spread(y, data, channels);
    }

    /// <summary>The block convolved with the kernel; what reaches past the block goes into the future buffer.</summary>
    public static void ApplyEffect(float[] input, out float[] output, float[] old_future_output, out float[] future_output, int channels, float[] kernel)
    {
        int frames = input.Length / channels;
        output = new float[input.Length];
        future_output = new float[(frames + kernel.Length) * channels];
        for (int j = 0; j < old_future_output.Length; j++)
        {
            if (j < output.Length) output[j] += old_future_output[j];
            else if (j - output.Length < future_output.Length) future_output[j - output.Length] += old_future_output[j];
        }
        for (int c = 0; c < channels; c++)
            for (int m = 0; m < frames; m++)
            {
                float x = input[m * channels + c];
                for (int d = 0; d < kernel.Length; d++)
                {
                    int at = m + d;
                    if (at < frames) output[at * channels + c] += x * kernel[d];
                    else future_output[(at - frames) * channels + c] += x * kernel[d];
                }
            }
    }
}
