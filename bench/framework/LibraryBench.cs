using System.Numerics;
using BenchmarkDotNet.Attributes;
using KVT;
using Platform;

namespace Bench.Framework;

/// <summary>The framework values' hot operations, which must not allocate.</summary>
[MemoryDiagnoser]
public class LibraryBench
{
    private readonly KVT.Random random = new(276534);
    private Memory memory;
    private readonly Ray ray = new(new Vector3(0.1f, 0.2f, -5f), Vector3.UnitZ);
    private readonly Matrix4 box = Matrix4.TRS(new Vector3(0, 0, 3), Rotations.Euler(10, 20, 30), Vector3.One);
    private vec3 velocity;

    [GlobalSetup]
    public void Setup() => memory.Initialize(1 << 20);

    [Benchmark]
    public float RandomNext() => random.Next();

    [Benchmark]
    public int MemoryTake()
    {
        if (memory.count > (1 << 20) - 64) memory.count = 0;
        return memory.Take(24);
    }

    [Benchmark]
    public vec3 SmoothDamp() => vec3.SmoothDamp(vec3.zero, new vec3(1, 2, 3), ref velocity, 0.3f, 100f, 1f / 60f);

    [Benchmark]
    public bool RayBox() => ray.IntersectsBox(2, 2, 2, box, out _);
}
