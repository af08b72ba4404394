namespace Platform;

/// <summary>
/// A component with lifecycle and per-frame callbacks. Override only what is needed:
/// the loop dispatches each callback only to the types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledValue = true;
    internal LifeStage stage;
    internal CallbackMask callbacks;
    internal List<Routine>? routines;

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled on an active object.</summary>
    public bool isActiveAndEnabled => enabledValue && sceneObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>Once, when the component first becomes part of an active object.</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    /// <summary>Once, before the first frame callback.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnTriggerEntered(Component other) { }
    protected internal virtual void OnAfterRender() { }

    // ---- routines ----

    /// <summary>Starts a step-wise routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator steps) => Routines.Start(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Calls a method by name after a delay in scaled seconds.</summary>
    public void CallLater(string method, float seconds) => StartRoutine(Routines.Delayed(this, method, seconds));
}
