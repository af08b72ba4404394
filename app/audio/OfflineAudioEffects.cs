using System.Runtime.InteropServices;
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
        int count = -1;

        switch (effect)
        {
            case ID.None:
                output = input;
                break;
            case ID.Pitch_Increase:
            case ID.Pitch_Decrease:
                GranularSynth.GranularTimePitchAdjust(input, out output, ch, rate, 1f, parameter, GrainSeconds, FadeSeconds);
                count = System.Math.Min(output.Length, frames * channels_count);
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
                Chorus(input, dst, ch, rate, parameter);
                normalize(dst, channels_count);
                return;
            default:
                Log.Err("IMPLEMENT " + effect);
                return;
        }
        dst.Clear();
        dst.AddRange(output.AsSpan(0, count < 0 ? output.Length : count));
        normalize(dst, channels_count);
    }

    /// <summary>
    /// Seven copies at pitches 1/(1 + p), 1/(1 + 2p/3), 1/(1 + p/3), 1, 1 + p/3, 1 + 2p/3, 1 + p,
    /// mixed at 1/7 each. The copies are summed straight into the result, and one voice buffer
    /// and one spill buffer serve all seven runs.
    /// </summary>
    private static void Chorus(float[] input, List<float> dst, ushort ch, uint rate, float parameter)
    {
        dst.Clear();
        CollectionsMarshal.SetCount(dst, input.Length);
        var mix = CollectionsMarshal.AsSpan(dst);
        mix.Clear();
        var voice = new float[GranularSynth.ScaledLength(input.Length / ch, ch, 1f)];
        var spill = new float[voice.Length];
        for (int d = -3; d <= 3; d++)
        {
            float p = System.Math.Abs(d) / 3f * parameter + 1f;
            GranularSynth.GranularTimePitchAdjust(input, voice, spill, ch, rate, 1f, d < 0 ? 1f / p : p, GrainSeconds, FadeSeconds);
            int n = System.Math.Min(voice.Length, mix.Length);
            for (int i = 0; i < n; i++) mix[i] += voice[i];
        }
        for (int i = 0; i < mix.Length; i++) mix[i] *= 0.14285715f;
    }

    /// <summary>
    /// One channel is left as it is. With more, each channel's sample magnitudes are mapped from
    /// their smallest..largest into 0..1, over the channel count, keeping each sample's sign; a
    /// channel of one level has no range and stays as it is.
    /// </summary>
    public static void normalize(List<float> data, int channels)
    {
        if (channels <= 1) return;
        var values = CollectionsMarshal.AsSpan(data);
        int frames = values.Length / channels;
        for (int c = 0; c < channels; c++)
        {
            float min = float.MaxValue, max = 0f;
            for (int f = 0; f < frames; f++)
            {
                float a = MathF.Abs(values[f * channels + c]);
                min = MathF.Min(min, a);
                max = MathF.Max(max, a);
            }
            float range = max - min;
            if (!(range > 0f)) continue;
            for (int f = 0; f < frames; f++)
            {
                ref float v = ref values[f * channels + c];
                float m = (MathF.Abs(v) - min) / range / channels;
                v = v < 0f ? -m : m;
            }
        }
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
