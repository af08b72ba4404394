using KVT;
using Platform;
using Timer = Game.Timer;

namespace Tests.Framework.Services;

public sealed class TimerTests : HostTest
{
    public TimerTests() : base(static () => new SceneObject("Owner").AddComponent<Owner>()) { }

    public static TheoryData<string> Kinds => new() { nameof(Timer), nameof(OldTimer) };

    private static SpanTimer Make(string kind) => kind == nameof(Timer) ? new Timer() : new OldTimer();

    [Theory, MemberData(nameof(Kinds))]
    public void AFreshTimerIsReadyWithProgressZeroAndCountsAsEndedButNeverEnds(string kind)
    {
        var t = Make(kind);
        Assert.True(t.ready);
        Assert.Equal(0f, t.progress);
        Assert.Equal(0f, t.timeRemained);
        Assert.Equal(1f, t.duration);
        Assert.True(t.CheckEndCondition());
        Assert.False(t.Update(5f));
        Assert.True(t.ready);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void UpdateReportsTheEndExactlyOnceAndThenLeavesTimeAlone(string kind)
    {
        var t = Make(kind);
        t.Start(0.5f, SpanTimer.Type.NORMAL);
        Assert.Equal([false, true, false, false], new[] { t.Update(0.25f), t.Update(0.25f), t.Update(0.25f), t.Update(0.25f) });
        Assert.True(t.ended);
        t.Resume();
        Assert.Equal(1f, t.progress);
    }

    // A NaN delta or limit never satisfies "time at or past the limit", so the span runs on.
    public static TheoryData<string, float, float> NotANumber => new()
    {
        { nameof(Timer), 1f, float.NaN }, { nameof(OldTimer), 1f, float.NaN },
        { nameof(Timer), float.NaN, 0.5f }, { nameof(OldTimer), float.NaN, 0.5f },
    };

    [Theory, MemberData(nameof(NotANumber))]
    public void ANotANumberDeltaOrLimitDoesNotEndTheSpan(string kind, float limit, float delta)
    {
        var t = Make(kind);
        t.Start(limit, SpanTimer.Type.NORMAL);
        Assert.False(t.Update(delta));
        Assert.True(t.running);
        Assert.False(t.CheckEndCondition());
    }

    [Theory, MemberData(nameof(Kinds))]
    public void TheOvershootStaysInTheElapsedTime(string kind)
    {
        var t = Make(kind);
        t.Start(1f, SpanTimer.Type.NORMAL);
        t.progress = 0.75f;
        Assert.True(t.Update(0.5f));
        Assert.Equal(1f, t.progress);
        Assert.Equal(0f, t.timeRemained);
        t.Resume();
        Assert.Equal(1.25f, t.progress);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void AZeroSpanOrATimePushedPastTheLimitEndsOnUpdateOfZero(string kind)
    {
        var t = Make(kind);
        t.Start(0f, SpanTimer.Type.NORMAL);
        Assert.True(t.Update(0f));

        t.Start(2f, SpanTimer.Type.NORMAL);
        t.progress = 1f;
        Assert.True(t.running);
        Assert.True(t.Update(0f));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void PausedAndStoppedTimersKeepTheirTimeAndResumeFromIt(string kind)
    {
        var t = Make(kind);
        t.Start(4f, SpanTimer.Type.NORMAL);
        t.Update(1f);
        t.Pause();
        Assert.False(t.Update(10f));
        Assert.Equal(0.25f, t.progress);
        Assert.Equal(3f, t.timeRemained);
        t.Stop();
        Assert.False(t.Update(10f));
        Assert.Equal(0.25f, t.progress);
        t.Resume();
        Assert.False(t.Update(2f));
        Assert.Equal(0.75f, t.progress);
        Assert.True(t.Update(1f));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void ResumeOfANeverStartedTimerEndsOnTheNextUpdate(string kind)
    {
        var t = Make(kind);
        t.Resume();
        Assert.True(t.running);
        Assert.True(t.Update(0f));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void AnInverseTimerFallsFromOneWhileRunningAndReadsLikeANormalOneOtherwise(string kind)
    {
        var t = Make(kind);
        t.Start(2f, SpanTimer.Type.INVERSE);
        t.Pause();
        Assert.Equal(0f, Make(kind).progress);
        t.Resume();
        Assert.Equal(SpanTimer.Type.INVERSE, t._type);
        Assert.Equal(1f, t.progress);
        t.Update(0.5f);
        Assert.Equal(0.75f, t.progress);
        t.Update(1.5f);
        Assert.Equal(1f, t.progress);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void PausingAnEndedTimerMakesItPausedNotEnded(string kind)
    {
        var t = Make(kind);
        t.Start(1f, OldTimer.Type.NORMAL);
        t.ForceEnd();
        Assert.True(t.ended);
        t.Pause();
        Assert.False(t.ended);
        Assert.False(t.running);
        Assert.Equal(0f, t.progress);
    }

    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(2f, -3f, 2f)]
    [InlineData(2f, 0.5f, 1.5f)]
    public void TimeRemainedIsLimitedToTheSpanAndNeverThrows(float limit, float elapsed, float expected)
    {
        var t = new Timer();
        t.Start(limit, Timer.Type.NORMAL);
        t._TIME = elapsed;
        Assert.Equal(expected, t.timeRemained);
    }

    [Fact]
    public void WritingTheElapsedTimeChangesNothingElse()
    {
        var t = new Timer();
        t.Start(2f, Timer.Type.NORMAL);
        t._TIME = 5f;
        Assert.True(t.running);
        Assert.Equal(5f, t._TIME);
        Assert.Equal(2.5f, t.progress);
        Assert.True(t.Update(0f));
    }

    private sealed class Owner : Behaviour
    {
        public readonly Timer Timer = new();
        public int EndedAtFrame = -1;
        protected override void OnStart() => Timer.Start(1f, SpanTimer.Type.NORMAL);

        protected override void OnFrame()
        {
            if (Timer.Update(-7f)) EndedAtFrame = HostClock.FrameCount;
        }
    }

    [Fact]
    public void ANegativeStepStandsForTheFramesScaledDeltaTime()
    {
        host.FrameSeconds = 0.25f;
        HostClock.TimeScale = 0.5f;
        var owner = host.Get("Owner").GetComponent<Owner>()!;
        host.Frames(7);
        Assert.Equal(-1, owner.EndedAtFrame);
        Assert.Equal(0.875f, owner.Timer._TIME);
        host.Frames(1);
        Assert.Equal(8, owner.EndedAtFrame);
    }
}
