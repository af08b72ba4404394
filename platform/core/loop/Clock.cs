namespace Platform;

/// <summary>
/// The runtime's one clock, given through <see cref="RuntimeOptions.Clock"/>: the real-time clock,
/// when asynchronous work (loads, device starts, answers) completes, and whether the audio thread
/// keeps its own time. <see cref="Virtual"/> makes every run the same; <see cref="Wall"/> runs in real time.
/// </summary>
public abstract class Clock
{
    private protected Clock() { }

    /// <summary>Time moves only with the frames; asynchronous work completes at the next frame, or at once when waited on.</summary>
    public static Clock Virtual() => new VirtualClock();

    /// <summary>The wall clock; asynchronous work runs on the thread pool and the audio thread keeps its own time.</summary>
    public static Clock Wall() => new WallClock();

    internal abstract double RealSeconds { get; }

    internal abstract long UtcTicks { get; }

    internal abstract bool AudioKeepsOwnTime { get; }

    /// <summary>Starts over for a fresh runtime.</summary>
    internal abstract void Start();

    /// <summary>A frame of this many unscaled seconds has begun; completes the work that is due.</summary>
    internal abstract void Advance(double seconds);

    /// <summary>Begins work that completes asynchronously; the work must not need the frame loop.</summary>
    internal abstract Completion Begin(Action work);

    /// <summary>Blocks until the work is done; it finishes without frames.</summary>
    internal abstract void Wait(Completion completion);

    /// <summary>Whether the work is done, once the clock has had its say on a look at it.</summary>
    internal abstract bool Poll(Completion completion);
}
