using System.Collections.Concurrent;

namespace Tests.Audio;

public sealed class ConcurrentQueueTests
{
    [Fact]
    public void TheAppsQueueWinsOverTheRuntimesWhereBothAreInScope()
    {
        var q = new ConcurrentQueue<int>();
        Assert.Equal(typeof(global::ConcurrentQueue<int>), q.GetType());
        Assert.NotEqual(typeof(System.Collections.Concurrent.ConcurrentQueue<int>), q.GetType());
    }

    [Fact]
    public void ItemsComeOutInOrderAcrossThreads()
    {
        const int n = 100_000;
        var q = new ConcurrentQueue<int>();
        var producer = new Thread(() =>
        {
            for (int i = 0; i < n; i++) q.Enqueue(i);
        });
        producer.Start();
        var got = new List<int>(n);
        int item = -1;
        while (got.Count < n)
        {
            if (q.TryDequeue(ref item)) got.Add(item);
            else Thread.Yield();
        }
        producer.Join();
        Assert.Equal(Enumerable.Range(0, n), got);
    }

    [Fact]
    public void AnEmptyQueueLeavesTheCallersVariableAndStaysUsableAfterAFailedDequeue()
    {
        var q = new ConcurrentQueue<string>();
        string item = "kept";
        Assert.False(q.TryDequeue(ref item));
        Assert.Equal("kept", item);
        Assert.Throws<InvalidOperationException>(() => q.Dequeue());
        Assert.Throws<InvalidOperationException>(() => q.Peek());
        Assert.False(Monitor.IsEntered(q.SyncRoot));
        q.Enqueue("a");
        q.Enqueue("b");
        Assert.Equal("a", q.Peek());
        Assert.Equal("a", q.Dequeue());
        var copy = new string?[3];
        q.CopyTo(copy, 1);
        Assert.Equal(new string?[] { null, "b", null }, copy);
        q.Clear();
        Assert.Empty(q);
        Assert.True(q.IsSynchronized);
    }

    [Fact]
    public void AnEnumerationHoldsTheLockFromItsFirstAdvanceUntilItIsDisposed()
    {
        var q = new ConcurrentQueue<int>();
        q.Enqueue(1);
        q.Enqueue(2);
        var e = q.GetEnumerator();
        Assert.False(Monitor.IsEntered(q.SyncRoot));
        Assert.True(e.MoveNext());
        Assert.Equal(1, e.Current);
        Assert.Throws<NotSupportedException>(e.Reset);

        var enqueued = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            q.Enqueue(3);
            enqueued.Set();
        });
        other.Start();
        // Once the other thread waits (or, were the lock not held, has ended), however long a busy machine takes to get it there.
        Assert.True(SpinWait.SpinUntil(() => (other.ThreadState & (ThreadState.WaitSleepJoin | ThreadState.Stopped)) != 0, TimeSpan.FromSeconds(60)));
        Assert.False(enqueued.IsSet);
        Assert.Equal(2, q.Count);

        e.Dispose();
        Assert.True(enqueued.Wait(TimeSpan.FromSeconds(60)));
        other.Join();
        Assert.Equal([1, 2, 3], q.ToList());
        Assert.False(Monitor.IsEntered(q.SyncRoot));
    }

    [Fact]
    public void ChangingTheQueueFromTheEnumeratingThreadFailsTheNextAdvance()
    {
        var q = new ConcurrentQueue<int>();
        q.Enqueue(1);
        using var e = q.GetEnumerator();
        Assert.True(e.MoveNext());
        q.Enqueue(2);
        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        Assert.False(Monitor.IsEntered(q.SyncRoot));
    }
}
