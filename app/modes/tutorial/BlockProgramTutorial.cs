using System.Collections;
using Game;
using Platform;

namespace Tutorial;

/// <summary>
/// The block editor's guided tutorial: it starts with its scene, finds the objects the steps name by
/// tag and name, lets only the step's subject react to the child, shows the hints in the hint box,
/// waits for time or for a program run, moves between the tutorial's editor ("Tutorial") and its
/// procedure editor ("EditTutorial") without losing its place, and ends with a popup that leads back
/// to the main menu. Its ghost blocks and drag hand are the other half of the class.
/// </summary>
public partial class BlockProgramTutorial : TutorialRuntime
{
    public const string NoTutorialTag = "NoTutorial";
    public const string StartTag = "Start";
    public const string BackTag = "Tutorial";
    public const string BackName = "button_back";
    public const string TooltipTag = "Tooltip";

    /// <summary>A wait of this many seconds or more lasts until the program run ends.</summary>
    public const float RunWait = 100f;

    public const string EndTitle = "$_0071$Tutorial";
    public const string EndText = "$_0072$Complimenti, hai completato il tutorial!\n Adesso sei pronto ad andare nella sezione Programma e mettere in pratica quello che hai imparato.";

    // ---- process-wide state ----

    /// <summary>The tutorial has been started once.</summary>
    public static bool tutorialValid;

    /// <summary>The index in <see cref="currentSequence"/> of the next template to place; kept across the scene switches.</summary>
    public static int sequenceCount;

    /// <summary>A wait for the end of a program run is pending; the block screen clears it when a run ends.</summary>
    public static bool waiting;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        tutorialValid = false;
        sequenceCount = 0;
        waiting = false;
        lastGhost = null;
    }

    /// <summary>True while the game state is a tutorial state and the tutorial has not ended; no live runtime is needed.</summary>
    public static bool isActive => GameManager.TutorialActive && !tutorialEnded;

    /// <summary>
    /// True in the tutorial's procedure editor while the tutorial keeps its back button switched off:
    /// no step has asked for the way back yet, so the back key does nothing either.
    /// </summary>
    public static bool BackHeld
    {
        get
        {
            if (GameManager.activeGameState != GAME_STATE.EDIT_TUTORIAL || !isActive || instance is not BlockProgramTutorial live || live == null) return false;
            var back = live.GetObject(BackTag, BackName);
            var button = back != null ? back.GetComponent<Button>() : null;
            return button != null && !button.enabled;
        }
    }

    // ---- the runtime object's own data ----

    public string[] actions = ["NONE", "CLICK", "HIGHLIGHT", "INPUT", "PLACE", "PLACE_STACK", "PLACE_BLUE", "PLACE_BLUE_VALID", "PLACE_BLUE_NOT_VALID", "EDIT"];
    public List<ObjSequence> objectSequences = new();
    public List<SceneObject?> currentSequence = new();
    public SceneObject? button_play;
    public SceneLoad? asyncLoadLevel;

    private Routine? pendingWait;

    public override string[]? GetTrueActionTypes() => actions;

    // ---- start ----

    public override void Init()
    {
        enabled = false;
        // Outside a tutorial state the working folder would be the child's own.
        if (isActive) SchemeSerializer.DeleteCurrentFolder();
        else DebugLog.Error("BlockProgramTutorial: game state " + GameManager.activeGameState + " is no tutorial state; the working folder is kept");
        StartTutorial();
        HideNoTutorial();
        foreach (var o in SceneObject.FindAll<TutorialObject>(includeInactive: true)) o.enabled = false;
        enabled = true;
        tutorialValid = true;
        _ = SystemPopup.instance;
        SystemPopup.ShowButtonForTutorial(true);
        RunTutorial();
    }

    /// <summary>Sets the tutorial up for the scene of the game state; always true.</summary>
    public bool StartTutorial()
    {
        var state = GameManager.activeGameState;
        DebugLog.Log("StartTutorial " + state);
        switch (state)
        {
            case GAME_STATE.TUTORIAL:
                SchemeSerializer.ReloadPreviousState();
                if (GUI_TabManager.instance != null) GUI_TabManager.instance.ReloadProcedureTab();
                if (sequenceCount < 0) sequenceCount = 0;
                LoadTutorial(0);
                DebugLog.Log("StartTutorial sequenceCount: " + sequenceCount);
                lastMainPlaced = SceneStart();
                break;
            case GAME_STATE.EDIT_TUTORIAL:
                var back = GetObject(BackTag, BackName);
                if (back != null)
                {
                    var to = back.GetComponent<TutorialObject>();
                    if (to == null) to = back.AddComponent<TutorialObject>();
                    to.enabled = false;
                }
                DebugLog.Log(state.ToString());
                lastMainPlaced = SceneStart();
                break;
        }
        button_play = GetObject(StartTag, "Start");
        EnableObject(button_play, true);
        return true;
    }

    /// <summary>Selects the tutorial and its templates; the step index, the counters and the registry stay.</summary>
    public override void LoadTutorial(int index)
    {
        if (index < 0 || index >= tutorials.Count) return;
        currentTutorial = tutorials[index];
        currentSequence = index < objectSequences.Count ? objectSequences[index].sequence : new List<SceneObject?>();
        DebugLog.Log("CURR_TUT :: " + index);
    }

    public override void RunTutorial() => base.RunTutorial();

    public override void PointerUpCallback(Component? completing) => base.PointerUpCallback(completing);

    /// <summary>The step machine, unless the runtime was switched off after its start.</summary>
    public override void NextStep()
    {
        if (!enabled && tutorialValid) return;
        base.NextStep();
    }

    public override void OpenTutorialTooltip(string text) => TutorialTooltip.OpenTooltip(text);

    public override void ClearTutorialProgram() { }

    private static void HideNoTutorial()
    {
        foreach (var o in SceneObject.FindAllWithTag(NoTutorialTag)) o.SetActive(false);
    }

    // ---- finding and preparing subjects ----

    /// <summary>
    /// The active object with the tag and the name; a parameter object only inside the last placed
    /// main block; for a parameter editor's panel, its direct child of that name.
    /// </summary>
    public SceneObject? GetObject(string tag, string name)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        var main = lastMainPlaced != null ? lastMainPlaced.gameObject : null;
        foreach (var o in SceneObject.FindAllWithTag(tag))
        {
            if (o.name == name)
            {
                var p = o.Parent;
                var g = p != null ? p.Parent : null;
                if (tag == TutorialListener.ParamTag && (main == null || (p != main && g != main)))
                {
                    DebugLog.Log("No matching parent");
                    continue;
                }
                return o;
            }
            if (tag != TooltipTag) continue;
            foreach (var child in o.Children)
                if (child.name == name) return child;
        }
        return null;
    }

    /// <summary>The object becomes a tutorial object afresh, registered under a new id.</summary>
    public void InitTutorialObject(SceneObject? o)
    {
        if (o == null) return;
        var to = o.GetComponent<TutorialObject>();
        if (to == null) to = o.AddComponent<TutorialObject>();
        to.registered = false;
        to.EnableTO(true);
    }

    /// <summary>Registers the subject of the next action steps while the step before them starts.</summary>
    public override void GetNextTutorialObject()
    {
        if (forceEnd) return;
        var steps = currentTutorial?.steps;
        if (steps is null) return;
        if (stepIndex >= steps.Count - 1)
        {
            DebugLog.Error("INDEX OUT OF RANGE");
            return;
        }
        var next = steps[stepIndex + 1];
        if (next.stepType == StepType.ACTION) InitTutorialObject(GetObject(next.tag, next.nameInScene));
    }

    /// <summary>The palette source, the block (its colliders too), the trigger, the button, the field and the button events of the object, and the controls of its direct children.</summary>
    public override void EnableObject(SceneObject? o, bool value)
    {
        if (o == null) return;
        var source = o.GetComponent<DraggableItemInstantiator>();
        if (source != null) source.enabled = value;
        var block = o.GetComponent<Block>();
        if (block != null)
        {
            block.EnableCollider(value);
            block.enabled = value;
        }
        var trigger = o.GetComponent<PointerTrigger>();
        if (trigger != null) trigger.enabled = value;
        SetControlsAndEvents(o, value);
        foreach (var child in o.Children)
        {
            if (child.GetComponent<ConditionBlock>() != null) EnableObject(child, value);
            else SetControlsAndEvents(child, value);
        }
    }

    private static void SetControlsAndEvents(SceneObject o, bool value)
    {
        SetControls(o, value);
        var events = o.GetComponent<ButtonEventsDraggableItem>();
        if (events != null) events.enabled = value;
    }

    /// <summary>The scene's Start block.</summary>
    private Block? SceneStart()
    {
        var o = GetObject(StartTag, "Start");
        return o != null ? o.GetComponent<Block>() : null;
    }

    // ---- waits ----

    /// <summary>
    /// Waits the seconds (100 or more: until the program run that plays ends) with the Start block's
    /// buttons frozen, then answers OK. A run wait that begins while no run plays ends at once.
    /// </summary>
    public override void Wait(float seconds, Action<ResponsePopup> response)
    {
        StopRoutine(pendingWait);
        pendingWait = StartRoutine(Waiting(seconds, response));
    }

    private IEnumerator Waiting(float seconds, Action<ResponsePopup> response)
    {
        FreezeStart(true);
        if (seconds < RunWait) yield return new WaitSeconds(seconds);
        else
        {
            waiting = true;
            // A run stopped by other means than its end would keep the flag up for good.
            while (waiting && LogicBlockManager.isPlaying) yield return null;
        }
        pendingWait = null;
        FreezeStart(false);
        // The wait's start registered the subject of the steps after it; a second registration would serve a later run.
        if (stepCount <= stepIndex + 1) GetNextTutorialObject();
        response(ResponsePopup.OK);
    }

    private static void FreezeStart(bool frozen)
    {
        var start = SceneObject.FindWithTag(StartTag);
        if (start == null) return;
        foreach (var b in start.GetComponentsInChildren<Button>(includeInactive: true)) b.interactable = !frozen;
    }

    // ---- the scene switches ----

    /// <summary>The tutorial's road into the procedure editor ("EditTutorial") and back ("Tutorial").</summary>
    public void SwitchSceneAsync(string sceneName)
    {
        if (GameManager.activeGameState == GAME_STATE.EDIT_TUTORIAL)
        {
            DebugLog.Log(GameManager.activeGameState.ToString());
            DebugLog.Log("SwitchSceneAsync sequenceCount: " + sequenceCount);
            DebugLog.Log("SwitchSceneAsync lastMainPlaced: " + (lastMainPlaced != null ? lastMainPlaced.ToString() : "none"));
        }
        StartRoutine(Switching(sceneName));
    }

    private IEnumerator Switching(string sceneName)
    {
        asyncLoadLevel = Scenes.LoadAsync(sceneName);
        while (!asyncLoadLevel.IsDone) yield return null;
        DebugLog.Log("SCENE " + sceneName + " LOADED");
        HideNoTutorial();
        if (forceEnd)
        {
            var back = GetObject(BackTag, BackName);
            if (back != null)
            {
                DebugLog.Log("BACK FOUND!");
                back.SetActive(false);
            }
            else DebugLog.Log("BACK NOT FOUND!");
            SkipTutorial();
            yield break;
        }
        // The hub's button follows the state: a way back only in the procedure editor.
        SystemPopup.ShowButtonForTutorial(true);
        StartTutorial();
        NextStep();
    }

    // ---- the block editor's calls ----

    /// <summary>The editor cleared its grid: the next main-line ghost follows the new Start block.</summary>
    public void ClearProgramTutorial()
    {
        lastMainPlaced = SceneStart();
        DebugLog.Log("ClearProgramTutorial " + (lastMainPlaced != null ? lastMainPlaced.ToString() : "none"));
    }

    // ---- the end ----

    public override void EndTutorial()
    {
        base.EndTutorial();
        if (pendingWait != null)
        {
            StopRoutine(pendingWait);
            pendingWait = null;
            FreezeStart(false);
        }
        sequenceCount = 0;
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.PlayLevelComplete();
        SystemPopup.OpenSimplePopUp(EndTitle, EndText, BackToMenu);
    }

    /// <summary>
    /// The end popup's answer: OK leaves the tutorial for the main menu, from the procedure editor as
    /// from the tutorial's editor (whose back road would save the procedure into the child's own folder).
    /// </summary>
    public void BackToMenu(ResponsePopup rp)
    {
        if (rp != ResponsePopup.OK) return;
        GameManager.activeGameState = GAME_STATE.TUTORIAL;
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null)
        {
            shell.GoBack();
            return;
        }
        DestroyTutorial();
        GameManager.activeGameState = GAME_STATE.MAIN_MENU;
        GameManager.SwitchScene("MainMenu");
    }

    /// <summary>Leaves the tutorial: its step state resets and the live runtime goes; with none, the reset alone.</summary>
    public static void DestroyTutorial()
    {
        DebugLog.Log("DestroyTutorial");
        sequenceCount = 0;
        ResetTutorial();
        // The hub is kept across scenes: its way back into the tutorial would stay on the next screen.
        SystemPopup.ShowButtonForTutorial(false);
        var runtime = instance;
        if (runtime != null) Destroy(runtime.gameObject);
    }
}
