namespace Platform;

/// <summary>
/// The audio thread. On the virtual clock it renders the blocks the main thread asks for while the
/// main thread waits; on the wall clock it keeps its own time, read from the runtime's clock.
/// </summary>
internal sealed class AudioThread : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Mixer mixer;
    private readonly Clock clock;
    private readonly Thread thread;
    private readonly SemaphoreSlim go = new(0);
    private readonly SemaphoreSlim done = new(0);
    private readonly double blockSeconds;
    private volatile int requested;
    private volatile bool quit;

    public AudioThread(Mixer mixer, Clock clock)
    {
        this.mixer = mixer;
        this.clock = clock;
        RealTime = clock.AudioKeepsOwnTime;
        blockSeconds = (double)AudioEngine.BlockFrames / AudioEngine.OutputRate;
        thread = new Thread(RealTime ? RunOnClock : RunOnRequest) { IsBackground = true, Name = "audio", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public bool RealTime { get; }

    /// <summary>Renders blocks on the audio thread and waits until they are done (test runs).</summary>
    public void RenderBlocks(int count)
    {
        requested = count;
        go.Release();
        if (!done.Wait(Patience))
            DebugLog.Error("The audio thread did not finish " + count + " blocks within " + Patience.TotalSeconds + " s");
    }

    private void RunOnRequest()
    {
        while (true)
        {
            go.Wait();
            if (quit) return;
            try
            {
                for (int n = requested; n > 0 && !quit; n--) RenderOne();
            }
            finally
            {
                done.Release();
            }
        }
    }

    private void RunOnClock()
    {
        double start = clock.RealSeconds;
        long rendered = 0;
        while (!quit)
        {
            long due = (long)((clock.RealSeconds - start) / blockSeconds);
            // After a stall, skip what can no longer be heard on time rather than racing to catch up.
            if (due - rendered > 8) rendered = due - 1;
            while (rendered < due && !quit)
            {
                RenderOne();
                rendered++;
            }
            Thread.Sleep(TimeSpan.FromSeconds(blockSeconds / 4));
        }
    }

    private void RenderOne()
    {
        try { mixer.Render(); }
        catch (Exception e) { DebugLog.Exception(e); }
    }

    public void Dispose()
    {
        quit = true;
        go.Release();
        if (!thread.Join(Patience)) DebugLog.Error("The audio thread did not stop");
        go.Dispose();
        done.Dispose();
    }
}
