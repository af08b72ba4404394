using KVT;
using Platform;
using Random = KVT.Random;

namespace Tests.Framework.Library;

public sealed class TimersAndRandomTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void EachFiresWhenTheIntervalIsPassedAndKeepsTheRemainder()
    {
        var c = new Chronos();
        var fired = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            host.Frame(0.2f);
            fired.Add(c.Each(0.5f));
        }
        Assert.Equal([false, false, true], fired);
        Assert.Equal(0.1f, c.t, 5);

        var exact = new Chronos { t = 0.3f };
        host.Frame(0.2f);
        Assert.False(exact.Each(0.5f));

        var every = new Chronos { t = -4f };
        Assert.True(every.Each(0f));
        Assert.Equal(0f, every.t);
    }

    [Fact]
    public void ACountDownRunsItsCourse()
    {
        var c = new Chronos();
        Assert.True(c.Charge(2f));
        Assert.False(c.Charge(2f));
        var progress = new List<float> { c.progress };
        var running = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            host.Frame(0.5f);
            running.Add(c.CoolDown());
            progress.Add(c.progress);
        }
        Assert.Equal([true, true, true, true, false], running);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 0f, 0f], progress);
        Assert.Equal(1.5f, c.Reset() + 1.5f);
    }

    [Fact]
    public void TheStopwatchStartsAtZero()
    {
        Assert.Equal(0f, Chronos.now());
        Assert.NotEqual(0, Chronos.first_now);
        Assert.True(Chronos.now() >= 0f);
    }

    [Fact]
    public void ARandomTimerFiresOnTheFirstFrameThenDrawsItsInterval()
    {
        var r = new RandomTimer { min = 1f, max = 2f };
        r.Reset();
        host.Frame(0.1f);
        Assert.True(r.Test());
        Assert.InRange(r.t, 1f, 2f);
        host.Frame(0.1f);
        Assert.False(r.Test());
    }

    [Fact]
    public void ALerperEasesAlongItsCurve()
    {
        var l = new Lerper(1f);
        Assert.Equal(1f, l._value);
        l.ask(0f);
        var values = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.Frame(0.25f);
            values.Add(l.value);
        }
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f], values);
        l.reset(3f);
        Assert.Equal((3f, 3f, 0f), (l._value, l._requested_value, l.t));
        l.ask(1f);
        host.Frame(0.5f);
        Assert.Equal(2f, l.value);
        host.Frame(0.5f);
        Assert.Equal(1f, l.value);
    }

    [Fact]
    public void TheToggleBuildsUpRestsAndReleases()
    {
        var l = new Lerper(1f);
        var seen = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            l.toggle(true, 0.1f);
            seen.Add(l.position);
        }
        Assert.Equal(0.5f, seen[^1], 5);
        Assert.Equal(0.1f, seen[0], 5);
        for (int i = 0; i < 4; i++) l.toggle(false, 0.1f);
        Assert.Equal(0.9f, l.position, 5);
        Assert.Equal(0f, l.toggle(false, 0.1f));
        Assert.Equal(0f, l.position);
    }

    [Fact]
    public void TheGeneratorStartsFromItsSeed()
    {
        var r = new Random(1);
        Assert.Equal((181353ul, 7ul), (r.m_stateA, r.m_stateB));
        Assert.Equal(8.246952631907334e-08f, r.Next());
        Assert.Equal((7ul, 1521294237231ul), (r.m_stateA, r.m_stateB));
        Assert.Equal(1.6494223586960288e-07f, r.Next());
        Assert.Equal(0.691806972026825f, r.Next());

        var zero = new Random(0);
        Assert.Equal((1, 181353ul, 7ul), (zero.m_seed, zero.m_stateA, zero.m_stateB));
        var minus = new Random(-1);
        Assert.Equal((-1, 778905203850135ul, 30064771065ul), (minus.m_seed, minus.m_stateA, minus.m_stateB));
        Assert.Equal(1, new Random().m_seed);
    }

    [Fact]
    public void SavedStateContinuesTheSequenceElsewhere()
    {
        var a = new Random(276534);
        a.Next();
        a.GetState(out int seed, out ulong sa, out ulong sb);
        Assert.Equal(276534, seed);
        var b = new Random(5);
        b.Reset(sa, sb);
        Assert.Equal(5, b.m_seed);
        Assert.Equal(a.Next(), b.Next());
        a.Reset();
        Assert.Equal(new Random(276534).Next(), a.Next());
        a.Reset(0ul, 0ul);
        Assert.Equal(0f, a.Next());
    }

    [Fact]
    public void IntegerRangesIncludeBothEnds()
    {
        var r = new Random(3);
        var state = r.m_stateB;
        Assert.Equal(3, r.Next(3, 3));
        Assert.Equal(state, r.m_stateB);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.Next(0, 5));
        Assert.Equal([0, 1, 2, 3, 4, 5], seen.Order());
        Assert.InRange(r.NextInt(), 0, int.MaxValue);
    }

    [Fact]
    public void NegativeRangesStayInsideTheirBounds()
    {
        // A fraction near 1 gives −5 + 4.999 · r close to −0.001, which truncation would turn into 0.
        var r = new Random();
        r.Reset(0ul, ulong.MaxValue);
        Assert.Equal(-1, r.Next(-5, -1));
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.Next(-5, -1));
        Assert.Equal([-5, -4, -3, -2, -1], seen.Order());
    }

    [Fact]
    public void VectorsTakeThreeSteps()
    {
        var a = new Random(9);
        var b = new Random(9);
        var v = a.NextVector(2f, 4f);
        Assert.Equal(new System.Numerics.Vector3(b.Next(2f, 4f), b.Next(2f, 4f), b.Next(2f, 4f)), v);
        Assert.Equal(new System.Numerics.Vector3(b.Next(), b.Next(), b.Next()), a.NextVector());
    }
}
