using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench.Platform;

/// <summary>One frame of the loop with 1,000 components that each have a frame callback.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Scenes.Register("Bench", () =>
        {
            for (int i = 0; i < 1000; i++) new SceneObject("T" + i).AddComponent<Ticker>();
        });
        Scenes.LoadNow("Bench");
        for (int i = 0; i < 10; i++) Runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Runtime.Step(1f / 60f);
}
