namespace Game;

/// <summary>A <see cref="KVT.SpanTimer"/> whose elapsed time can also be written directly.</summary>
public sealed class Timer : KVT.SpanTimer
{
    /// <summary>The elapsed seconds; writing changes nothing else.</summary>
    public float _TIME
    {
        get => time;
        set => time = value;
    }
}
