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
        var listener = parameter != null ? parameter.GetComponent<TutorialListener>() : null;
        if (listener != null) listener.ParamClickEvent();
    }

    private void Complete()
    {
        var runtime = TutorialRuntime.instance;
        if (runtime != null) runtime.PointerUpCallback(this);
    }
}
