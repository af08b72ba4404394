namespace Platform;

/// <summary>
/// The frame loop. One runtime per process, as on the phone: the app's singletons are static.
/// Host services (UI events, audio, simulated devices) hook into the phases.
/// </summary>
public static class Runtime
{
    private static readonly List<Action>[] hooks = CreateHooks();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>True while a frame is being stepped.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>The phase running now (meaningful inside a frame).</summary>
    public static FramePhase Phase { get; private set; }

    /// <summary>The options of the last reset; services read them when they set themselves up.</summary>
    public static RuntimeOptions Options { get; private set; } = new();

    /// <summary>Raised after every reset so that services can drop their state.</summary>
    public static event Action? Resetting;

    private static List<Action>[] CreateHooks()
    {
        var h = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < h.Length; i++) h[i] = new List<Action>(4);
        return h;
    }

    /// <summary>Clears every scene, registry and clock; the calling thread becomes the main thread.</summary>
    public static void Reset(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        mainThreadId = Environment.CurrentManagedThreadId;
        Options = options;
        Resetting?.Invoke();
        foreach (var h in hooks) h.Clear();
        Lifecycle.Reset();
        Routines.Reset();
        Scenes.Reset();
        Resources.Reset();
        MainThreadQueue.Reset();
        JavaBridge.Reset();
        DeviceInfo.Reset();
        DebugLog.Reset(options.EchoLog);
        Storage.Configure(options);
        Settings.Reset();
        HostClock.Reset(options.WallClock);
    }

    /// <summary>Adds work that runs in a phase of every frame, after the phase's own work.</summary>
    public static void AddHook(FramePhase phase, Action action) => hooks[(int)phase].Add(action);

    public static void RemoveHook(FramePhase phase, Action action) => hooks[(int)phase].Remove(action);

    /// <summary>Runs one frame of the given unscaled length.</summary>
    public static void Step(float unscaledDelta)
    {
        if (!IsMainThread) throw new InvalidOperationException("frames run on the main thread");
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            Enter(FramePhase.Clocks);
            HostClock.Advance(unscaledDelta);
            RunHooks();

            Enter(FramePhase.SceneLoad);
            Scenes.ProcessPending();
            RunHooks();

            Enter(FramePhase.Messages);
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
            InFrame = false;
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

    public static void SendAppPause(bool paused) => Lifecycle.SendAppPause(paused);
    public static void SendAppFocus(bool focused) => Lifecycle.SendAppFocus(focused);

    internal static void RequestDestroy(HostObject o) => Lifecycle.RequestDestroy(o);

    private static void Enter(FramePhase phase) => Phase = phase;

    private static void RunHooks()
    {
        var list = hooks[(int)Phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); } catch (Exception e) { DebugLog.Exception(e); }
        }
    }
}
