namespace Platform;

/// <summary>
/// A state machine of timed states. It advances in the animation step (after routines) by scaled
/// time, then fires end events and at most one transition per step. Triggers stay set until a
/// transition uses them; enabling (or re-activating) restarts at the entry state with default parameters.
/// </summary>
public sealed class StateAnimator : Behaviour
{
    private static readonly List<StateAnimator> all = new();

    [ResetWithRuntime]
    private static void ResetStatics() => all.Clear();

    public List<AnimState> states = new();
    public List<AnimTransition> transitions = new();

    /// <summary>Parameters as the graph gives them; every restart begins from these.</summary>
    public List<string> defaultTrueBools = new();

    /// <summary>The graph's animation clips, in the graph's order.</summary>
    public List<AnimClip> clips = new();

    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private int current = -1;
    private float time;
    private bool endFired;

    public AnimState AddState(string name, float length, bool loop = false, string endEvent = "")
    {
        var s = new AnimState { name = name, length = length, loop = loop, endEvent = endEvent };
        states.Add(s);
        if (current < 0) current = 0;
        return s;
    }

    public AnimTransition AddTransition(AnimTransition t)
    {
        transitions.Add(t);
        return t;
    }

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) ? v : defaultTrueBools.Contains(name);

    /// <summary>The current state's name ("" without states).</summary>
    public string currentState => current >= 0 && current < states.Count ? states[current].name : "";

    /// <summary>The length of the current state; the layer is kept for the callers' form (one layer only).</summary>
    public float GetCurrentStateLength(int layer = 0) => current >= 0 && current < states.Count ? states[current].length : 0f;

    /// <summary>Seconds spent in the current state.</summary>
    public float stateTime => time;

    protected internal override void OnCreate()
    {
        UiLoop.EnsureInstalled();
        all.Add(this);
    }

    protected internal override void OnEnabled() => Restart();

    private void Restart()
    {
        triggers.Clear();
        bools.Clear();
        current = states.Count > 0 ? 0 : -1;
        time = 0;
        endFired = false;
    }

    internal static void StepAll()
    {
        float dt = HostClock.DeltaTime;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (a.IsDestroyed) { all.RemoveAt(i--); continue; }
            if (a.isActiveAndEnabled) a.Step(dt);
        }
    }

    private int IndexOf(string state)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == state) return i;
        return -1;
    }

    private void Step(float dt)
    {
        if (current < 0 || current >= states.Count) return;
        var state = states[current];
        time += dt;
        bool atEnd = time >= state.length;
        if (state.loop && state.length > 0 && atEnd) time %= state.length;
        else if (atEnd && !endFired)
        {
            endFired = true;
            if (state.endEvent.Length > 0) SendMessage(state.endEvent);
            // The end callback may have switched the animator off or restarted it.
            if (!isActiveAndEnabled || states.Count == 0 || !ReferenceEquals(states[current], state)) return;
        }
        foreach (var t in transitions)
        {
            if (t.from.Length > 0 && t.from != state.name) continue;
            if (t.trigger.Length > 0 && !triggers.Contains(t.trigger)) continue;
            if (t.boolName.Length > 0 && GetBool(t.boolName) != t.boolValue) continue;
            if (t.atEnd && !(atEnd && !state.loop)) continue;
            if (t.trigger.Length == 0 && t.boolName.Length == 0 && !t.atEnd) continue;
            int to = IndexOf(t.to);
            if (to < 0)
            {
                DebugLog.Error("Animator '" + name + "': no state '" + t.to + "'");
                continue;
            }
            // From any state, a bool that still holds does not restart the state it led to; a trigger
            // does, and is used up, so that it cannot fire again later on its own.
            if (t.from.Length == 0 && to == current && t.trigger.Length == 0) continue;
            if (t.trigger.Length > 0) triggers.Remove(t.trigger);
            current = to;
            time = 0;
            endFired = false;
            return;
        }
    }
}
