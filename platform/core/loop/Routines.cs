using System.Collections;

namespace Platform;

/// <summary>Runs the routines of all behaviours in their frame phases.</summary>
internal static class Routines
{
    /// <summary>The routines' part of the host state: the waiting lists and their spares for the next pass.</summary>
    internal sealed class State
    {
        public List<Routine> Waiting = new(128);
        public List<Routine> Spare = new(128);
        public List<Routine> EndOfFrame = new(32);
        public List<Routine> EndSpare = new(32);
    }

    private static State S => HostState.Current.Routines;

    public static Routine Start(Behaviour owner, IEnumerator steps)
    {
        var r = new Routine(owner);
        if (owner.IsDestroyed || !owner.sceneObject.ActiveInHierarchy)
        {
            DebugLog.Error("Routine '" + steps.GetType().Name + "' couldn't be started because the object '" + owner.name + "' is inactive");
            r.IsDone = true;
            return r;
        }
        (owner.routines ??= new List<Routine>(2)).Add(r);
        r.stack.Push(steps);
        Advance(r);
        return r;
    }

    public static void StopAll(Behaviour owner)
    {
        var list = owner.routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            r.IsDone = true;
            r.stack.Clear();
        }
        list.Clear();
    }

    public static IEnumerator Delayed(Behaviour owner, string method, float seconds)
    {
        yield return new WaitSeconds(seconds);
        Messaging.Send(owner.sceneObject, method, null, requireReceiver: true, only: owner);
    }

    /// <summary>Resumes the routines waiting for the next frame, seconds or a condition.</summary>
    public static void RunWaiting()
    {
        var s = S;
        var pass = s.Waiting;
        s.Waiting = s.Spare;
        s.Spare = pass;
        int frame = HostClock.FrameCount;
        for (int i = 0; i < pass.Count; i++)
        {
            var r = pass[i];
            if (r.IsDone) continue;
            if (Ready(r, frame)) Advance(r);
            else s.Waiting.Add(r);
        }
        pass.Clear();
    }

    public static void RunEndOfFrame()
    {
        var s = S;
        var pass = s.EndOfFrame;
        s.EndOfFrame = s.EndSpare;
        s.EndSpare = pass;
        for (int i = 0; i < pass.Count; i++)
        {
            var r = pass[i];
            if (!r.IsDone) Advance(r);
        }
        pass.Clear();
    }

    private static bool Ready(Routine r, int frame)
    {
        if (r.waitFrame >= frame) return false; // never in the frame that started the wait
        return r.kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Scaled => HostClock.TimeAsDouble >= r.until,
            WaitKind.Real => HostClock.RealtimeAsDouble >= r.until,
            WaitKind.Condition => !Poll(r),
            WaitKind.Awaited => r.awaited!.IsDone,
            _ => true,
        };
    }

    private static bool Poll(Routine r)
    {
        try { return r.condition!.KeepWaiting; }
        catch (Exception e) { DebugLog.Exception(e); r.Stop(); return false; }
    }

    private static void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.owner.IsDestroyed) { r.Stop(); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                DebugLog.Exception(e);
                r.Stop();
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.Stop(); return; }
                continue;
            }
            if (Park(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits on; false when it continues at once (a nested routine).</summary>
    private static bool Park(Routine r, object? current)
    {
        int frame = HostClock.FrameCount;
        r.waitFrame = frame;
        switch (current)
        {
            case null:
                r.kind = WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                r.kind = WaitKind.Scaled;
                r.until = HostClock.TimeAsDouble + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.kind = WaitKind.Real;
                r.until = HostClock.RealtimeAsDouble + s.Seconds;
                break;
            case WaitEndOfFrame:
                // Added during the end-of-frame pass, it waits for the next frame's end.
                r.kind = WaitKind.EndOfFrame;
                S.EndOfFrame.Add(r);
                return true;
            case IEnumerator nested:
                r.stack.Push(nested);
                return false;
            case Routine other:
                r.kind = WaitKind.Awaited;
                r.awaited = other;
                break;
            case IWait w:
                r.kind = WaitKind.Condition;
                r.condition = w;
                break;
            default:
                r.kind = WaitKind.NextFrame;
                break;
        }
        S.Waiting.Add(r);
        return true;
    }
}
