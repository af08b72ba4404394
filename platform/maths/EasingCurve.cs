namespace Platform;

/// <summary>
/// A keyframed curve from float to float: cubic Hermite between neighbouring keys (each key's
/// outgoing slope and the next key's incoming slope), the end values held before the first key and
/// after the last.
/// </summary>
public sealed class EasingCurve
{
    private readonly List<CurveKey> keys = new();

    public EasingCurve(params CurveKey[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>The straight line between two points.</summary>
    public static EasingCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new EasingCurve(new CurveKey(timeStart, valueStart, 0f, slope), new CurveKey(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Adds a key in time order and returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        int i = keys.FindIndex(k => k.time > key.time);
        if (i < 0) i = keys.Count;
        keys.Insert(i, key);
        return i;
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0f;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        int i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float s = (time - a.time) / dt, s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * dt * a.outTangent +
               (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * dt * b.inTangent;
    }
}
