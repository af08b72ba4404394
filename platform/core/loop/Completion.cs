namespace Platform;

/// <summary>Asynchronous work begun through the runtime's <see cref="Clock"/>; done once the clock has completed it.</summary>
internal sealed class Completion
{
    private readonly Clock clock;
    private readonly Action work;
    private int claimed;
    private volatile bool done;

    internal Completion(Clock clock, Action work)
    {
        this.clock = clock;
        this.work = work;
    }

    /// <summary>Done; polling it is a way of waiting on it (a busy wait on the main thread finishes without frames).</summary>
    public bool IsDone => done || clock.Poll(this);

    /// <summary>Blocks until the work is done; it finishes without frames.</summary>
    public void Wait()
    {
        if (!done) clock.Wait(this);
    }

    internal bool Finished => done;

    /// <summary>The task running the work, on a clock that runs it on the thread pool.</summary>
    internal Task? Task { get; set; }

    /// <summary>Runs the work unless it has run already or is running elsewhere.</summary>
    internal void Run()
    {
        if (Interlocked.Exchange(ref claimed, 1) != 0) return;
        try { work(); }
        catch (Exception e) { DebugLog.Exception(e); }
        finally { done = true; }
    }
}
