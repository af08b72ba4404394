namespace Platform;

/// <summary>
/// Time that moves only with the frames. Asynchronous work completes in order at the start of the
/// next frame, or at once when the main thread waits on it or looks whether it is done, so a run
/// is the same every time and a busy wait on the main thread finishes without frames.
/// </summary>
internal sealed class VirtualClock : Clock
{
    // A fixed instant, so that times of day are the same in every run.
    private static readonly long DefaultEpoch = new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Utc).Ticks;
    private long epoch = DefaultEpoch;

    private readonly object gate = new();
    private readonly List<Completion> pending = new();
    private readonly List<Completion> due = new();
    private double realSeconds;

    internal override double RealSeconds => realSeconds;

    internal override long UtcTicks => epoch + (long)(realSeconds * TimeSpan.TicksPerSecond);

    internal override bool AudioKeepsOwnTime => false;

    internal override void Start()
    {
        realSeconds = 0;
        epoch = Runtime.Options.StartInstant is { } start ? (start.Kind == DateTimeKind.Local ? start.ToUniversalTime() : start).Ticks : DefaultEpoch;
        lock (gate) pending.Clear();
    }

    internal override void Advance(double seconds)
    {
        realSeconds += seconds;
        // What was begun before this frame; work begun while completing waits for the next one.
        lock (gate)
        {
            due.AddRange(pending);
            pending.Clear();
        }
        foreach (var c in due) c.Run();
        due.Clear();
    }

    internal override Completion Begin(Action work)
    {
        var c = new Completion(this, work);
        lock (gate) pending.Add(c);
        return c;
    }

    internal override void Wait(Completion completion)
    {
        completion.Run();
        SpinWait.SpinUntil(() => completion.Finished);
    }

    internal override bool Poll(Completion completion)
    {
        if (Runtime.IsMainThread) completion.Run();
        return completion.Finished;
    }
}
