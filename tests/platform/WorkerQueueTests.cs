using Platform;

namespace Tests.Platform;

/// <summary>
/// A long-lived worker with a queue: one thread for all its items, on the virtual clock what a frame
/// handed over is done before the next frame's messages (and what a frame hands over is not waited for
/// in that frame), a held worker is waited for once, the closing work comes last, a pause lets it finish.
/// </summary>
public sealed class WorkerQueueTests : HostTest
{
    [Fact]
    public void OnTheVirtualClockTheItemsOfEarlierFramesAreDoneBeforeTheMessagesOnOneThread()
    {
        var threads = new HashSet<int>();
        int done = 0;
        var seen = new List<(int Frame, int Done)>();
        var queue = new WorkerQueue<int>("slow", 8, _ =>
        {
            Thread.Sleep(20);
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            Interlocked.Increment(ref done);
        });
        int first = HostClock.FrameCount + 1;
        // Two items in the first frame, one in the second, none in the third.
        Runtime.AddHook(FramePhase.Update, () =>
        {
            int f = HostClock.FrameCount - first;
            if (f == 0) { queue.TryHand(1); queue.TryHand(2); }
            if (f == 1) queue.TryHand(3);
        });
        Runtime.AddHook(FramePhase.Messages, () => seen.Add((HostClock.FrameCount - first, Volatile.Read(ref done))));
        host.Frames(4);
        Assert.Equal([(0, 0), (1, 2), (2, 3), (3, 3)], seen);
        Assert.Single(threads);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.Equal(1, Workers.Started);
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void AnItemHandedBeforeTheMessagesOfAFrameIsNotWaitedForInThatFrame()
    {
        using var release = new ManualResetEventSlim();
        Workers.WaitLimit = TimeSpan.FromMilliseconds(50);
        var queue = new WorkerQueue<int>("held", 4, _ => release.Wait(TimeSpan.FromSeconds(10)));
        host.Frames(1);
        bool handed = false;
        Runtime.AddHook(FramePhase.Clocks, () => { if (!handed) handed = queue.TryHand(1); });
        host.Frames(1);
        Assert.DoesNotContain(host.Log, e => e.Message.Contains("still running", StringComparison.Ordinal));
        host.Frames(3);
        release.Set();
        Assert.Single(host.Log, e => e.Message == "Worker 'held' still running after 50 ms; the frames go on without waiting for it");
    }

    [Fact]
    public void AFullQueueRefusesAndTheClosingWorkComesAfterTheLastItem()
    {
        var order = new List<string>();
        var handed = new List<bool>();
        Runtime.AddHook(FramePhase.Update, () =>
        {
            if (handed.Count > 0) return;
            // Made during a frame, its thread begins when the frame has ended: nothing is taken before.
            var queue = new WorkerQueue<string>("ordered", 2, item =>
            {
                if (item == "bad") throw new InvalidOperationException("no luck");
                lock (order) order.Add(item);
            }, () => { lock (order) order.Add("closed"); });
            handed.Add(queue.TryHand("a"));
            handed.Add(queue.TryHand("bad"));
            handed.Add(queue.TryHand("c"));
            queue.Complete();
            handed.Add(queue.TryHand("d"));
        });
        host.Frames(2);
        Assert.Equal([true, true, false, false], handed);
        Assert.Equal(["a", "closed"], order);
        Assert.True(host.Logged("Worker 'ordered' failed: InvalidOperationException: no luck", LogLevel.Error));
    }

    [Fact]
    public void OnTheWallClockAPauseGivesTheWorkerItsTimeToFinish()
    {
        using var wall = new HostHarness(options: new RuntimeOptions { Clock = Clock.Wall() });
        int done = 0;
        var queue = new WorkerQueue<int>("pausing", 8, _ =>
        {
            Thread.Sleep(30);
            Interlocked.Increment(ref done);
        });
        for (int i = 0; i < 4; i++) queue.TryHand(i);
        Runtime.SendAppPause(true);
        Assert.Equal(4, Volatile.Read(ref done));
    }
}
