using box;
using Platform;
using Math = box.Math;

namespace TavoWalkie;

/// <summary>The ten voice effects of the voice modulator, each turning a whole clip into a new one.</summary>
public static class OfflineAudioEffects
{
    public enum ID
    {
        None = 0,
        Pitch_Increase = 1,
        Pitch_Decrease = 2,
        Speed_Down = 3,
        Speed_Up = 4,
        Invert = 5,
        Unnamed1 = 6,
        Unnamed2 = 7,
        Unnamed3 = 8,
        Unnamed4 = 9,
        Unnamed5 = 10,
        _COUNT = 11,
    }

    private const float Tau = 6.283185f;
    private const float GrainSeconds = 0.05f;
    private const float FadeSeconds = 0.01f;

    /// <summary>
    /// Replaces the content of <paramref name="dst"/> with <paramref name="src"/> under the effect
    /// (<paramref name="src"/> stays as it is); a sample rate of 0 means the output rate.
    /// </summary>
    public static void apply(List<float> src, List<float> dst, ID effect, int channels_count, float parameter, int sample_rate)
    {
        Log.Dbg("Filter " + effect + " applied");
        if (sample_rate == 0) sample_rate = AudioEngine.OutputRate;
        channels_count = System.Math.Max(1, channels_count);
        var ch = (ushort)channels_count;
        var rate = (uint)sample_rate;
        int frames = src.Count / channels_count;
        float secs_length = frames / (float)sample_rate;
        var input = src.ToArray();
        float[] output;

        switch (effect)
        {
            case ID.None:
                output = input;
                break;
            case ID.Pitch_Increase:
            case ID.Pitch_Decrease:
                GranularSynth.GranularTimePitchAdjust(input, out output, ch, rate, 1f, parameter, GrainSeconds, FadeSeconds);
                output = output.AsSpan(0, System.Math.Min(output.Length, frames * channels_count)).ToArray();
                break;
            case ID.Speed_Down:
            case ID.Speed_Up:
                GranularSynth.TimeAdjust(input, out output, ch, parameter);
                break;
            case ID.Invert:
                output = Reversed(input, frames, channels_count);
                break;
            case ID.Unnamed1:
            case ID.Unnamed2:
                float lo = effect == ID.Unnamed1 ? 0.5f : 0.75f, hi = effect == ID.Unnamed1 ? 2f : 1.25f;
                GranularSynth.GranularTimePitchAdjust(input, out output, ch, rate, GrainSeconds, FadeSeconds,
                    (float _, float time_in, ref float time, ref float pitch) => pitch = Lerp(lo, hi, Math.Cos01(time_in * Tau * parameter)), 0);
                break;
            case ID.Unnamed3:
                GranularSynth.GranularTimePitchAdjust(input, out output, ch, rate, GrainSeconds, FadeSeconds,
                    (float _, float time_in, ref float time, ref float pitch) =>
                    {
                        float s = Math.smootherstep(0f, secs_length, time_in);
                        float low = Lerp(0.75f, 0.25f, s), high = Lerp(1.25f, 1.2f, s);
                        float r = System.Math.Clamp(MathF.Sqrt(MathF.Sqrt(System.Math.Max(0f, secs_length - time_in))), 0f, 1f);
                        pitch = Lerp(low, high, Math.Cos01(time_in * Tau * parameter * r));
                    }, 0);
                break;
            case ID.Unnamed4:
                GranularSynth.GranularTimePitchAdjust(input, out output, ch, rate, 10f / sample_rate, 5f / sample_rate,
                    (float _, float time_in, ref float time, ref float pitch) =>
                    {
                        float tail = 0.75f * secs_length;
                        float x = tail > 0f ? System.Math.Max(0f, time_in - (secs_length - tail)) / tail : 0f;
                        time = parameter * x * x * x + 1f;
                    }, 0);
                break;
            case ID.Unnamed5:
                output = new float[input.Length];
                for (int d = -3; d <= 3; d++)
                {
                    float p = System.Math.Abs(d) / 3f * parameter + 1f;
                    GranularSynth.GranularTimePitchAdjust(input, out var voice, ch, rate, 1f, d < 0 ? 1f / p : p, GrainSeconds, FadeSeconds);
                    int n = System.Math.Min(voice.Length, output.Length);
                    for (int i = 0; i < n; i++) output[i] += voice[i];
                }
                for (int i = 0; i < output.Length; i++) output[i] *= 0.14285715f;
                break;
            default:
                Log.Err("IMPLEMENT " + effect);
                return;
        }
        // The effects keep the clip's level: no normalisation follows.
        dst.Clear();
        dst.AddRange(output);
    }

    /// <summary>A decaying cosine of a whole number of periods, scaled by 1 / its length.</summary>
    public static void compute_kernel(out float[] kernel, uint sampleRate, float decayTime, float frequency)
    {
        float T = MathF.Ceiling(decayTime * frequency) / frequency;
        Log.Dbg("correctedDecayTime = " + T.ToString(System.Globalization.CultureInfo.InvariantCulture));
        kernel = new float[(int)(T * sampleRate)];
        float lambda = 4.8520303f / T;
        Log.Dbg(MathF.Exp(-lambda * T).ToString(System.Globalization.CultureInfo.InvariantCulture) + " correctedDecayTime = " +
            T.ToString(System.Globalization.CultureInfo.InvariantCulture));
        float scale = 1f / kernel.Length;
        for (int i = 0; i < kernel.Length; i++)
        {
            float t = T * ((float)i / kernel.Length);
            kernel[i] = scale * MathF.Exp(-lambda * t) * MathF.Cos(Tau * frequency * t);
        }
    }

    /// <summary>The frames from the last to the first, each keeping its channel order (the input is the call's own copy).</summary>
    private static float[] Reversed(float[] input, int frames, int channels)
    {
        if (channels == 1)
        {
            Array.Reverse(input);
            return input;
        }
        var output = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            Array.Copy(input, (frames - 1 - f) * channels, output, f * channels, channels);
        return output;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * System.Math.Clamp(t, 0f, 1f);
}
