using System.Collections;
using System.Numerics;
using Platform;
using Tutorial;

namespace Game;

/// <summary>
/// The block-programming screen in its four uses (main editor, procedure editor and their tutorial
/// forms): places the Start block and reloads the working program, starts and stops runs with the
/// Start block's icons, resets, opens the save and load dialogs, keeps the four procedures' names,
/// moves between the main editor and the procedure editor, and restarts the robot's sound recognition
/// after the robot has streamed its voice.
/// </summary>
public class GUI_BlockProgram : Behaviour
{
    public const string ResetTitle = "$_0038$RESET";
    public const string ResetText = "$_0039$Vuoi cancellare tutto il progetto?";
    public const string EmptyProcedure = "$_0043$Impossibile salvare la procedura, non è consentito avere una procedura vuota o solo con il blocco Start.";

    /// <summary>Seconds of real time after the robot's voice stream before the sound recognition restarts.</summary>
    public const float UnlockMicDelay = 1f;

    public static GUI_BlockProgram? instance;

    /// <summary>Names of the procedures by id 0 to 3; an id without entry has no procedure.</summary>
    public static readonly Dictionary<int, string> prcNames = new();

    public static int editPrcId;

    /// <summary>The procedure being edited has changed since it was loaded or saved.</summary>
    public static bool dirtyProcedure;

    /// <summary>The game state from which the procedure editor was opened.</summary>
    public static GAME_STATE previous;

    public SceneObject? start;
    public SceneObject? icoStart;
    public SceneObject? icoStop;
    public TextField? prcNameField;
    public RectTransform? rt;
    public float needUnlockMic = -1f;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        instance = null;
        prcNames.Clear();
        editPrcId = 0;
        dirtyProcedure = false;
        previous = GAME_STATE.MAIN_MENU;
    }

    protected override void OnCreate()
    {
        instance = this;
        GameManager.EnsureCreated();
        SchemeSerializer.ProceduresReloaded -= ShowProcedures;
        SchemeSerializer.ProceduresReloaded += ShowProcedures;
        rt = gameObject.rectTransform;
        // Without an editor the zoom is the zero vector, which would make the screen vanish.
        var zoom = DraggableItemsManager.currentScale;
        if (rt != null && zoom.X != 0f && zoom.Y != 0f && float.IsFinite(zoom.X) && float.IsFinite(zoom.Y))
            rt.localScale = new Vector3(zoom.X, zoom.Y, rt.localScale.Z);
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        instance = null;
        SchemeSerializer.ProceduresReloaded -= ShowProcedures;
    }

    protected override void OnStart()
    {
        DebugLog.Log("GAME_STATE " + GameManager.activeGameState);
        BlockManager.lastScaleFactor = -1f;
        TakeStart(BlockManager.PlaceStartBlock());
        switch (GameManager.activeGameState)
        {
            case GAME_STATE.PROGRAM:
                InitProcedures();
                SchemeSerializer.ReloadPreviousState();
                if (GUI_TabManager.instance != null) GUI_TabManager.instance.ReloadProcedureTab();
                break;
            case GAME_STATE.TUTORIAL:
                InitProcedures();
                break;
            case GAME_STATE.EDIT:
                if (prcNames.TryGetValue(editPrcId, out var name))
                {
                    if (prcNameField != null) prcNameField.text = name;
                    var file = Storage.DataPath + SchemeSerializer.CURRENT_FOLDER + "P" + (editPrcId + 1) + ".prc";
                    if (File.Exists(file)) SchemeSerializer.DeserializePrjFromDisk(file, true);
                    dirtyProcedure = false;
                }
                else DebugLog.Log("NO PROCEDURE WITH ID: " + editPrcId);
                break;
            default:
                if (prcNames.TryGetValue(editPrcId, out var edited) && prcNameField != null) prcNameField.text = edited;
                if (BlockProgramTutorial.isActive) SystemPopup.ShowButtonForTutorial(true);
                break;
        }
    }

    /// <summary>The Start block's object and its two icons, the stop icon hidden.</summary>
    private void TakeStart(SceneObject? o)
    {
        start = o;
        icoStart = o?.transform.Find("ico_start")?.gameObject;
        icoStop = o?.transform.Find("ico_stop")?.gameObject;
        if (icoStop != null) icoStop.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (icoStart == null) TakeStart(SceneObject.FindWithTag("Start"));
        if (RobotControllerBLE.isRecievingStream) needUnlockMic = HostClock.Realtime;
        else if (needUnlockMic > 0f && HostClock.Realtime - needUnlockMic > UnlockMicDelay)
        {
            DebugLog.Log("EnableAudioRecognition");
            StartRoutine(ToogleAudioRecognition());
            needUnlockMic = -1f;
        }
    }

    private static IEnumerator ToogleAudioRecognition()
    {
        RobotControllerBLE.EnableAudioRecognition(false);
        yield return new WaitSeconds(0.5f);
        RobotControllerBLE.EnableAudioRecognition(true);
    }

    // ---- runs ----

    private void ShowIcons(bool running)
    {
        if (icoStart != null) icoStart.SetActive(!running);
        if (icoStop != null) icoStop.SetActive(running);
    }

    private void IconsReact(bool react)
    {
        foreach (var icon in new[] { icoStart, icoStop })
        {
            var button = icon != null ? icon.GetComponent<Button>() : null;
            if (button != null) button.interactable = react;
        }
    }

    /// <summary>Builds the run from the placed blocks and starts it; nothing runs with the Start block alone.</summary>
    public static void StartProgram()
    {
        if (!BlockManager.InitializeLogic()) return;
        var screen = instance;
        if (screen != null)
        {
            screen.ShowIcons(true);
            if (BlockProgramTutorial.isActive) screen.IconsReact(false);
        }
        LogicBlockManager.StartScheme(null);
        if (screen != null) LogicBlockManager.onSchemeFinishedEventDelegate = screen.EndProgram;
    }

    /// <summary>Stops the running program; its end callback is not called.</summary>
    public static void StopProgram()
    {
        if (instance != null) instance.ShowIcons(false);
        LogicBlockManager.StopScheme();
    }

    /// <summary>The run's end callback.</summary>
    public void EndProgram()
    {
        ShowIcons(false);
        if (!BlockProgramTutorial.isActive) return;
        IconsReact(true);
        BlockProgramTutorial.waiting = false;
    }

    // ---- the screen's buttons ----

    public void SaveProgram()
    {
        if (LogicBlockManager.isPlaying) return;
        DebugLog.Log("PROGRAM SAVED!");
        SystemPopup.OpenSave();
    }

    public void LoadProgram()
    {
        if (LogicBlockManager.isPlaying) return;
        DebugLog.Log("PROGRAM LOADED!");
        SystemPopup.OpenLoad();
    }

    public void ClearProgram()
    {
        if (LogicBlockManager.isPlaying) return;
        if (GameManager.activeGameState == GAME_STATE.TUTORIAL)
        {
            TakeStart(BlockManager.ClearGrid());
            TutorialRuntime.Execute("ClearProgramTutorial", []);
            return;
        }
        SystemPopup.OpenQuestionPopUp(ResetTitle, ResetText, ResponsedResetGrid);
    }

    /// <summary>YES clears the grid and, in the main editor, deletes the working program file (the procedures stay).</summary>
    public void ResponsedResetGrid(ResponsePopup rp)
    {
        if (rp != ResponsePopup.YES) return;
        TakeStart(BlockManager.ClearGrid());
        if (GameManager.activeGameState == GAME_STATE.PROGRAM) SchemeSerializer.DeleteCurrentLabFile();
    }

    public void Response(ResponsePopup rp) { }

    // ---- procedures ----

    public static void InitProcedures()
    {
        for (int id = 0; id < ProcedureSet.Count; id++)
        {
            prcNames[id] = "P" + (id + 1);
            if (GUI_TabManager.instance != null) GUI_TabManager.instance.ProcedureDrag(id + 1, false);
        }
    }

    /// <summary>A procedure reload of the project files: the names and which palette entries are enabled.</summary>
    private static void ShowProcedures(ProcedureSet set)
    {
        var tabs = GUI_TabManager.instance;
        for (int id = 0; id < ProcedureSet.Count; id++)
        {
            prcNames[id] = set.Names[id];
            if (tabs != null) tabs.ProcedureDrag(id + 1, set.Enabled[id]);
        }
        if (tabs != null) tabs.ReloadProcedureTab();
    }

    public static bool NewProcedure(int id, string name)
    {
        prcNames[id] = name;
        return true;
    }

    public static bool ProcedureExist(int id) => prcNames.ContainsKey(id);

    public static string? GetProcedureName(int id) => prcNames.TryGetValue(id, out var name) ? name : null;

    /// <summary>Saves the working program and opens the procedure editor for procedure <paramref name="id"/>.</summary>
    public void EditProcedure(int id)
    {
        if (id is >= 0 and < ProcedureSet.Count) DebugLog.Log("EDIT PROCEDURE " + (id + 1));
        editPrcId = id;
        SchemeSerializer.SaveCurrentState();
        previous = GameManager.activeGameState;
        GameManager.activeGameState = GAME_STATE.EDIT;
        if (previous != GAME_STATE.TUTORIAL)
        {
            Scenes.Load("EditProcedure");
            return;
        }
        GameManager.activeGameState = GAME_STATE.EDIT_TUTORIAL;
        TutorialRuntime.Execute("SwitchSceneAsync", ["EditTutorial"]);
    }

    public void SaveProcedure()
    {
        SystemPopup.SaveProcedure(prcNameField);
        DebugLog.Log(prcNameField != null ? prcNameField.text : "");
    }

    public void DirtyProcedure() => dirtyProcedure = true;

    /// <summary>Leaves the procedure editor, asking first whether to save a changed procedure.</summary>
    public static void BackToProg()
    {
        // The tutorial's procedure editor is opened from the tutorial only.
        if (GameManager.activeGameState == GAME_STATE.EDIT_TUTORIAL) previous = GAME_STATE.TUTORIAL;
        if (!BlockProgramTutorial.isActive && dirtyProcedure)
            SystemPopup.OpenQuestionPopUp(LoadPopup.SaveTitle, "$_0041$Salvare la procedura?", rp => Back(instance, rp));
        else Back(instance, ResponsePopup.NO);
    }

    public void SaveProcedureCallback(ResponsePopup rp) => Back(this, rp);

    private static void Back(GUI_BlockProgram? screen, ResponsePopup rp)
    {
        var field = screen != null ? screen.prcNameField : null;
        if (rp == ResponsePopup.YES)
        {
            if (!SystemPopup.IsValidProcedure())
            {
                SystemPopup.OpenSimplePopUp(LoadPopup.ErrorTitle, EmptyProcedure, screen != null ? screen.Response : null);
                return;
            }
            SystemPopup.SaveProcedure(field);
        }
        else
        {
            GameManager.activeGameState = previous;
            if (previous == GAME_STATE.TUTORIAL)
            {
                SystemPopup.SaveProcedure(field);
                // Without a tutorial runtime nothing would switch the scene: the tutorial screen is loaded directly.
                if (TutorialRuntime.instance != null) TutorialRuntime.Execute("SwitchSceneAsync", ["Tutorial"]);
                else GameManager.SwitchScene("Tutorial");
                return;
            }
        }
        GameManager.activeGameState = GAME_STATE.PROGRAM;
        GameManager.SwitchScene("BlocksProg");
    }
}
