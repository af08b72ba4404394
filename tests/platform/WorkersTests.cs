using Platform;

namespace Tests.Platform;

/// <summary>Worker threads: on the virtual clock what a worker hands over lands in the next frame, a held worker is waited for once, a failure is logged.</summary>
public sealed class WorkersTests : HostTest
{
    [Fact]
    public void OnTheVirtualClockAWorkerOfOneFrameHasFinishedBeforeTheNextFramesMessages()
    {
        int done = 0, seenInMessages = -1;
        string? name = null;
        Runtime.AddHook(FramePhase.Messages, () => { if (seenInMessages < 0 && Volatile.Read(ref done) == 1) seenInMessages = HostClock.FrameCount; });
        host.Frames(1);
        Workers.Start("slow", () =>
        {
            name = Thread.CurrentThread.Name;
            Thread.Sleep(50);
            Volatile.Write(ref done, 1);
        });
        int started = HostClock.FrameCount;
        host.Frames(1);
        Assert.Equal(started + 1, seenInMessages);
        Assert.Equal(("slow", 1), (name, Workers.Started));
    }

    [Fact]
    public void OnTheVirtualClockAWorkerStartedDuringAFrameBeginsWhenTheFrameHasEnded()
    {
        int began = 0, first = -1, seenHeld = -1, seenLate = -1, seenInMessages = -1;
        // The main thread held right after the start, as a busy machine may hold it.
        Workers.AfterStart = _ => { Thread.Sleep(150); seenHeld = Volatile.Read(ref began); };
        Runtime.AddHook(FramePhase.Update, () =>
        {
            if (first >= 0) return;
            first = HostClock.FrameCount;
            Workers.Start("quick", () => Volatile.Write(ref began, 1));
        });
        Runtime.AddHook(FramePhase.LateUpdate, () => { if (HostClock.FrameCount == first) seenLate = Volatile.Read(ref began); });
        Runtime.AddHook(FramePhase.Messages, () => { if (first >= 0 && HostClock.FrameCount == first + 1) seenInMessages = Volatile.Read(ref began); });
        host.Frames(2);
        Assert.Equal((0, 0, 1), (seenHeld, seenLate, seenInMessages));
    }

    [Fact]
    public void AHeldWorkerIsWaitedForOnceAndAFailingOneIsLogged()
    {
        using var release = new ManualResetEventSlim();
        Workers.WaitLimit = TimeSpan.FromMilliseconds(30);
        Workers.Start("held", () => release.Wait(TimeSpan.FromSeconds(10)));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Frames(10);
        release.Set();
        Assert.True(clock.ElapsedMilliseconds >= 25);
        Assert.Single(host.Log, e => e.Message == "Worker 'held' still running after 30 ms; the frames go on without waiting for it");

        Workers.Start("broken", () => throw new InvalidOperationException("no luck"));
        host.Frames(1);
        Assert.True(host.Logged("Worker 'broken' failed: InvalidOperationException: no luck", LogLevel.Error));
    }

    [Fact]
    public void TheWallClockNeverWaits()
    {
        using var wall = new HostHarness(options: new RuntimeOptions { Clock = Clock.Wall() });
        using var release = new ManualResetEventSlim();
        Workers.Start("held", () => release.Wait(TimeSpan.FromSeconds(10)));
        wall.Frames(3);
        release.Set();
        Assert.DoesNotContain(wall.Log, e => e.Message.Contains("still running", StringComparison.Ordinal));
    }
}
