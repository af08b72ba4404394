using Platform;

namespace Game;

/// <summary>
/// The app's own short sounds, made from notes: each note glides from one pitch to another with a
/// few harmonics (none above the band limit), a soft attack and release, and an optional vibrato;
/// a pitch of 0 is a burst of noise. The clip is scaled to a peak level.
/// </summary>
public static class ToneScore
{
    public const int Rate = 48000;

    public readonly record struct Note(float Start, float Seconds, float From, float To, float Level = 1f, int Harmonics = 1, float Vibrato = 0f);

    private const float Attack = 0.005f, Release = 0.02f;

    /// <summary>
    /// Each score's samples, rendered once in the process: the same notes always give the same samples,
    /// and every app start makes its cues anew. A new clip takes a copy, so no clip's changes reach another.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, float, float, float, string), float[]> rendered = new();

    /// <param name="bandLimit">Harmonics above this frequency are left out (the robot stream carries up to 2 kHz).</param>
    public static SoundClip Render(string name, float seconds, float peak, float bandLimit, params Note[] notes)
    {
        var samples = rendered.GetOrAdd((name, seconds, peak, bandLimit, string.Join(";", notes)), _ => Samples(seconds, peak, bandLimit, notes));
        return SoundClip.FromSamples(name, samples, 1, Rate);
    }

    private static float[] Samples(float seconds, float peak, float bandLimit, Note[] notes)
    {
        int frames = (int)(seconds * Rate);
        var s = new float[frames];
        uint noise = 0x9E3779B9u;
        foreach (var n in notes)
        {
            int first = (int)(n.Start * Rate), count = Math.Min((int)(n.Seconds * Rate), frames - first);
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                float t = (float)i / Rate, u = count > 1 ? (float)i / (count - 1) : 0f;
                float env = Math.Min(1f, Math.Min(t / Attack, (n.Seconds - t) / Release));
                float v;
                if (n.From <= 0f)
                {
                    noise ^= noise << 13;
                    noise ^= noise >> 17;
                    noise ^= noise << 5;
                    v = noise / (float)uint.MaxValue * 2f - 1f;
                }
                else
                {
                    double f = n.From + (n.To - n.From) * u;
                    f *= 1 + n.Vibrato * Math.Sin(2 * Math.PI * 6 * t);
                    phase += 2 * Math.PI * f / Rate;
                    v = 0f;
                    for (int h = 1; h <= n.Harmonics && f * h <= bandLimit; h++) v += (float)Math.Sin(phase * h) / h;
                }
                s[first + i] += v * env * n.Level;
            }
        }
        float max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max > 0f)
            for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }
}
