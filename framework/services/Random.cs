using System.Numerics;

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

    public Random(int seed = 1) => Reset(seed);

    /// <summary>Derives both states again from the seed.</summary>
    public void Reset()
    {
        m_stateA = (uint)m_seed * m_A_Init;
        m_stateB = (uint)m_seed * m_B_Init;
    }

    /// <summary>As a new generator with this seed (0 counts as 1).</summary>
    public void Reset(int seed)
    {
        m_seed = seed == 0 ? 1 : seed;
        Reset();
    }

    /// <summary>Continues from a saved state; the seed stays.</summary>
    public void Reset(ulong stateA, ulong stateB)
    {
        m_stateA = stateA;
        m_stateB = stateB;
    }

    public void GetState(out int seed, out ulong stateA, out ulong stateB)
    {
        seed = m_seed;
        stateA = m_stateA;
        stateB = m_stateB;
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

    /// <summary>A non-negative integer: the fraction times 2^31, at most int.MaxValue.</summary>
    public int NextInt()
    {
        float f = Next() * 2147483648f;
        return f >= 2147483648f ? int.MaxValue : (int)f;
    }

    public float Next(float min, float max) => min + (max - min) * Next();

    /// <summary>
    /// A whole number from <paramref name="min"/> to <paramref name="max"/>, both included. Floored,
    /// so negative ranges stay inside (the same as truncation for non-negative results).
    /// </summary>
    public int Next(int min, int max)
    {
        if (min == max) return min;
        float r = Next();
        return (int)MathF.Floor(min + ((max + 0.999f) - min) * r);
    }

    public Vector3 NextVector()
    {
        float x = Next(), y = Next(), z = Next();
        return new(x, y, z);
    }

    public Vector3 NextVector(float min, float max)
    {
        float x = Next(min, max), y = Next(min, max), z = Next(min, max);
        return new(x, y, z);
    }
}
