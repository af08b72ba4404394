using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench.Platform;

/// <summary>
/// One frame of the loop with 1,000 components that each have a frame callback (two kinds, taking
/// turns, as a scene holds many kinds), beside its floor: a plain loop of 1,000 virtual calls over
/// objects of two kinds that do the same work.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
    }

    private sealed class Counter : Behaviour
    {
        public int Count;
        protected override void OnFrame() => Count++;
    }

    private abstract class Plain
    {
        public abstract void Tick();
    }

    private sealed class PlainTicker : Plain
    {
        public int Ticks;
        public override void Tick() => Ticks++;
    }

    private sealed class PlainCounter : Plain
    {
        public int Count;
        public override void Tick() => Count++;
    }

    private readonly Plain[] plain = Enumerable.Range(0, 1000).Select(i => i % 2 == 0 ? (Plain)new PlainTicker() : new PlainCounter()).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Scenes.Register("Bench", () =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = new SceneObject("T" + i);
                if (i % 2 == 0) o.AddComponent<Ticker>();
                else o.AddComponent<Counter>();
            }
        });
        Scenes.LoadNow("Bench");
        for (int i = 0; i < 10; i++) Runtime.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void VirtualCalls()
    {
        var a = plain;
        for (int i = 0; i < a.Length; i++) a[i].Tick();
    }

    [Benchmark]
    public void Frame() => Runtime.Step(1f / 60f);
}
