namespace Platform;

/// <summary>The frame clocks, and the runtime's <see cref="Clock"/> behind the real-time clock.</summary>
public static class HostClock
{
    /// <summary>The clocks' part of the host state.</summary>
    internal sealed class State(Clock clock)
    {
        public double Time, UnscaledTime, SceneLoadTime, FixedTime;
        public float DeltaTime, UnscaledDeltaTime;
        public float TimeScale = 1f;
        public float FixedDeltaTime = 0.02f;
        public int FrameCount;
        public readonly Clock Source = clock;
    }

    private static State S => HostState.Current.Clocks;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Scale of game time; 0 pauses scaled time.</summary>
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }

    /// <summary>Scaled seconds since start-up.</summary>
    public static float Time => (float)S.Time;
    public static double TimeAsDouble => S.Time;
    public static float UnscaledTime => (float)S.UnscaledTime;

    /// <summary>Scaled seconds since the active scene loaded.</summary>
    public static float TimeSinceSceneLoad => (float)(S.Time - S.SceneLoadTime);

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

    internal static double RealtimeAsDouble => S.Source.RealSeconds;

    public static int FrameCount => S.FrameCount;

    /// <summary>UTC now in 100-ns ticks.</summary>
    public static long UtcTicks => S.Source.UtcTicks;

    /// <summary>The phone's local time of day, on the runtime's clock and in its time zone.</summary>
    public static DateTime LocalTime
    {
        get
        {
            var offset = Runtime.Options.TimeZoneOffset
                ?? (S.Source is WallClock ? TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow) : TimeSpan.Zero);
            return new DateTime(UtcTicks + offset.Ticks, DateTimeKind.Unspecified);
        }
    }

    /// <summary>Seconds of one fixed step.</summary>
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }

    /// <summary>The runtime's clock: real time, asynchronous completions and the audio thread's time.</summary>
    internal static Clock Source => S.Source;

    internal static void Advance(float unscaledDelta)
    {
        var s = S;
        s.FrameCount++;
        s.UnscaledDeltaTime = unscaledDelta;
        s.DeltaTime = unscaledDelta * s.TimeScale;
        s.UnscaledTime += unscaledDelta;
        s.Time += s.DeltaTime;
        s.Source.Advance(unscaledDelta);
    }

    internal static void SceneLoaded() => S.SceneLoadTime = S.Time;

    /// <summary>How many fixed steps the scaled time has made due since the last frame.</summary>
    internal static int DueFixedSteps()
    {
        var s = S;
        int n = 0;
        double step = s.FixedDeltaTime;
        if (step <= 0) return 0;
        while (s.FixedTime + step <= s.Time + 1e-9) { s.FixedTime += step; n++; }
        return n;
    }
}
