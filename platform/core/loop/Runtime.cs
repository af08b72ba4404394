namespace Platform;

/// <summary>
/// The frame loop. One runtime per process, as on the phone: the app's singletons are static.
/// Host services (UI events, audio, simulated devices) hook into the phases.
/// </summary>
public static class Runtime
{
    /// <summary>The frame loop's part of the host state: the phase hooks and where the frame is.</summary>
    internal sealed class State
    {
        public readonly List<Action>[] Hooks = CreateHooks();
        public bool InFrame;
        public FramePhase Phase;

        private static List<Action>[] CreateHooks()
        {
            var h = new List<Action>[Enum.GetValues<FramePhase>().Length];
            for (int i = 0; i < h.Length; i++) h[i] = new List<Action>(4);
            return h;
        }
    }

    private static int mainThreadId = Environment.CurrentManagedThreadId;

    private static State S => HostState.Current.Frame;

    /// <summary>On the main thread, and not standing in for the audio thread there.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId && !InAudioThreadsPlace;

    /// <summary>
    /// Set while the main thread renders audio blocks in the audio thread's place (virtual clock), so
    /// that the code they run sees itself off the main thread, as it is on the audio thread.
    /// </summary>
    internal static bool InAudioThreadsPlace { private get; set; }

    /// <summary>True while a frame is being stepped.</summary>
    public static bool InFrame => S.InFrame;

    /// <summary>The phase running now (meaningful inside a frame).</summary>
    public static FramePhase Phase => S.Phase;

    /// <summary>The options of the last reset; services read them when they set themselves up.</summary>
    public static RuntimeOptions Options => HostState.Current.Options;

    /// <summary>
    /// A fresh runtime: the statics outside the host core are reset (the methods marked
    /// <see cref="ResetWithRuntimeAttribute"/>), then the core's state is made anew; the calling
    /// thread becomes the main thread.
    /// </summary>
    public static void Reset(RuntimeOptions? options = null)
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        StaticResets.RunAll();
        HostState.Renew(options ?? new RuntimeOptions());
    }

    /// <summary>Adds work that runs in a phase of every frame, after the phase's own work.</summary>
    public static void AddHook(FramePhase phase, Action action) => S.Hooks[(int)phase].Add(action);

    public static void RemoveHook(FramePhase phase, Action action) => S.Hooks[(int)phase].Remove(action);

    /// <summary>Runs one frame of the given unscaled length.</summary>
    public static void Step(float unscaledDelta)
    {
        if (!IsMainThread) throw new InvalidOperationException("frames run on the main thread");
        var s = S;
        if (s.InFrame) throw new InvalidOperationException("a frame is already running");
        s.InFrame = true;
        try
        {
            Enter(FramePhase.Clocks);
            HostClock.Advance(unscaledDelta);
            RunHooks();

            Enter(FramePhase.SceneLoad);
            Scenes.ProcessPending();
            RunHooks();

            Enter(FramePhase.Messages);
            Workers.AwaitEarlier();
            MainThreadQueue.Deliver();
            RunHooks();

            Enter(FramePhase.Start);
            Lifecycle.RunStarts();
            RunHooks();

            Enter(FramePhase.FixedStep);
            for (int n = HostClock.DueFixedSteps(); n > 0; n--)
            {
                Lifecycle.RunFixedStep();
                RunHooks();
            }

            Enter(FramePhase.Input);
            RunHooks();

            Enter(FramePhase.Update);
            Lifecycle.RunFrame();
            RunHooks();

            Enter(FramePhase.Routines);
            Routines.RunWaiting();
            RunHooks();

            Enter(FramePhase.Animation);
            RunHooks();

            Enter(FramePhase.LateUpdate);
            Lifecycle.RunLateFrame();
            RunHooks();

            Enter(FramePhase.Render);
            Lifecycle.RunAfterRender();
            RunHooks();

            Enter(FramePhase.EndOfFrame);
            Routines.RunEndOfFrame();
            RunHooks();

            Enter(FramePhase.Destroy);
            Lifecycle.RunDestroys();
            RunHooks();
            Scenes.ProcessPending();
        }
        finally
        {
            s.InFrame = false;
            Workers.StartDeferred();
        }
    }

    /// <summary>Runs frames of a fixed length until the given simulated time has passed.</summary>
    public static void Run(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / frameSeconds));
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Runs in real time at the given frame rate for a span of wall-clock seconds.</summary>
    public static void RunRealtime(float seconds, int framesPerSecond = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0, frame = 1.0 / framesPerSecond;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            Step((float)(now - last));
            last = now;
            double wait = last + frame - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>Tells the app it pauses or resumes; a pause then gives long-lived workers their bounded time to finish.</summary>
    public static void SendAppPause(bool paused)
    {
        Lifecycle.SendAppPause(paused);
        if (paused) Workers.AwaitQueuesForPause();
    }
    public static void SendAppFocus(bool focused) => Lifecycle.SendAppFocus(focused);

    internal static void RequestDestroy(HostObject o) => Lifecycle.RequestDestroy(o);

    private static void Enter(FramePhase phase) => S.Phase = phase;

    private static void RunHooks()
    {
        var s = S;
        var list = s.Hooks[(int)s.Phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); } catch (Exception e) { DebugLog.Exception(e); }
        }
    }
}
