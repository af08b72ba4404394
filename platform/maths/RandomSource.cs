using System.Numerics;

namespace Platform;

/// <summary>
/// The host's shared random-number service (main thread). Seeded afresh at every runtime reset, so
/// runs repeat; <see cref="InitState"/> seeds it again.
/// </summary>
public static class RandomSource
{
    public const int DefaultSeed = 12345;

    private static System.Random generator = new(DefaultSeed);

    [ResetWithRuntime]
    private static void ResetStatics() => InitState(DefaultSeed);

    public static void InitState(int seed) => generator = new System.Random(seed);

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float value => (float)(generator.Next(0, 16777217) / 16777216.0);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/> (min when they meet).</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A uniformly distributed point on the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = (float)(generator.NextDouble() * 2.0 - 1.0);
            float angle = (float)(generator.NextDouble() * Math.Tau);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }
}
