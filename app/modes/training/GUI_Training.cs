using Platform;

namespace Game;

/// <summary>The training screen as the shell reaches it: its back action. Levels and slots come with the training mode.</summary>
public class GUI_Training : Behaviour
{
    public static GUI_Training? instance;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        GameManager.EnsureCreated();
        GameManager.activeGameState = GAME_STATE.TRAINING;
    }

    /// <summary>From the level map, back to the main menu.</summary>
    public static void BackToLevelSelection()
    {
        GameManager.activeGameState = GAME_STATE.MAIN_MENU;
        GameManager.SwitchScene("MainMenu");
    }
}
