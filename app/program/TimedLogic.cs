namespace Game;

/// <summary>
/// The timed step shared by the move, turn, pause and LED logics: a time of 0 has no limit and
/// evaluates the successor inside this step, which then decides by handing over when both end.
/// </summary>
public abstract class TimedLogic : LogicBlock
{
    public float time;
    public float timer;

    /// <summary>Steps 3 and 4 of the timed step: the successor inside the step, or the time running.</summary>
    protected void RunTime()
    {
        if (RunsWithoutLimit()) return;
        timer += DeltaTime;
        if (timer >= time) HandOver(next);
    }

    /// <summary>With time 0: evaluates the successor inside this step and answers true.</summary>
    protected bool RunsWithoutLimit()
    {
        if (time != 0f) return false;
        if (next != null) next.Evaluate();
        return true;
    }

    /// <summary>A time value: "0" (no limit) or a number under the logic text rule.</summary>
    protected void SetTime(object? v)
    {
        if (LogicText.TryFloat(v, out float t)) time = t;
        else LogicText.Refused(this, "time", v);
    }

    /// <summary>The pair (parameter kind, value) that timed logics take; false, logged, when the kind does not read.</summary>
    protected bool ReadKind(object[] vars, out ParamType kind)
    {
        if (vars is { Length: >= 2 } && LogicText.TryEnum(vars[0], out kind)) return true;
        kind = default;
        LogicText.Refused(this, "parameter kind", Value(vars, 0));
        return false;
    }
}
