using Platform;

namespace KVT;

/// <summary>
/// A frame-driven timer value: a repeating interval (<see cref="Each"/>), a count-down
/// (<see cref="Charge"/>, <see cref="CoolDown"/>) and a wall-clock stopwatch (<see cref="now"/>).
/// </summary>
#pragma warning disable CA1708 // the type's name is the framework's own
public struct Chronos
#pragma warning restore CA1708
{
    public float t;
    public float request;

    public static long first_now;
    public static double last_time;

    [ResetWithRuntime]
    private static void ResetStatics() => first_now = 0;

    /// <summary>Seconds since the first call (which answers 0), from the UTC clock.</summary>
    public static float now()
    {
        long ticks = HostClock.UtcTicks;
        if (first_now == 0)
        {
            first_now = ticks;
            return 0f;
        }
        return (float)((ticks - first_now) / 1e7);
    }

    public static float delta => HostClock.DeltaTime;

    public float Reset()
    {
        float old = t;
        t = 0f;
        return old;
    }

    public bool Each(float secs)
    {
        if (t < 0f) t = 0f;
        t += delta;
        if (t > secs)
        {
            t = secs > 0f ? t % secs : 0f;
            return true;
        }
        return false;
    }

    /// <summary>Starts a count-down; true when the previous one had run out.</summary>
    public bool Charge(float secs)
    {
        bool ranOut = t <= 0f;
        t = secs;
        request = secs;
        return ranOut;
    }

    public bool CoolDown()
    {
        t -= delta;
        if (t < 0f)
        {
            t = 0f;
            return false;
        }
        return true;
    }

    public readonly float progress => request == 0f || t <= 0f ? 0f : 1f - t / request;
}
