using Platform;
using Tutorial;

namespace Game;

/// <summary>The head of every program; it carries the start and stop buttons of a run.</summary>
public class StartBlock : Block
{
    public delegate void OnStartPressed();

    public OnStartPressed? onStartPressed;

    protected override void OnStart()
    {
        type = BlockType.START_BLOCK;
        compatibilityMask = new BlockMask(861, 0, 0, 0);
        index = 0;
        draggable = false;
    }

    public void OnClickStart()
    {
        if (!RobotControllerBLE.isConnected())
        {
            GUI_GeneralPurpose.singleton()?.ToggleBLEConnection();
            return;
        }
        if (GameManager.activeGameState == GAME_STATE.PAPER_PROGRAM) GUI_PaperProg.StartProgram();
        else GUI_BlockProgram.StartProgram();
        onStartPressed?.Invoke();
    }

    public void OnClickStop()
    {
        if (GameManager.activeGameState == GAME_STATE.PAPER_PROGRAM) GUI_PaperProg.StopProgram();
        else GUI_BlockProgram.StopProgram();
    }

    /// <summary>The guided tutorial's handler of a start press: the step that asked for it is complete.</summary>
    public void OnTutorial()
    {
        var runtime = TutorialRuntime.instance;
        if (runtime != null) runtime.PointerUpCallback(TutorialListener.Working(gameObject));
    }

    public void EmptyResponse(ResponsePopup r) { }
}
