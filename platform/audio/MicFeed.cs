namespace Platform;

/// <summary>What a simulated microphone hears: mono samples by frame index at a requested rate.</summary>
public abstract class MicFeed
{
    public static MicFeed Silence { get; } = new SilenceFeed();

    /// <summary>A sine tone.</summary>
    public static MicFeed Tone(float hertz, float amplitude = 0.5f) => new ToneFeed(hertz, amplitude);

    /// <summary>Recorded mono samples at their own rate; silence after their end unless they loop.</summary>
    public static MicFeed FromSamples(float[] samples, int rate, bool loop = false) => new SampleFeed(samples, rate, loop);

    /// <summary>The samples of a WAV file (channels mixed down); an unreadable file fails with its reason.</summary>
    public static MicFeed FromWav(string path, bool loop = false)
    {
        if (!WavCodec.TryDecode(File.ReadAllBytes(path), out var wav, out var error))
            throw new InvalidDataException(path + ": " + error);
        var mono = new float[wav!.Frames];
        for (int i = 0; i < mono.Length; i++)
        {
            float s = 0;
            for (int c = 0; c < wav.Channels; c++) s += wav.Samples[i * wav.Channels + c];
            mono[i] = s / wav.Channels;
        }
        return new SampleFeed(mono, wav.Rate, loop);
    }

    /// <summary>Fills the destination with the feed from frame <paramref name="start"/> on, at <paramref name="rate"/>.</summary>
    public abstract void Read(Span<float> destination, long start, int rate);

    private sealed class SilenceFeed : MicFeed
    {
        public override void Read(Span<float> destination, long start, int rate) => destination.Clear();
    }

    private sealed class ToneFeed(float hertz, float amplitude) : MicFeed
    {
        public override void Read(Span<float> destination, long start, int rate)
        {
            double w = 2 * Math.PI * hertz / rate;
            for (int i = 0; i < destination.Length; i++)
                destination[i] = amplitude * (float)Math.Sin(w * (start + i));
        }
    }

    private sealed class SampleFeed(float[] samples, int sourceRate, bool loop) : MicFeed
    {
        public override void Read(Span<float> destination, long start, int rate)
        {
            double step = (double)sourceRate / rate;
            int n = samples.Length;
            for (int i = 0; i < destination.Length; i++)
            {
                double p = (start + i) * step;
                if (loop && n > 0) p %= n;
                int k = (int)Math.Min(p, int.MaxValue);
                if (k >= n) { destination[i] = 0f; continue; }
                float a = samples[k], b = k + 1 < n ? samples[k + 1] : (loop ? samples[0] : 0f);
                destination[i] = a + (b - a) * (float)(p - k);
            }
        }
    }
}
