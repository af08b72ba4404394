using Platform;

namespace Tutorial;

/// <summary>Turns a click on its object into the completion of the current step.</summary>
public class TutorialListener : Behaviour, IPointerClickHandler
{
    public const string ParamTag = "Param";

    /// <summary>Parameter objects complete through <see cref="ParamClickEvent"/>, when their editor opens.</summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (CompareTag(ParamTag)) return;
        Complete();
    }

    /// <summary>Completes the current step on behalf of this listener, whatever its object's tag.</summary>
    public void ParamClickEvent() => Complete();

    /// <summary>The block editor's hook: the listener on the parameter object, when it has one, is told its editor opened.</summary>
    public static void ParamClick(SceneObject? parameter)
    {
        var listener = parameter != null ? Working(parameter) : null;
        if (listener != null) listener.ParamClickEvent();
    }

    /// <summary>The object's listener that can still complete a step; one that has completed its own is switched off until it goes.</summary>
    public static TutorialListener? Working(SceneObject o)
    {
        foreach (var l in o.GetComponents<TutorialListener>())
            if (l.enabled) return l;
        return null;
    }

    /// <summary>A listener completes one step: switched off at once, it takes no second tap in the frame it goes.</summary>
    public void Spend()
    {
        enabled = false;
        Destroy(this);
    }

    private void Complete()
    {
        if (!enabled) return;
        var runtime = TutorialRuntime.instance;
        if (runtime != null) runtime.PointerUpCallback(this);
    }
}
