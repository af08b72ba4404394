using System.Diagnostics;

namespace Platform;

/// <summary>The wall clock: asynchronous work runs on the thread pool, and the audio thread keeps its own time.</summary>
internal sealed class WallClock : Clock
{
    private readonly Stopwatch elapsed = new();

    internal override double RealSeconds => elapsed.Elapsed.TotalSeconds;

    internal override long UtcTicks => DateTime.UtcNow.Ticks;

    internal override bool AudioKeepsOwnTime => true;

    internal override void Start() => elapsed.Restart();

    internal override void Advance(double seconds) { }

    internal override Completion Begin(Action work)
    {
        var c = new Completion(this, work);
        c.Task = Task.Run(c.Run);
        return c;
    }

    internal override void Wait(Completion completion) => completion.Task?.Wait();

    internal override bool Poll(Completion completion) => completion.Finished;
}
