using System.Numerics;

namespace VoxletHost;

/// <summary>What every console road shares: stepping the app until something holds, and the line that says why it failed.</summary>
internal abstract class Road(Action<float> run, string name)
{
    protected void Run(float seconds) => run(seconds);

    /// <summary>Steps the app in 0.05 s steps until <paramref name="done"/> holds or <paramref name="maxSeconds"/> have passed.</summary>
    protected bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds && !done(); t += 0.05f) run(0.05f);
        return done();
    }

    /// <summary>A finger's way: the start point, then ten equal steps to each further point.</summary>
    protected static IEnumerable<Vector2> Route(Vector2 from, params Vector2[] points)
    {
        yield return from;
        var at = from;
        foreach (var p in points)
        {
            for (int i = 1; i <= 10; i++) yield return at + (p - at) * i / 10f;
            at = p;
        }
    }

    protected bool Fail(string why)
    {
        Console.Error.WriteLine(name + " road failed: " + why);
        return false;
    }
}
