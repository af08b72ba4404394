using BenchmarkDotNet.Attributes;
using box;

namespace Bench.Audio;

/// <summary>
/// Resampling 48,000 Hz audio to the 4,000 Hz voice stream: one 1,024-frame output block as the
/// audio thread gets it (into a reused buffer, and as a new array), and one whole second.
/// Times and allocations are per call, so that what one audio callback allocates shows as it is.
/// </summary>
[MemoryDiagnoser]
public class TimeAdjustBench
{
    private const float ToStream = 4000f / 48000f;
    private readonly float[] block = new float[1024];
    private readonly float[] second = new float[48000];
    private readonly float[] into = new float[4000];

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < second.Length; i++) second[i] = 0.8f * MathF.Sin(i * 0.02f);
        Array.Copy(second, block, block.Length);
    }

    [Benchmark]
    public int BlockIntoBuffer() => GranularSynth.TimeAdjust(block, into, 1, ToStream);

    [Benchmark]
    public float[] BlockNewArray()
    {
        GranularSynth.TimeAdjust(block, out var output, 1, ToStream);
        return output;
    }

    [Benchmark]
    public int SecondIntoBuffer() => GranularSynth.TimeAdjust(second, into, 1, ToStream);
}
