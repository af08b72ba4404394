using System.Numerics;
using KVT;
using Platform;
using TavoWalkie;
using static Game.Ui;

namespace Game;

/// <summary>
/// The main menu and the screen shell that every scene carries: the status icon, the FAQ and help
/// buttons, the back button, the connection wait overlay, and the services each scene holds (the
/// sound-effect registry, the localisation controller, the FAQ pages and the robot facade).
/// </summary>
public static class ShellScenes
{
    public const string MainMenu = "MainMenu";

    /// <summary>The languages offered, in the order of the stored choice.</summary>
    public static readonly Localization.Store[] Stores =
    [
        new("Italiano", "it-IT", "it", "it"),
        new("English", "en-GB", "en", "en"),
    ];

    /// <summary>The runtime permissions asked at start-up and their SDK windows.</summary>
    public static AndroidPermissions.AndroidPermissionsInfo[] PermissionList() =>
    [
        new() { permission = "android.permission.ACCESS_FINE_LOCATION", sdk_version_min = 23, sdk_version_max = 30 },
        new() { permission = "android.permission.BLUETOOTH_SCAN", sdk_version_min = 31 },
        new() { permission = "android.permission.BLUETOOTH_CONNECT", sdk_version_min = 31 },
        new() { permission = "android.permission.RECORD_AUDIO" },
        new() { permission = "android.permission.CAMERA" },
    ];

    /// <summary>The title key of each mode's screen.</summary>
    private static readonly Dictionary<string, string> Titles = new(StringComparer.Ordinal)
    {
        ["BlocksProg"] = "_0165", ["PaperProg"] = "_0166", ["Training"] = "_0164", ["RealTime"] = "_0162",
        ["VoiceMod"] = "_0163", ["Tutorial"] = "_0004", ["EditTutorial"] = "_0230", ["EditProcedure"] = "_0230",
    };

    public static void Install()
    {
        ShellTemplates.Install();
        Scenes.Register(MainMenu, BuildMainMenu);
        foreach (var scene in AppScenes.Names.Where(n => n != MainMenu)) Scenes.Register(scene, () => BuildScreen(scene, Titles[scene]));
    }

    // ---- the main menu ----

    private static void BuildMainMenu()
    {
        Services(permissions: true);
        var root = Canvas(MainMenu, 0);
        root.SetActive(false);
        Image(Stretch(root, "Background"), new Vector4(0.85f, 0.92f, 1f, 1f));
        var menu = root.AddComponent<GUI_MainMenu>();
        menu.canvasAnim = Intro(root);
        var logo = Rect(root, "Logo", Top, new Vector2(0, -130), new Vector2(600, 200));
        Image(logo, White, raycast: false);
        logo.AddComponent<Logo>().directory = "Logos";
        var welcome = Text(root, "Welcome", "", Top, new Vector2(0, -270), new Vector2(900, 80));
        var once = welcome.gameObject.AddComponent<Gui_CustomTranslate>();
        once.id_translate = "_0210";
        once._flield_txt = welcome;

        var program = Group(root, "ProgramGroup", -420, "ProgramButton", "_0161", Call(menu, nameof(GUI_MainMenu.ToggleProgramMenu)),
            "ProgramModesMenu", out menu.BkgPanel_L, out menu.BtnPanel_L);
        menu.programModesMenu = program;
        Mode(program, "Programming", 0, "_0165", Call(menu, nameof(GUI_MainMenu.GoToProgramming), "BlocksProg"));
        Mode(program, "PaperProg", 1, "_0166", Call(menu, nameof(GUI_MainMenu.GoToPaperProg), "PaperProg"));
        Mode(program, "Tutorial", 2, "_0004", Call(menu, nameof(GUI_MainMenu.GoToTutorial), "Tutorial"));

        var play = Group(root, "PlayGroup", 420, "PlayButton", "_0160", Call(menu, nameof(GUI_MainMenu.TogglePlayMenu)),
            "PlayModesMenu", out menu.BkgPanel_R, out menu.BtnPanel_R);
        menu.playModesMenu = play;
        Mode(play, "RealTime", 0, "_0162", Call(menu, nameof(GUI_MainMenu.GoToRealTime), "RealTime"));
        Mode(play, "VoiceMod", 1, "_0163", Call(menu, nameof(GUI_MainMenu.GoToVoiceModulator), "VoiceMod"));
        Mode(play, "Training", 2, "_0164", Call(menu, nameof(GUI_MainMenu.GoToTraining), "Training"));

        var shell = Shell(root, back: false);
        var flag = Rect(shell, "FlagButton", TopRight, new Vector2(-460, -100), new Vector2(150, 100));
        Image(flag, White);
        var flagComponent = flag.AddComponent<Flag>();
        flag.AddComponent<Button>().onClick.AddCall(Call(flagComponent, nameof(Flag.OpenPopupLanguage)));
        shell.transform.SetAsLastSibling();
        root.SetActive(true);
    }

    /// <summary>The intro animation, switched off by the menu after its first seconds.</summary>
    private static StateAnimator Intro(SceneObject root)
    {
        var a = root.AddComponent<StateAnimator>();
        a.AddState("Intro", GUI_MainMenu.IntroSeconds);
        a.AddState("Idle", 0f, loop: true);
        a.AddTransition(new AnimTransition { from = "Intro", to = "Idle", atEnd = true });
        return a;
    }

    /// <summary>A fold-out menu: its button, the arrow images beside it, and the menu of mode entries with its two slide-in panels.</summary>
    private static SceneObject Group(SceneObject root, string name, float x, string buttonName, string key, SceneCall toggle,
        string menuName, out StateAnimator? background, out StateAnimator? buttons)
    {
        var group = Rect(root, name, Centre, new Vector2(x, -60), new Vector2(640, 760));
        var bkg = Stretch(group, "Background");
        Image(Stretch(bkg, "Panel"), new Vector4(1f, 1f, 1f, 0.5f), raycast: false);
        background = Panels(bkg, startsOpened: false);
        Button(group, buttonName, Top, new Vector2(0, -90), new Vector2(560, 150), key, Blue, toggle);
        Image(Rect(group, "Opened", Top, new Vector2(240, -90), new Vector2(60, 60)), White, raycast: false);
        Image(Rect(group, "Closed", Top, new Vector2(240, -90), new Vector2(60, 60)), Grey, raycast: false);
        var menu = Rect(group, menuName, Centre, new Vector2(0, -90), new Vector2(560, 540));
        // The entries stand in place when the menu first shows: its first opening slides in the background only.
        buttons = Panels(menu, startsOpened: true);
        return menu;
    }

    /// <summary>A panel that slides in on "In" and out on "Out"; its children show only while it is in.</summary>
    private static StateAnimator Panels(SceneObject o, bool startsOpened)
    {
        var a = o.AddComponent<StateAnimator>();
        const string opened = MenuPanelSlide.OpenedState, closed = "Closed";
        // The first state added is the one the panel starts in.
        foreach (var state in startsOpened ? new[] { opened, closed } : [closed, opened])
            a.AddState(state, state == opened ? 0.3f : 0f, loop: state == closed);
        a.AddTransition(new AnimTransition { from = closed, to = opened, trigger = "In" });
        a.AddTransition(new AnimTransition { from = opened, to = closed, trigger = "Out" });
        o.AddComponent<MenuPanelSlide>().animator = a;
        return a;
    }

    private static void Mode(SceneObject menu, string name, int row, string key, SceneCall enter) =>
        Button(menu, name, Top, new Vector2(0, -90 - 170 * row), new Vector2(520, 140), key, Orange, enter);

    // ---- the screens of the modes ----

    private static void BuildScreen(string scene, string titleKey)
    {
        Services(permissions: false);
        var root = Canvas(scene, 0);
        root.SetActive(false);
        Image(Stretch(root, "Background"), new Vector4(0.92f, 0.95f, 0.9f, 1f));
        var title = Text(root, "Title", titleKey, Top, new Vector2(0, -100), new Vector2(900, 120));
        switch (scene)
        {
            case "Training": TrainingScene.Build(root); break;
            case "VoiceMod": VoiceModScene.Build(root); break;
            case PaperProgScene.Name: PaperProgScene.Build(root); break;
            case "BlocksProg":
            case "EditProcedure":
            case TutorialScene.Tutorial:
            case TutorialScene.EditTutorial:
                EditorScene.Build(root);
                ProgramScreen.Build(root, procedureEditor: scene is "EditProcedure" or TutorialScene.EditTutorial);
                break;
        }
        // The program area fills the screen: the title is drawn just above it, below the screen's controls.
        if (root.transform.Find("ProgramArea") is { } area) title.transform.SetSiblingIndex(area.GetSiblingIndex());
        var shell = Shell(root, back: true);
        if (scene == "Training") TrainingScene.Wire(root, shell);
        root.SetActive(true);
        // After the screen's own components: the tutorial starts once the editor has its Start block.
        if (scene is TutorialScene.Tutorial or TutorialScene.EditTutorial) TutorialScene.Build(root, scene);
    }

    // ---- what every screen carries ----

    /// <summary>The microphone with the recorder that hears it, the player, and the recording controller of a screen that records.</summary>
    internal static MySamplesRecorder Recording()
    {
        var mic = new SceneObject("Microphone");
        mic.AddComponent<SoundEmitter>();
        mic.AddComponent<Mic>();
        mic.AddComponent<AudioRecorder>();
        var player = new SceneObject("Player");
        player.AddComponent<SoundEmitter>();
        player.AddComponent<AudioPlayer>();
        return new SceneObject("Recorder").AddComponent<MySamplesRecorder>();
    }

    /// <summary>The scene's services; the localisation controller and the robot facade live on from the first scene.</summary>
    internal static void Services(bool permissions)
    {
        var sounds = new SceneObject("Sounds");
        sounds.SetActive(false);
        sounds.AddComponent<Sounds>().clips = AudioAssets.CueTable();
        sounds.SetActive(true);

        var localization = new SceneObject("Localization");
        localization.SetActive(false);
        localization.AddComponent<Localization>().stores = Stores;
        localization.SetActive(true);

        if (RobotControllerBLE.singleton() == null)
        {
            var robot = new SceneObject("RobotController");
            robot.AddComponent<RobotControllerBLE>();
            HostObject.KeepAcrossLoads(robot);
        }

        new SceneObject("Faq").AddComponent<FaqManager>();

        if (!permissions) return;
        var asking = new SceneObject("Permissions");
        asking.SetActive(false);
        asking.AddComponent<AndroidPermissions>().androidPermissionInfos = PermissionList();
        asking.SetActive(true);
    }

    /// <summary>The shell: the status icon (which opens the connection popup), FAQ and help, the back button and the wait overlay.</summary>
    internal static SceneObject Shell(SceneObject root, bool back)
    {
        var o = Stretch(root, "Shell");
        var shell = o.AddComponent<GUI_GeneralPurpose>();

        var ble = Rect(o, "BleButton", TopLeft, new Vector2(110, -100), new Vector2(150, 150));
        ble.AddComponent<Button>().onClick.AddCall(Call(shell, nameof(GUI_GeneralPurpose.ToggleBLEConnection)));
        shell.ble_on = Stretch(ble, "BleOn");
        Image(shell.ble_on, Green);
        shell.ble_off = Stretch(ble, "BleOff");
        Image(shell.ble_off, Grey);

        Button(o, "FaqButton", TopRight, new Vector2(-110, -100), new Vector2(150, 150), "", Blue, Call(shell, nameof(GUI_GeneralPurpose.ShowFaq)))
            .gameObject.Also(b => Caption(b, "", "?"));
        var help = Button(o, "HelpButton", TopRight, new Vector2(-280, -100), new Vector2(150, 150), "", Blue);
        Caption(help.gameObject, "", "i");
        help.onClick.AddListener(() => SystemPopup.OpenHelp(1));
        if (back)
            Button(o, "BackButton", TopLeft, new Vector2(280, -100), new Vector2(150, 150), "", Grey, Call(shell, nameof(GUI_GeneralPurpose.GoBack)))
                .gameObject.Also(b => Caption(b, "", "<"));

        var wait = Stretch(o, "WaitConnection");
        Image(wait, Shade);
        var overlay = wait.AddComponent<GUI_WaitConnection>();
        overlay.image = Rect(wait, "Image", Centre, Vector2.Zero, new Vector2(500, 300));
        Image(overlay.image, Blue, raycast: false);
        Caption(overlay.image, "_0167");
        overlay.successText = Text(wait, "SuccessText", "_0168", Centre, Vector2.Zero, new Vector2(900, 150)).gameObject;
        overlay.failText = Text(wait, "FailText", "_0169", Centre, Vector2.Zero, new Vector2(900, 150)).gameObject;
        wait.SetActive(false);
        shell.waitForConnection = overlay;
        return o;
    }
}
