namespace KVT;

/// <summary>A xorshift128+ generator: the same seed gives the same numbers on every platform.</summary>
public class Random
{
    public const ulong m_A_Init = 181353;
    public const ulong m_B_Init = 7;
    private const float TwoToMinus64 = 5.421011E-20f;

    public int m_seed;
    public ulong m_stateA;
    public ulong m_stateB;

    public Random(int seed)
    {
        if (seed == 0) seed = 1;
        m_seed = seed;
        m_stateA = (uint)seed * m_A_Init;
        m_stateB = (uint)seed * m_B_Init;
    }

    private ulong Step()
    {
        ulong a = m_stateA, b = m_stateB;
        ulong x = a ^ (a << 23);
        ulong next = x ^ b ^ (x >> 17) ^ (b >> 26);
        m_stateA = b;
        m_stateB = next;
        return next + b;
    }

    /// <summary>A float from 0 to 1.</summary>
    public float Next() => (float)(double)Step() * TwoToMinus64;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Next(int min, int max)
    {
        if (min == max) return min;
        float r = Next();
        return (int)(min + ((max + 0.999f) - min) * r);
    }
}
