using Platform;

namespace Game;

/// <summary>
/// The block-programming screen's operations that the shell calls: stopping the running program and
/// leaving the procedure editor. The editor itself comes with the block-programming screen.
/// </summary>
public class GUI_BlockProgram : Behaviour
{
    protected override void OnCreate() => GameManager.EnsureCreated();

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
