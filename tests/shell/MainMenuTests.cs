using Game;
using Platform;

namespace Tests.Shell;

public sealed class MainMenuTests : IDisposable
{
    private const string Menu = "MainMenu";
    private readonly ShellRig rig = new();

    private static GUI_MainMenu Screen => SceneObject.FindFirst<GUI_MainMenu>()!;

    [Fact]
    public void TheFirstOpeningSlidesInTheBackgroundOnlyAndTheOtherMenuClosesFirst()
    {
        var m = Screen;
        rig.Ui.Tap(Menu + "/PlayGroup/PlayButton");
        Assert.True(rig.Ui.Shows(Menu + "/PlayGroup/PlayModesMenu/RealTime"));
        Assert.Equal("Opened", m.BkgPanel_R!.currentState);
        // The button panel got no "In": it stands in the state it starts in.
        Assert.False(m.BtnPanel_R!.IsTriggerSet("In"));
        Assert.Equal("Opened", m.BtnPanel_R.currentState);
        Assert.True(rig.Ui.Shows(Menu + "/PlayGroup/Opened"));
        Assert.False(rig.Ui.Shows(Menu + "/PlayGroup/Closed"));

        // The programming menu closes the play menu with "Out" on both of its panels, then opens.
        rig.Ui.Tap(Menu + "/ProgramGroup/ProgramButton");
        Assert.False(m.playOpen);
        Assert.True(m.programOpen);
        Assert.True(m.BkgPanel_R.IsTriggerSet("Out") || m.BkgPanel_R.currentState == "Closed");
        Assert.True(m.BtnPanel_R.IsTriggerSet("Out") || m.BtnPanel_R.currentState == "Closed");
        Assert.Equal("Opened", m.BkgPanel_L!.currentState);
        Assert.True(rig.Ui.Shows(Menu + "/ProgramGroup/ProgramModesMenu/Programming"));
        // The play menu stays active once opened; its arrows are back in the closed state.
        Assert.True(m.playModesMenu!.ActiveSelf);
        Assert.False(rig.Ui.Shows(Menu + "/PlayGroup/Opened"));
        Assert.True(rig.Ui.Shows(Menu + "/PlayGroup/Closed"));

        // A later toggle of the same menu sets the trigger on both of its panels.
        rig.Ui.Tap(Menu + "/ProgramGroup/ProgramButton");
        Assert.False(m.programOpen);
        Assert.True(m.BtnPanel_L!.IsTriggerSet("Out") || m.BtnPanel_L.currentState == "Closed");
        Assert.True(rig.Ui.Shows(Menu + "/ProgramGroup/Opened"));
    }

    /// <summary>What a child sees of the fold-outs: a menu folded in shows no entries and its background goes, until it opens again.</summary>
    [Fact]
    public void AFoldedInMenuShowsNeitherItsEntriesNorItsBackground()
    {
        string play = Menu + "/PlayGroup/PlayModesMenu/", program = Menu + "/ProgramGroup/ProgramModesMenu/";
        bool Shows(string path) => rig.Ui.Shows(path);
        bool Background(string group) => rig.Ui.Look().Any(e => e.Path.StartsWith(Menu + "/" + group + "/Background", StringComparison.Ordinal));
        void Toggle(string group, string button)
        {
            rig.Ui.Tap(Menu + "/" + group + "/" + button);
            rig.Host.Seconds(0.5f);
        }

        Assert.False(Background("PlayGroup"));
        Toggle("PlayGroup", "PlayButton");
        Assert.True(Shows(play + "RealTime") && Shows(play + "VoiceMod") && Shows(play + "Training") && Background("PlayGroup"));
        Toggle("PlayGroup", "PlayButton");
        Assert.False(Shows(play + "RealTime") || Shows(play + "VoiceMod") || Shows(play + "Training") || Background("PlayGroup"));
        Toggle("PlayGroup", "PlayButton");
        Assert.True(Shows(play + "RealTime") && Background("PlayGroup"));

        // Opening the other menu folds this one in: one menu shows at a time.
        Toggle("ProgramGroup", "ProgramButton");
        Assert.True(Shows(program + "Programming") && Shows(program + "PaperProg") && Shows(program + "Tutorial") && Background("ProgramGroup"));
        Assert.False(Shows(play + "RealTime") || Background("PlayGroup"));
        Toggle("PlayGroup", "PlayButton");
        Assert.True(Shows(play + "RealTime"));
        Assert.False(Shows(program + "Programming") || Background("ProgramGroup"));

        // The entries of the open menu still lead to their modes.
        rig.Ui.Tap(play + "VoiceMod");
        rig.Host.Frames(2);
        Assert.Equal("VoiceMod", Scenes.ActiveName);
    }

    [Theory]
    [InlineData("PlayGroup", "PlayButton", "PlayModesMenu/RealTime", "RealTime", GAME_STATE.REAL_TIME, "REALTIME", "REAL_TIME")]
    [InlineData("PlayGroup", "PlayButton", "PlayModesMenu/VoiceMod", "VoiceMod", GAME_STATE.VOICE_MOD, "VOICEMOD", "VOICE_MOD")]
    [InlineData("PlayGroup", "PlayButton", "PlayModesMenu/Training", "Training", GAME_STATE.TRAINING, "TRAINING", "TRAINING")]
    [InlineData("ProgramGroup", "ProgramButton", "ProgramModesMenu/Programming", "BlocksProg", GAME_STATE.PROGRAM, "BLOCKSPROG", "PROGRAM")]
    [InlineData("ProgramGroup", "ProgramButton", "ProgramModesMenu/PaperProg", "PaperProg", GAME_STATE.PAPER_PROGRAM, "PAPERPROG", "PAPER_PROGRAM")]
    [InlineData("ProgramGroup", "ProgramButton", "ProgramModesMenu/Tutorial", "Tutorial", GAME_STATE.TUTORIAL, "TUTORIAL", "TUTORIAL")]
    public void EachModeEntrySetsTheStateLogsAndSwitchesScene(string group, string button, string entry, string scene, GAME_STATE state, string sceneLog, string stateLog)
    {
        rig.Ui.Tap(Menu + "/" + group + "/" + button);
        rig.Ui.Tap(Menu + "/" + group + "/" + entry);
        rig.Host.Frames(1);
        Assert.Equal(scene, Scenes.ActiveName);
        Assert.Equal(state, GameManager.activeGameState);
        Assert.True(rig.Host.Logged("Loading scene: " + sceneLog));
        Assert.True(rig.Host.Logged("Game state: " + stateLog));
        // The app controller lives on, and the new screen has its shell.
        Assert.NotNull(GameManager.instance);
        Assert.True(rig.Ui.Shows(scene + "/Shell/BleButton"));
    }

    [Fact]
    public void TheModeEntryIgnoresTheSceneItIsGiven()
    {
        Screen.GoToTraining("RealTime");
        rig.Host.Frames(1);
        Assert.Equal("Training", Scenes.ActiveName);
    }

    [Fact]
    public void TheControllerIsKeptAndASecondOneOnlyRebuildsTheSoundCatalogue()
    {
        var first = GameManager.instance;
        var catalogue = GameManager.soundCollector;
        Assert.NotNull(first);
        Assert.Equal(1, Settings.GetInt("FirstAppRun", -1));
        HostObject.Instantiate(Resources.Load<SceneObject>(GameManager.Template)!);
        Assert.Same(first, GameManager.instance);
        Assert.NotSame(catalogue, GameManager.soundCollector);
        // Back in the main menu, the kept controller is the one still in charge.
        rig.Ui.Tap(Menu + "/PlayGroup/PlayButton");
        rig.Ui.Tap(Menu + "/PlayGroup/PlayModesMenu/Training");
        rig.Ui.Key(Key.Back);
        rig.Host.Frames(1);
        Assert.Equal(Menu, Scenes.ActiveName);
        Assert.Same(first, GameManager.instance);
    }

    [Theory]
    [InlineData(GAME_STATE.EDIT, false)]
    [InlineData(GAME_STATE.EDIT_TUTORIAL, true)]
    [InlineData(GAME_STATE.TUTORIAL, true)]
    [InlineData(GAME_STATE.PROGRAM, false)]
    public void TutorialStatesAreTheTwoTutorialModes(GAME_STATE state, bool tutorial)
    {
        GameManager.activeGameState = state;
        Assert.Equal(tutorial, GameManager.TutorialActive);
    }

    [Fact]
    public void TheIntroAnimationIsSwitchedOffAfterTwoSeconds()
    {
        Assert.True(Screen.canvasAnim!.enabled);
        rig.Host.Seconds(2.1f);
        Assert.False(Screen.canvasAnim.enabled);
    }

    public void Dispose() => rig.Dispose();
}
