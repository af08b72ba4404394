using Platform;

namespace Game;

/// <summary>
/// The block-programming screen's operations that the shell calls: stopping the running program and
/// leaving the procedure editor. The editor itself comes with the block-programming screen.
/// </summary>
public class GUI_BlockProgram : Behaviour
{
    /// <summary>The procedure being edited has changed since it was loaded or saved.</summary>
    public static bool dirtyProcedure;

    [ResetWithRuntime]
    private static void ResetStatics() => dirtyProcedure = false;

    protected override void OnCreate() => GameManager.EnsureCreated();

    /// <summary>The screen's start as far as the editor needs it: the grid takes its scale again and the Start block is placed, its stop icon hidden.</summary>
    protected override void OnStart()
    {
        DebugLog.Log("GAME_STATE " + GameManager.activeGameState);
        BlockManager.lastScaleFactor = -1f;
        var start = BlockManager.PlaceStartBlock();
        if (start != null) start.transform.Find("ico_stop")?.gameObject.SetActive(false);
    }

    /// <summary>Builds the run from the placed blocks and starts it; nothing runs with the Start block alone.</summary>
    public static void StartProgram()
    {
        if (BlockManager.InitializeLogic()) LogicBlockManager.StartScheme(null);
    }

    /// <summary>Stops the running program.</summary>
    public static void StopProgram() => LogicBlockManager.StopScheme();

    /// <summary>Leaves the procedure editor for the block editor (or the tutorial).</summary>
    public static void BackToProg()
    {
        bool tutorial = GameManager.activeGameState == GAME_STATE.EDIT_TUTORIAL;
        GameManager.activeGameState = tutorial ? GAME_STATE.TUTORIAL : GAME_STATE.PROGRAM;
        var gm = GameManager.instance;
        if (gm != null) gm.LoadScene(tutorial ? "Tutorial" : "BlocksProg");
    }
}
