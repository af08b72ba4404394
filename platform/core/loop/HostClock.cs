namespace Platform;

/// <summary>The frame clocks, and the runtime's <see cref="Clock"/> behind the real-time clock.</summary>
public static class HostClock
{
    private static double time, unscaledTime, sceneLoadTime, fixedTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scale of game time; 0 pauses scaled time.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since start-up.</summary>
    public static float Time => (float)time;
    public static double TimeAsDouble => time;
    public static float UnscaledTime => (float)unscaledTime;

    /// <summary>Scaled seconds since the active scene loaded.</summary>
    public static float TimeSinceSceneLoad => (float)(time - sceneLoadTime);

    /// <summary>Seconds of the real-time clock; readable on the main thread only.</summary>
    public static float Realtime
    {
        get
        {
            if (!Runtime.IsMainThread)
                throw new InvalidOperationException("the real-time clock can only be read on the main thread");
            return (float)RealtimeAsDouble;
        }
    }

    internal static double RealtimeAsDouble => Source.RealSeconds;

    public static int FrameCount { get; private set; }

    /// <summary>UTC now in 100-ns ticks.</summary>
    public static long UtcTicks => Source.UtcTicks;

    /// <summary>Seconds of one fixed step.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The runtime's clock: real time, asynchronous completions and the audio thread's time.</summary>
    internal static Clock Source { get; private set; } = Clock.Virtual();

    internal static void Reset(Clock clock)
    {
        time = unscaledTime = sceneLoadTime = fixedTime = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeScale = 1f;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
        Source = clock;
        clock.Start();
    }

    internal static void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        unscaledTime += unscaledDelta;
        time += DeltaTime;
        Source.Advance(unscaledDelta);
    }

    internal static void SceneLoaded() => sceneLoadTime = time;

    /// <summary>How many fixed steps the scaled time has made due since the last frame.</summary>
    internal static int DueFixedSteps()
    {
        int n = 0;
        double step = FixedDeltaTime;
        if (step <= 0) return 0;
        while (fixedTime + step <= time + 1e-9) { fixedTime += step; n++; }
        return n;
    }
}
