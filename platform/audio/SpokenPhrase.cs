namespace Platform;

/// <summary>
/// A short spoken phrase made in code, for a microphone that hears a child talk: three words of
/// voiced syllables ("ciao a tutti"), each a glottal tone with a falling pitch whose harmonics are
/// shaped by the formants of its vowel, consonants as bursts of shaped noise, pauses between words.
/// The same samples every time; peak 0.5.
/// </summary>
public static class SpokenPhrase
{
    /// <summary>Formant frequencies and bandwidths in Hz of the vowels used.</summary>
    private static readonly Dictionary<char, (float F, float B)[]> Vowels = new()
    {
        ['a'] = [(850, 90), (1250, 110), (2800, 160)],
        ['o'] = [(520, 80), (900, 100), (2600, 160)],
        ['u'] = [(380, 70), (850, 100), (2500, 160)],
        ['i'] = [(330, 60), (2500, 140), (3300, 200)],
    };

    /// <summary>Syllables: start and length in seconds, the consonant's noise length before the vowel, the vowels, pitch from and to.</summary>
    private static readonly (float Start, float Seconds, float Noise, string Vowels, float From, float To)[] Syllables =
    [
        (0.10f, 0.40f, 0.06f, "ia", 290f, 250f),  // ciao: "ch" then a glide from i to a...
        (0.50f, 0.22f, 0f, "o", 250f, 220f),      // ...ending in o
        (0.85f, 0.25f, 0f, "a", 270f, 240f),      // a
        (1.30f, 0.22f, 0.03f, "u", 300f, 260f),   // tu
        (1.55f, 0.30f, 0.03f, "i", 260f, 200f),   // tti
    ];

    public const float Seconds = 2f;

    /// <summary>The phrase as mono samples at the rate.</summary>
    public static float[] Render(int rate)
    {
        var s = new float[(int)(Seconds * rate)];
        uint noise = 0x2545F491u;
        var formants = new (float F, float B)[3];
        foreach (var (start, length, consonant, vowels, from, to) in Syllables)
        {
            int first = (int)(start * rate), count = (int)(length * rate), burst = (int)(consonant * rate);
            for (int i = 0; i < burst && first + i < s.Length; i++)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                float t = (float)i / burst;
                s[first + i] += (noise / (float)uint.MaxValue * 2f - 1f) * 0.3f * MathF.Sin(MathF.PI * t);
            }
            double phase = 0;
            for (int i = 0; i < count && first + burst + i < s.Length; i++)
            {
                float u = (float)i / count;
                float f0 = from + (to - from) * u;
                phase += 2 * Math.PI * f0 / rate;
                Blend(vowels, u, formants);
                float v = 0f;
                for (int h = 1; h * f0 < 4000f; h++)
                    v += Gain(formants, h * f0) * (float)Math.Sin(phase * h) / h;
                // A soft start and end of the voice, as the vocal folds start and stop.
                float env = MathF.Min(1f, MathF.Min(u / 0.1f, (1f - u) / 0.2f));
                s[first + burst + i] += v * env;
            }
        }
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] *= 0.5f / max;
        return s;
    }

    /// <summary>The formants at a point of the syllable: a glide from the first vowel to the last.</summary>
    private static void Blend(string vowels, float u, (float F, float B)[] mix)
    {
        var a = Vowels[vowels[0]];
        var b = Vowels[vowels[^1]];
        float w = vowels.Length == 1 ? 0f : Math.Clamp((u - 0.2f) / 0.4f, 0f, 1f);
        for (int k = 0; k < mix.Length; k++) mix[k] = (a[k].F + (b[k].F - a[k].F) * w, a[k].B + (b[k].B - a[k].B) * w);
    }

    /// <summary>How strongly the vocal tract passes a harmonic: the sum of its formants' resonances.</summary>
    private static float Gain((float F, float B)[] formants, float f)
    {
        float g = 0.05f;
        foreach (var (c, b) in formants)
        {
            float x = (f - c) / b;
            g += 1f / (1f + x * x);
        }
        return g;
    }
}
