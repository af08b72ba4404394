using Platform;

namespace Game;

/// <summary>The block-programming screen, as far as the editor's blocks reach it: the run's start and stop and the procedure's change flag.</summary>
public sealed class GUI_BlockProgram : Behaviour
{
    /// <summary>The procedure being edited has changed since it was loaded or saved.</summary>
    public static bool dirtyProcedure;

    static GUI_BlockProgram() => Runtime.Resetting += () => dirtyProcedure = false;

    /// <summary>Builds the run from the placed blocks and starts it; nothing runs with the Start block alone.</summary>
    public static void StartProgram()
    {
        if (BlockManager.InitializeLogic()) LogicBlockManager.StartScheme(null);
    }

    public static void StopProgram() => LogicBlockManager.StopScheme();
}
