using BenchmarkDotNet.Attributes;
using box;

namespace Bench.Audio;

/// <summary>ADPCM encode and decode of one second of the 4,000 Hz voice stream; times are per sample.</summary>
[MemoryDiagnoser]
public class AdpcmBench
{
    private const int Samples = 4000;
    private readonly int[] pcm = new int[Samples];
    private readonly byte[] codes = new byte[Samples];
    private readonly ADPCM codec = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        for (int i = 0; i < Samples; i++)
            pcm[i] = (int)(20000 * MathF.Sin(i * 0.3f) * MathF.Sin(i * 0.004f) + rng.Next(-500, 500));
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
    public int Decode()
    {
        int sum = 0;
        foreach (byte c in codes) sum += codec.Decode(c);
        return sum;
    }
}
