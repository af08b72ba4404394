using Platform;

namespace KVT;

/// <summary>A timer that fires after random intervals between <see cref="min"/> and <see cref="max"/> seconds.</summary>
public struct RandomTimer
{
    public float min;
    public float max;
    public Chronos timer;
    public float t;

    public void Reset()
    {
        timer.Reset();
        t = 0f;
    }

    /// <summary>True when the interval has passed; then the next interval is drawn.</summary>
    public bool Test()
    {
        if (!timer.Each(t)) return false;
        t = RandomSource.Range(min, max);
        return true;
    }
}
