using Platform;

namespace KVT;

/// <summary>
/// A span of seconds that its owner advances by hand, as a countdown and as a progress ramp. The
/// shared core of <see cref="Game.Timer"/> and <see cref="OldTimer"/>; main thread only.
/// </summary>
public abstract class SpanTimer
{
    public enum Type { NORMAL = 0, INVERSE = 1 }

    public enum State { READY = 0, ENDED = 1, STOPPED = 2, PUASED = 3, RUNNING = 4 }

    private protected float time = 1f;
    private float limit = 1f;
    private Type type = Type.NORMAL;
    private State state = State.READY;

    public void Start(float _limit, Type _type)
    {
        time = 0f;
        limit = _limit;
        type = _type;
        state = State.RUNNING;
    }

    /// <summary>Advances a running timer; a negative <paramref name="DT"/> stands for the frame's delta time.</summary>
    /// <returns>True only on the call that ends the span.</returns>
    public bool Update(float DT)
    {
        if (state != State.RUNNING) return false;
        if (DT < 0f) DT = HostClock.DeltaTime;
        time += DT;
        if (!(time >= limit)) return false;
        state = State.ENDED;
        return true;
    }

    public bool CheckEndCondition() => time >= limit;

    public void Stop() => state = State.STOPPED;

    public void ForceEnd() => state = State.ENDED;

    public void Pause() => state = State.PUASED;

    public void Resume() => state = State.RUNNING;

    public Type _type => type;

    /// <summary>0 before the first start and 1 once ended; otherwise the unclamped ramp.</summary>
    public float progress
    {
        get => state switch
        {
            State.READY => 0f,
            State.ENDED => 1f,
            _ => type == Type.NORMAL ? time / limit : 1f - time / limit,
        };
        set => time = limit * value;
    }

    /// <summary>What is left of the span, limited to 0..limit; never throws, whatever the limit.</summary>
    public float timeRemained
    {
        get
        {
            float left = limit - time;
            if (left < 0f) return 0f;
            return left > limit ? limit : left;
        }
    }

    public float duration => limit;

    public bool running => state == State.RUNNING;

    public bool ended => state == State.ENDED;

    public bool ready => state == State.READY;
}
