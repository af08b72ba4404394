namespace Platform;

/// <summary>
/// Worker threads that the app starts for work off the main thread: one new thread per call, at
/// normal priority. On the virtual clock a worker started during a frame begins only when that frame
/// has ended, and the frame loop waits, before the message phase of each frame, for the workers started
/// in earlier frames, so that what a worker hands over lands in the same frame in every run, however
/// fast the worker or busy the machine. The wait is bounded: a worker still running after <see cref="WaitLimit"/> is
/// logged once and not waited for again (a test may hold one for several frames). The wall clock
/// never waits. A worker's unhandled failure is logged, never thrown into the process. A long-lived
/// worker with a queue (<see cref="WorkerQueue{T}"/>) is waited for until the items handed over in
/// earlier frames are done, not until its thread ends; when the app pauses, each such worker is given
/// up to the wait limit to finish what it holds, as a phone's plug-in finishes before the process may
/// be stopped, and a reset of the runtime stops them.
/// </summary>
public static class Workers
{
    // Long enough for a first decode that still compiles its reader on a busy machine.
    public static readonly TimeSpan DefaultWaitLimit = TimeSpan.FromSeconds(5);

    /// <summary>A long-lived worker's queue as the frame loop waits for it.</summary>
    internal interface IQueue
    {
        /// <summary>Waits until the items handed over before <paramref name="frame"/> are done; false when not within the limit.</summary>
        bool AwaitHandedBefore(int frame, TimeSpan limit);

        /// <summary>Drops what is queued: the worker ends after the item it is doing.</summary>
        void Cancel();
    }

    private sealed class Worker(string name, Thread thread, int frame, IQueue? queue)
    {
        public readonly string Name = name;
        public readonly Thread Thread = thread;
        public readonly int Frame = frame;
        public readonly IQueue? Queue = queue;
        public bool GaveUp;
    }

    private static readonly object gate = new();
    private static readonly List<Worker> running = new();
    // Started during the current frame on the virtual clock; their threads begin at the frame's end.
    private static readonly List<Thread> deferred = new();
    private static int started;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        Worker[] queues;
        lock (gate)
        {
            queues = running.Where(w => w.Queue is not null).ToArray();
            running.Clear();
            deferred.Clear();
        }
        // Stopped before the fresh runtime exists, so that nothing they hand back lands in it.
        foreach (var w in queues)
        {
            w.Queue!.Cancel();
            if (w.Thread.ThreadState != ThreadState.Unstarted) w.Thread.Join(WaitLimit);
        }
        started = 0;
        WaitLimit = DefaultWaitLimit;
        AfterStart = null;
    }

    /// <summary>How long a frame waits on the virtual clock for one worker before it goes on without it.</summary>
    public static TimeSpan WaitLimit { get; set; } = DefaultWaitLimit;

    /// <summary>Runs on the starting thread right after each start, with the worker's name (tests hold the main thread there, as a busy machine may).</summary>
    public static Action<string>? AfterStart { get; set; }

    /// <summary>Workers started since the runtime's reset.</summary>
    public static int Started => Volatile.Read(ref started);

    /// <summary>
    /// Starts <paramref name="work"/> on a new thread named <paramref name="name"/>: at once, or on the
    /// virtual clock during a frame when the frame ends.
    /// </summary>
    public static void Start(string name, Action work) => Start(name, work, null);

    /// <summary>Starts the thread of a long-lived worker with a queue, as <see cref="Start(string, Action)"/> starts any.</summary>
    internal static void StartQueue(string name, Action run, IQueue queue) => Start(name, run, queue);

    private static void Start(string name, Action work, IQueue? queue)
    {
        ArgumentNullException.ThrowIfNull(work);
        var thread = new Thread(() => Run(name, work)) { IsBackground = true, Name = name, Priority = ThreadPriority.Normal };
        bool defer = Runtime.IsMainThread && Runtime.InFrame && HostClock.Source is VirtualClock;
        lock (gate)
        {
            running.RemoveAll(Finished);
            running.Add(new Worker(name, thread, HostClock.FrameCount, queue));
            if (defer) deferred.Add(thread);
        }
        Interlocked.Increment(ref started);
        if (!defer) thread.Start();
        AfterStart?.Invoke(name);
    }

    /// <summary>The frame loop's start, at the end of each frame, of the workers deferred during it.</summary>
    internal static void StartDeferred()
    {
        lock (gate)
        {
            foreach (var thread in deferred) thread.Start();
            deferred.Clear();
        }
    }

    private static void Run(string name, Action work)
    {
        try { work(); }
        catch (Exception e) { DebugLog.Error("Worker '" + name + "' failed: " + e.GetType().Name + ": " + e.Message); }
    }

    /// <summary>The frame loop's wait, before the message phase, for the workers of earlier frames (virtual clock only).</summary>
    internal static void AwaitEarlier()
    {
        if (HostClock.Source is not VirtualClock) return;
        int frame = HostClock.FrameCount;
        int limit = (int)Math.Clamp(WaitLimit.TotalMilliseconds, 0, int.MaxValue);
        for (int i = 0; ; i++)
        {
            Worker w;
            lock (gate)
            {
                if (i >= running.Count) break;
                w = running[i];
            }
            if (w.GaveUp) continue;
            if (w.Queue is { } queue)
            {
                if (queue.AwaitHandedBefore(frame, TimeSpan.FromMilliseconds(limit))) continue;
            }
            else if (w.Frame >= frame || w.Thread.Join(limit)) continue;
            w.GaveUp = true;
            DebugLog.Warning("Worker '" + w.Name + "' still running after " + limit + " ms; the frames go on without waiting for it");
        }
        lock (gate) running.RemoveAll(Finished);
    }

    /// <summary>The app pauses: each long-lived worker gets up to the wait limit to finish what it was handed (logged when it does not).</summary>
    internal static void AwaitQueuesForPause()
    {
        Worker[] queues;
        lock (gate) queues = running.Where(w => w.Queue is not null && w.Thread.IsAlive).ToArray();
        foreach (var w in queues)
            if (!w.Queue!.AwaitHandedBefore(int.MaxValue, WaitLimit))
                DebugLog.Warning("Worker '" + w.Name + "' had not finished after " + (int)WaitLimit.TotalMilliseconds + " ms when the app paused");
    }

    // A thread added by another thread's start and not yet started is not finished.
    private static bool Finished(Worker w) => !w.Thread.IsAlive && w.Thread.ThreadState != ThreadState.Unstarted;
}
