namespace Platform;

/// <summary>
/// A long-lived worker: items handed over from the app are done one after another, first in first
/// out, on one thread started through <see cref="Workers"/>, from a queue of a fixed size (nothing is
/// allocated per item). On the virtual clock the frame loop waits, before the message phase of each
/// frame, until every item handed over in earlier frames is done, rather than for the thread to end,
/// so that what the worker hands back lands in the same frame in every run; the wait is bounded as
/// for any worker, and the wall clock never waits. After <see cref="Complete"/> the worker does the
/// items still queued, then its closing work, and ends. A failing item is logged and the next one runs.
/// </summary>
public sealed class WorkerQueue<T> : Workers.IQueue
{
    private readonly string name;
    private readonly T[] items;
    private readonly Action<T> work;
    private readonly Action? closing;
    private readonly object gate = new();
    private int head, count;
    // Items handed over (the closing work counts as one) and done; those handed before the frame of the last hand-over.
    private long handed, done, handedBeforeLastFrame;
    private int lastFrame = int.MinValue;
    private bool completed, cancelled;

    /// <param name="capacity">How many items may wait at once.</param>
    /// <param name="work">Does one item, on the worker's thread.</param>
    /// <param name="closing">Runs on the worker's thread after the last item once the queue is complete.</param>
    public WorkerQueue(string name, int capacity, Action<T> work, Action? closing = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentNullException.ThrowIfNull(work);
        this.name = name;
        items = new T[capacity];
        this.work = work;
        this.closing = closing;
        Workers.StartQueue(name, Run, this);
    }

    public string Name => name;

    /// <summary>Items handed over and not yet done (the closing work included once the queue is complete).</summary>
    public int Pending
    {
        get { lock (gate) return (int)(handed - done); }
    }

    /// <summary>Hands an item over; false when the queue is full or complete (the item is not taken).</summary>
    public bool TryHand(T item)
    {
        lock (gate)
        {
            if (completed || cancelled || count == items.Length) return false;
            items[(head + count) % items.Length] = item;
            count++;
            Count();
            Monitor.PulseAll(gate);
        }
        return true;
    }

    /// <summary>No more items: the worker does those queued, then the closing work, and ends.</summary>
    public void Complete()
    {
        lock (gate)
        {
            if (completed) return;
            completed = true;
            Count();
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until everything handed over so far is done; false when it is not within the limit.</summary>
    public bool Drain(TimeSpan limit)
    {
        lock (gate) return AwaitDone(handed, limit);
    }

    private void Count()
    {
        int frame = HostClock.FrameCount;
        if (frame != lastFrame)
        {
            handedBeforeLastFrame = handed;
            lastFrame = frame;
        }
        handed++;
    }

    // Under the gate.
    private bool AwaitDone(long target, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (done < target && !cancelled)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            Monitor.Wait(gate, left);
        }
        return true;
    }

    bool Workers.IQueue.AwaitHandedBefore(int frame, TimeSpan limit)
    {
        lock (gate) return AwaitDone(lastFrame < frame ? handed : handedBeforeLastFrame, limit);
    }

    void Workers.IQueue.Cancel()
    {
        lock (gate)
        {
            cancelled = true;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            T item;
            lock (gate)
            {
                while (count == 0 && !completed && !cancelled) Monitor.Wait(gate);
                if (cancelled) return;
                if (count == 0) break;
                item = items[head];
                items[head] = default!;
                head = (head + 1) % items.Length;
                count--;
            }
            try { work(item); }
            catch (Exception e) { Failed(e); }
            lock (gate)
            {
                done++;
                Monitor.PulseAll(gate);
            }
        }
        try { closing?.Invoke(); }
        catch (Exception e) { Failed(e); }
        lock (gate)
        {
            done++;
            Monitor.PulseAll(gate);
        }
    }

    private void Failed(Exception e) => DebugLog.Error("Worker '" + name + "' failed: " + e.GetType().Name + ": " + e.Message);
}
