using Game;
using Platform;

namespace Tests.Shell;

public sealed class BackKeyTests : IDisposable
{
    private readonly ShellRig rig = new();

    [Fact]
    public void TwoBackPressesAskOnceAndNoLetsTheNextPressAskAgain()
    {
        rig.Ui.Key(Key.Back);
        rig.Ui.Key(Key.Back);
        rig.Host.Frames(1);
        Assert.Equal("Uscita", rig.SimpleTitle);
        Assert.Single(ShellRig.Popups._data_popups!);
        rig.Ui.Tap(ShellRig.Simple + "/Panel/No");
        Assert.False(ShellRig.ShellOf.exitPopupActive);
        rig.Ui.Key(Key.Back);
        rig.Host.Frames(1);
        Assert.Equal("Uscita", rig.SimpleTitle);
        rig.Ui.Tap(ShellRig.Simple + "/Panel/Yes");
        Assert.True(DeviceInfo.QuitRequested);
    }

    [Fact]
    public void TheBackKeyIsDeadWhileTheConnectionPopupIsOpen()
    {
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        rig.Ui.Key(Key.Back);
        rig.Host.Frames(2);
        Assert.False(rig.Host.Logged("ANDROID BACK"));
        Assert.Null(rig.SimpleTitle);
        // A second tap on the icon while the popup is open opens nothing more.
        Assert.Throws<InvalidOperationException>(() => rig.Ui.Tap(ShellRig.Shell + "/BleButton"));
        ShellRig.ShellOf.ToggleBLEConnection();
        Assert.False(ShellRig.ShellOf.ble_popup_active);
    }

    [Theory]
    [InlineData("RealTime", GAME_STATE.REAL_TIME, "MainMenu")]
    [InlineData("PaperProg", GAME_STATE.PAPER_PROGRAM, "MainMenu")]
    [InlineData("VoiceMod", GAME_STATE.VOICE_MOD, "MainMenu")]
    [InlineData("Training", GAME_STATE.TRAINING, "MainMenu")]
    [InlineData("BlocksProg", GAME_STATE.PROGRAM, "MainMenu")]
    [InlineData("EditProcedure", GAME_STATE.EDIT, "BlocksProg")]
    [InlineData("EditTutorial", GAME_STATE.EDIT_TUTORIAL, "Tutorial")]
    public void BackGoesWhereTheModeSays(string scene, GAME_STATE state, string expected)
    {
        rig.Enter(scene, state);
        // The tutorial's procedure editor names its back button for the tutorial's steps.
        rig.Ui.Tap(scene + "/Shell/" + (scene == "EditTutorial" ? "button_back" : "BackButton"));
        rig.Host.Frames(1);
        Assert.Equal(expected, Scenes.ActiveName);
        Assert.Equal(expected == "MainMenu" ? GAME_STATE.MAIN_MENU : expected == "Tutorial" ? GAME_STATE.TUTORIAL : GAME_STATE.PROGRAM,
            GameManager.activeGameState);
    }

    /// <summary>The back key under each popup of the hub does nothing; once the popup is closed it goes where the mode says.</summary>
    [Theory]
    [InlineData("RealTime", GAME_STATE.REAL_TIME, "MainMenu", "help")]
    [InlineData("PaperProg", GAME_STATE.PAPER_PROGRAM, "MainMenu", "faq")]
    [InlineData("VoiceMod", GAME_STATE.VOICE_MOD, "MainMenu", "form")]
    [InlineData("Training", GAME_STATE.TRAINING, "MainMenu", "gallery")]
    [InlineData("BlocksProg", GAME_STATE.PROGRAM, "MainMenu", "warning")]
    [InlineData("EditProcedure", GAME_STATE.EDIT, "BlocksProg", "help")]
    [InlineData("MainMenu", GAME_STATE.MAIN_MENU, "MainMenu", "faq")]
    public void TheBackKeyWaitsForEveryPopupOfTheHub(string scene, GAME_STATE state, string expected, string popup)
    {
        if (scene != ShellScenes.MainMenu) rig.Enter(scene, state);
        string help = ShellRig.Help, close;
        switch (popup)
        {
            case "faq":
                rig.Ui.Tap(scene + "/Shell/FaqButton");
                close = ShellRig.Faq + "/Panel/Close";
                break;
            case "warning":
                SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE", "$_0059$Devi compilare tutti i campi per poter creare un ticket di assistenza.", _ => { });
                close = ShellRig.Simple + "/Panel/Ok";
                break;
            default:
                rig.Ui.Tap(scene + "/Shell/HelpButton");
                if (popup == "form") rig.Ui.Tap(help + "/Help/Ticket");
                if (popup == "gallery") rig.Ui.Tap(help + "/Help/Gallery");
                close = help + "/Close";
                break;
        }
        rig.Host.Frames(1);
        rig.Ui.Key(Key.Back);
        rig.Host.Frames(2);
        Assert.Equal(scene, Scenes.ActiveName);
        Assert.False(rig.Host.Logged("ANDROID BACK"));
        Assert.Null(popup == "warning" ? null : rig.SimpleTitle);
        rig.Ui.Tap(close);
        rig.Host.Frames(1);
        rig.Ui.Key(Key.Back);
        rig.Host.Frames(2);
        Assert.Equal(expected, Scenes.ActiveName);
        if (scene == ShellScenes.MainMenu) Assert.Equal("Uscita", rig.SimpleTitle);
    }

    [Fact]
    public void BackFromLiveDrivingLoadsTheMenuAndStopsTheRobot()
    {
        var robot = rig.AddRobot("C0:00:00:00:00:D4", -50);
        // The permission step of the main menu starts the device manager before the child leaves.
        rig.Until(() => rig.Radio.Initialized, 2f, "no device manager");
        rig.Enter("RealTime", GAME_STATE.REAL_TIME);
        rig.ConnectThroughPopup(robot);
        // In live driving the wait leaves the LEDs as the child set them.
        GUI_RealTime.singleton()!.LedToggle(0);
        rig.Host.Frames(3);
        Assert.True(robot.Led1);
        RobotControllerBLE.MoveAction(STATE_MOVE.UP);
        rig.Host.Seconds(0.3f);
        Assert.True(robot.Moving);
        rig.Ui.Key(Key.Back);
        rig.Host.Seconds(0.3f);
        Assert.Equal("MainMenu", Scenes.ActiveName);
        Assert.False(robot.Moving);
        Assert.False(robot.Led1 || robot.Led2);
    }

    public void Dispose() => rig.Dispose();
}
