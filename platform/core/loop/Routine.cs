using System.Collections;

namespace Platform;

/// <summary>Handle of a step-wise routine started by a behaviour.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind kind;
    internal double until;
    internal int waitFrame;
    internal IWait? condition;
    internal Routine? awaited;

    internal Routine(Behaviour owner) => this.owner = owner;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        owner.routines?.Remove(this);
    }
}

internal enum WaitKind { NextFrame, Scaled, Real, Condition, Awaited, EndOfFrame }
