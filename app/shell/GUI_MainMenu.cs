using System.Collections;
using Platform;

namespace Game;

/// <summary>The main menu: two fold-out menus of modes; each entry sets the game state and switches to its scene.</summary>
public class GUI_MainMenu : Behaviour
{
    public const float IntroSeconds = 2f;

    public SceneObject? playModesMenu;
    public SceneObject? programModesMenu;
    public SceneObject? playOpenedImg;
    public SceneObject? playClosedImg;
    public SceneObject? programOpenedImg;
    public SceneObject? programClosedImg;
    public StateAnimator? canvasAnim;
    public StateAnimator? BkgPanel_L;
    public StateAnimator? BkgPanel_R;
    public StateAnimator? BtnPanel_L;
    public StateAnimator? BtnPanel_R;
    public bool playOpen;
    public bool programOpen;

    protected override void OnCreate()
    {
        GameManager.EnsureCreated();
        GameManager.activeGameState = GAME_STATE.MAIN_MENU;
        playOpenedImg = Sibling(playModesMenu, "Opened");
        playClosedImg = Sibling(playModesMenu, "Closed");
        programOpenedImg = Sibling(programModesMenu, "Opened");
        programClosedImg = Sibling(programModesMenu, "Closed");
    }

    private static SceneObject? Sibling(SceneObject? menu, string name) =>
        menu == null || menu.Parent == null ? null : menu.Parent.Children.FirstOrDefault(c => c.name == name);

    protected override void OnStart()
    {
        Show(playModesMenu, false);
        Show(programModesMenu, false);
        ShowArrows(playOpenedImg, playClosedImg, opened: false);
        ShowArrows(programOpenedImg, programClosedImg, opened: false);
        playOpen = false;
        programOpen = false;
        if (canvasAnim != null) canvasAnim.enabled = true;
        StartRoutine(StartCO());
    }

    private IEnumerator StartCO()
    {
        yield return new WaitSeconds(IntroSeconds);
        if (canvasAnim != null) canvasAnim.enabled = false;
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o != null) o.SetActive(shown);
    }

    private static void Trigger(StateAnimator? animator, string trigger)
    {
        if (animator != null) animator.SetTrigger(trigger);
    }

    public void TogglePlayMenu()
    {
        if (programOpen) ToggleProgramMenu();
        Toggle(playModesMenu, ref playOpen, BkgPanel_R, BtnPanel_R, playOpenedImg, playClosedImg);
        ShowArrows(programOpenedImg, programClosedImg, opened: false);
    }

    public void ToggleProgramMenu()
    {
        if (playOpen) TogglePlayMenu();
        Toggle(programModesMenu, ref programOpen, BkgPanel_L, BtnPanel_L, programOpenedImg, programClosedImg);
        ShowArrows(playOpenedImg, playClosedImg, opened: false);
    }

    /// <summary>Shows the open or the closed arrow of a menu.</summary>
    private static void ShowArrows(SceneObject? openedImg, SceneObject? closedImg, bool opened)
    {
        Show(openedImg, opened);
        Show(closedImg, !opened);
    }

    /// <summary>The first opening activates the menu and slides in its background only; later toggles slide both panels.</summary>
    private static void Toggle(SceneObject? menu, ref bool open, StateAnimator? background, StateAnimator? buttons, SceneObject? openedImg, SceneObject? closedImg)
    {
        if (menu != null && menu.ActiveSelf)
        {
            var trigger = open ? "Out" : "In";
            Trigger(background, trigger);
            Trigger(buttons, trigger);
            open = !open;
        }
        else
        {
            Show(menu, true);
            open = true;
            Trigger(background, "In");
        }
        ShowArrows(openedImg, closedImg, menu != null && menu.ActiveSelf);
    }

    // ---- mode entries (the scene name argument is ignored) ----

    public void GoToProgramming(string sceneName)
    {
        LeaveLiveVoice();
        Enter(GAME_STATE.PROGRAM, "BlocksProg");
    }

    public void GoToTutorial(string sceneName)
    {
        // A tutorial file that does not read would open an editor that never speaks: the menu stays (the log says why).
        if (TutorialContent.Load() == null) return;
        LeaveLiveVoice();
        Enter(GAME_STATE.TUTORIAL, "Tutorial");
    }

    public void GoToTraining(string sceneName) => Enter(GAME_STATE.TRAINING, "Training");

    public void GoToPaperProg(string sceneName) => Enter(GAME_STATE.PAPER_PROGRAM, "PaperProg");

    public void GoToRealTime(string sceneName) => Enter(GAME_STATE.REAL_TIME, "RealTime");

    public void GoToVoiceModulator(string sceneName) => Enter(GAME_STATE.VOICE_MOD, "VoiceMod");

    private static void LeaveLiveVoice()
    {
        BLEWalkieTalkiePlayer.playRealtime = false;
        RobotControllerBLE.EnableAudioRecognition(true);
    }

    private static void Enter(GAME_STATE state, string scene)
    {
        GameManager.activeGameState = state;
        GameManager.SwitchScene(scene);
    }
}
