namespace Platform;

/// <summary>
/// The audio thread of wall-clock runs: it keeps its own time, read from the runtime's clock, and
/// renders the blocks that time has made due.
/// </summary>
internal sealed class AudioThread : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Mixer mixer;
    private readonly Clock clock;
    private readonly Thread thread;
    private readonly double blockSeconds;
    private volatile bool quit;

    public AudioThread(Mixer mixer, Clock clock)
    {
        this.mixer = mixer;
        this.clock = clock;
        blockSeconds = (double)AudioEngine.BlockFrames / AudioEngine.OutputRate;
        thread = new Thread(Run) { IsBackground = true, Name = "audio", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    private void Run()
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
                mixer.Render();
                rendered++;
            }
            Thread.Sleep(TimeSpan.FromSeconds(blockSeconds / 4));
        }
    }

    public void Dispose()
    {
        quit = true;
        if (!thread.Join(Patience)) DebugLog.Error("The audio thread did not stop");
    }
}
