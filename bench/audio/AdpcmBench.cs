using BenchmarkDotNet.Attributes;
using box;

namespace Bench.Audio;

/// <summary>
/// ADPCM encode and decode of a long non-repeating signal (speech-like noise: filtered noise under a
/// syllable-rate envelope), ten million samples, so that no branch predictor can learn it. Encode and
/// Decode take one code per call, as the voice stream's callers once did; the runs take a whole span.
/// Times are per sample.
/// </summary>
[MemoryDiagnoser]
public class AdpcmBench
{
    private const int Samples = 10_000_000;
    private readonly int[] pcm = new int[Samples];
    private readonly byte[] codes = new byte[Samples];
    private readonly short[] decoded = new short[Samples];
    private readonly ADPCM codec = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        float low = 0, band = 0, depth = 1;
        for (int i = 0; i < Samples; i++)
        {
            if (i % 1000 == 0) depth = 0.2f + 0.8f * (float)rng.NextDouble();
            // A resonant filter on white noise gives formant-like colour; the envelope rises and falls
            // about four times a second at 4,000 Hz with a random depth per syllable.
            float white = (float)rng.NextDouble() * 2 - 1;
            low += 0.25f * band;
            band += 0.25f * (white - low - 0.3f * band);
            float envelope = MathF.Abs(MathF.Sin(i * (MathF.PI * 4 / 4000f))) * depth;
            pcm[i] = (int)System.Math.Clamp(20000 * envelope * low, -39000, 39000);
        }
        var encoder = new ADPCM();
        for (int i = 0; i < Samples; i++) codes[i] = encoder.Encode(pcm[i]);
    }

    [Benchmark(OperationsPerInvoke = Samples)]
    public int Encode()
    {
        int sum = 0;
        foreach (int s in pcm) sum += codec.Encode(s);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Samples)]
    public int EncodeRun()
    {
        codec.Encode(pcm, codes);
        return codes[^1];
    }

    [Benchmark(OperationsPerInvoke = Samples)]
    public int DecodeRun()
    {
        codec.Decode(codes, decoded);
        return decoded[^1];
    }

    [Benchmark(OperationsPerInvoke = Samples)]
    public int Decode()
    {
        int sum = 0;
        foreach (byte c in codes) sum += codec.Decode(c);
        return sum;
    }
}
