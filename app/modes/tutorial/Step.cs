using Game;
using Platform;

namespace Tutorial;

/// <summary>
/// One step of a tutorial as its authors wrote it (the runtime writes only the id of its subject):
/// a popup, an action of the child, a new phase or a wait, and what it does when it starts, in its
/// normal form and in the skip form.
/// </summary>
public class Step
{
    public const string PopupTitle = "$_0004$TUTORIAL";

    public StepType stepType;
    public ActionType actionType;
    public string action = "";
    public int actionIndex;
    public string tag = "";
    public string nameInScene = "";
    public string subjectId = "";
    public string displayText = "";
    public Texture? imgToAdd;
    public float inputValue;

    /// <summary>Blanks the step (an authors' aid).</summary>
    public virtual void Init()
    {
        stepType = StepType.POPUP;
        actionType = ActionType.NONE;
        displayText = "";
        imgToAdd = null;
    }

    /// <summary>Starts the step on its target (none when it has no live subject).</summary>
    public virtual void Resolve(SceneObject? target)
    {
        var runtime = TutorialRuntime.instance;
        if (runtime == null) return;
        var actions = runtime.GetTrueActionTypes();
        switch (stepType)
        {
            case StepType.WAIT:
                runtime.Wait(inputValue, PopupCallback);
                return;
            case StepType.POPUP:
                OpenPopup();
                return;
        }
        if (!string.IsNullOrEmpty(displayText)) runtime.OpenTutorialTooltip(displayText);
        int position = Position(actions);
        if (position > 0) DebugLog.Log("ACTION " + actions![position]);
        switch (position)
        {
            case 1:
                if (!Subject(runtime, target)) return;
                // A listener that completed the step before is spent (it goes at the end of the frame): this step gets its own.
                if (target!.name != "button_back" && TutorialListener.Working(target) == null) target.AddComponent<TutorialListener>();
                var start = target.name == "Start" ? target.GetComponent<StartBlock>() : null;
                if (start != null)
                {
                    start.onStartPressed -= start.OnTutorial;
                    start.onStartPressed += start.OnTutorial;
                }
                break;
            case 2:
                runtime.HighlightObject(target);
                break;
            case 3:
                if (!Subject(runtime, target)) return;
                if (target!.GetComponentInChildren<TextField>() == null)
                {
                    Skip(runtime, "its subject has no input field");
                    return;
                }
                runtime.WaitInput(inputValue);
                break;
            case 4:
                // The placing step checks its subject itself: skipped or not, it uses up its template.
                TutorialRuntime.Execute("PlaceGhost", []);
                break;
            case 5:
                TutorialRuntime.Execute("PlaceStackGhost", []);
                break;
            case 6:
                TutorialRuntime.Execute("PlaceBlueGhost", [0]);
                break;
            case 7:
                TutorialRuntime.Execute("PlaceBlueGhost", [100]);
                break;
            case 8:
                TutorialRuntime.Execute("PlaceBlueGhost", [1]);
                break;
            case 9:
                // The tutorial's scene switch completes the step; with nothing to open, nothing would switch it.
                Subject(runtime, target);
                break;
            default:
                runtime.SkipStep();
                break;
        }
    }

    /// <summary>The step's action among the table's positions 1 to 9; 0 for any other word.</summary>
    private int Position(string[]? actions)
    {
        if (actions is null) return 0;
        for (int i = 1; i < actions.Length && i <= 9; i++)
            if (actions[i] == action) return i;
        return 0;
    }

    /// <summary>A step that acts on its subject goes on only with a live one; otherwise it is skipped.</summary>
    private bool Subject(TutorialRuntime runtime, SceneObject? target)
    {
        if (target != null) return true;
        Skip(runtime, "it has no live subject (" + tag + ", " + nameInScene + ")");
        return false;
    }

    private void Skip(TutorialRuntime runtime, string why)
    {
        DebugLog.Warning("Step " + action + ": " + why + "; the step is skipped");
        runtime.SkipStep();
    }

    private void OpenPopup()
    {
        if (imgToAdd == null)
        {
            SystemPopup.OpenSimplePopUp(PopupTitle, displayText, PopupCallback);
            return;
        }
        var picture = new SceneObject("PopupImage", rect: true);
        var view = picture.AddComponent<TextureView>();
        view.texture = imgToAdd;
        view.SetNativeSize();
        SystemPopup.OpenImagePopUp(PopupTitle, displayText, picture, PopupCallback);
    }

    /// <summary>The skip form: only a highlight is taken away; the two named calls name no operation.</summary>
    public virtual void ForceResolve(SceneObject? target)
    {
        var runtime = TutorialRuntime.instance;
        switch (action)
        {
            case "HIGHLIGHT":
                if (runtime != null) runtime.DisableHighlight(target);
                break;
            case "PLACE":
            case "LINK":
                TutorialRuntime.Execute("ForceDeserializeStep", []);
                break;
            case "EDIT":
                TutorialRuntime.Execute("SkipEdit", []);
                break;
        }
    }

    /// <summary>The answer of a step's popup or wait: OK completes the step.</summary>
    public void PopupCallback(ResponsePopup rp)
    {
        if (rp != ResponsePopup.OK) return;
        var runtime = TutorialRuntime.instance;
        if (runtime != null) runtime.NextStep();
    }
}
