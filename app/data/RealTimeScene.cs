using System.Numerics;
using Platform;
using static Game.Ui;

namespace Game;

/// <summary>
/// The live-driving scene "RealTime": the camera view behind everything, the screen's controls (the
/// drive pad and the tilt panel with its toggle, the LED buttons, the microphone button, the camera,
/// photo and video buttons, the recording marks and the battery gauge), the robot sound panel that
/// folds out from the right, the seconds overlay of a video and the shell; beside the canvas the
/// scene camera with the photo grabber and the video capture, and the microphone, recorder and player
/// of hold-to-talk.
/// </summary>
public static class RealTimeScene
{
    public const string Name = "RealTime";
    public const string SoundItem = "Prefabs/RealTime/SoundItem";

    /// <summary>The pad's buttons: name, direction ("x,y") and arrow.</summary>
    public static readonly (string Name, string Direction, string Arrow)[] Pad =
    [
        ("Up", "0,1", "▲"), ("UpRight", "1,1", "◥"), ("Right", "1,0", "▶"), ("DownRight", "1,-1", "◢"),
        ("Down", "0,-1", "▼"), ("DownLeft", "-1,-1", "◣"), ("Left", "-1,0", "◀"), ("UpLeft", "-1,1", "◤"),
    ];

    public const float PadStep = 180f;
    public const float EntryHeight = 80f;
    public const float PanelWidth = 500f;

    private static readonly Vector4 Dark = new(0.22f, 0.27f, 0.36f, 1f);
    private static readonly Vector4 Yellow = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Vector4 Red = new(0.9f, 0.15f, 0.15f, 1f);

    public static void Install()
    {
        Resources.RegisterTemplate(SoundItem, BuildSoundItem);
        Scenes.Register(Name, Build);
    }

    private static void Build()
    {
        ShellScenes.Services(permissions: false);
        var root = Canvas(Name, 0);
        root.SetActive(false);
        Image(Stretch(root, "Background"), new Vector4(0.92f, 0.95f, 0.9f, 1f));
        var bkgPanel = Stretch(root, "BkgPanel");
        Image(bkgPanel, Dark, raycast: false);
        var camImage = Stretch(root, "CamImage");
        var view = camImage.AddComponent<TextureView>();
        view.raycastTarget = false;
        view.material = new Material("CameraView");
        var fitter = camImage.AddComponent<RatioFit>();
        camImage.SetActive(false);
        var camera = Rect(root, "CameraView", Centre, Vector2.Zero, Vector2.Zero).AddComponent<DeviceCameraController>();
        camera.image = view;
        camera.mat = view.material;
        camera.imageFitter = fitter;

        var controls = Stretch(root, "Controls");
        var gui = controls.AddComponent<GUI_RealTime>();
        gui.camImage = view;
        gui.bkgPanel = bkgPanel;
        BuildPad(controls, gui);
        BuildTilt(controls, gui);
        BuildLeds(controls, gui);
        BuildTalk(controls, gui);
        BuildCamera(controls, gui);
        BuildBattery(controls);

        var soundList = BuildSoundList(root, gui);
        BuildCountdown(root);
        ShellScenes.Shell(root, back: true);

        var sceneCamera = new SceneObject("Main Camera") { tag = "MainCamera" };
        gui.screenshot = sceneCamera.AddComponent<TakeCameraScreenshot>();
        gui.videoCapture = sceneCamera.AddComponent<Capture>();

        ShellScenes.Recording();
        soundList.micBtn = gui.micButton!.gameObject;
        root.SetActive(true);
    }

    // ---- the controls ----

    private static void BuildPad(SceneObject controls, GUI_RealTime gui)
    {
        var pad = Rect(controls, "Pad", new Vector2(0f, 0f), new Vector2(330f, 330f), new Vector2(3 * PadStep, 3 * PadStep));
        gui.starCommands = pad;
        foreach (var (name, direction, arrow) in Pad)
        {
            var parts = direction.Split(',');
            var at = new Vector2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)) * PadStep;
            var button = Rect(pad, name, Centre, at, new Vector2(PadStep - 10f, PadStep - 10f));
            Image(button, Orange);
            button.AddComponent<Button>();
            var move = button.AddComponent<Button_Move>();
            move.onClick.AddCall(Call(gui, nameof(GUI_RealTime.Move), direction));
            move.onUp.AddCall(Call(gui, nameof(GUI_RealTime.EndMove), direction));
            Caption(button, "", arrow);
        }
    }

    private static void BuildTilt(SceneObject controls, GUI_RealTime gui)
    {
        var tilt = Rect(controls, "Tilt", new Vector2(0f, 0f), new Vector2(330f, 330f), new Vector2(3 * PadStep, 3 * PadStep));
        gui.accelerometerCommands = tilt;
        var bkg = Rect(tilt, "Bkg", Centre, Vector2.Zero, new Vector2(500f, 500f));
        Image(bkg, new Vector4(1f, 1f, 1f, 0.4f), raycast: false);
        gui.accelerometerBkg = bkg.rectTransform;
        var pointer = Rect(bkg, "Pointer", Centre, Vector2.Zero, new Vector2(70f, 70f));
        Image(pointer, White, raycast: false);
        gui.accelerometerPointer = pointer.rectTransform;
        tilt.SetActive(false);

        var toggle = Rect(controls, "TiltButton", new Vector2(0f, 0f), new Vector2(720f, 110f), new Vector2(150f, 150f));
        Image(toggle, Blue);
        var button = toggle.AddComponent<Button>();
        button.onClick.AddCall(Call(gui, nameof(GUI_RealTime.ToggleAccel), button));
        Image(Stretch(toggle, "TiltOn"), Green, raycast: false).gameObject.SetActive(false);
        Image(Stretch(toggle, "TiltOff"), Grey, raycast: false);
        gui.accelButton = button;
    }

    private static void BuildLeds(SceneObject controls, GUI_RealTime gui)
    {
        var leds = Rect(controls, "Leds", TopLeft, new Vector2(330f, -300f), new Vector2(520f, 170f));
        Button Led(string name, int mode, float x)
        {
            var o = Rect(leds, name, Centre, new Vector2(x, 0f), new Vector2(150f, 150f));
            var b = o.AddComponent<Button>();
            b.onClick.AddCall(Call(gui, nameof(GUI_RealTime.LedToggle), mode));
            Image(Stretch(o, "On"), Yellow).gameObject.SetActive(false);
            Image(Stretch(o, "Off"), Grey);
            Caption(o, "", mode == 0 ? "●" : mode == 1 ? "◉◉" : "◐◑");
            return b;
        }
        gui.ledOnButton = Led("LedOn", 0, -170f);
        gui.ledFlash1Button = Led("LedFlash1", 1, 0f);
        gui.ledFlash2Button = Led("LedFlash2", 2, 170f);
    }

    private static void BuildTalk(SceneObject controls, GUI_RealTime gui)
    {
        var blur = Stretch(controls, "MicBlur");
        gui.micBlur = Image(blur, Shade, raycast: false);
        blur.SetActive(false);
        var mic = Rect(controls, "MicButton", new Vector2(1f, 0f), new Vector2(-200f, 200f), new Vector2(220f, 220f));
        Image(mic, Blue);
        gui.micButton = mic.AddComponent<Button>();
        var trigger = mic.AddComponent<PointerTrigger>();
        trigger.On(PointerKind.Down).AddCall(Call(gui, nameof(GUI_RealTime.StartRecordAudio)));
        trigger.On(PointerKind.Up).AddCall(Call(gui, nameof(GUI_RealTime.StopRecordAudio)));
        Caption(mic, "", "MIC");
        var icon = Rect(controls, "SoundIcon", new Vector2(1f, 0f), new Vector2(-200f, 390f), new Vector2(100f, 100f));
        gui.soundIcon = Image(icon, White, raycast: false);
    }

    private static void BuildCamera(SceneObject controls, GUI_RealTime gui)
    {
        Button Tool(string name, float x, string caption, string method)
        {
            var b = Button(controls, name, Top, new Vector2(x, -100f), new Vector2(150f, 150f), "", Blue, Call(gui, method));
            Caption(b.gameObject, "", caption);
            return b;
        }
        gui.cameraButton = Tool("CameraButton", -200f, "CAM", nameof(GUI_RealTime.ToggleCameraView));
        gui.photoButton = Tool("PhotoButton", 0f, "FOTO", nameof(GUI_RealTime.TakePhoto));
        gui.videoButton = Tool("VideoButton", 200f, "REC", nameof(GUI_RealTime.StartVideo));
        gui.photoButton.interactable = false;
        gui.videoButton.interactable = false;
        gui.icoRec = Rect(controls, "icoRec", Top, new Vector2(-120f, -250f), new Vector2(60f, 60f));
        Image(gui.icoRec, Red, raycast: false);
        gui.icoRec.SetActive(false);
        gui.timeRec = Text(controls, "timeRec", "", Top, new Vector2(20f, -250f), new Vector2(160f, 60f), "REC").gameObject;
        gui.timeRec.SetActive(false);
    }

    private static void BuildBattery(SceneObject controls)
    {
        var gauge = Rect(controls, "Battery", TopLeft, new Vector2(480f, -100f), new Vector2(170f, 70f));
        Image(gauge, Ink, raycast: false);
        var battery = gauge.AddComponent<GUI_BatteryLevel>();
        SceneObject Notch(string name, int i)
        {
            var n = Rect(gauge, name, new Vector2(0f, 0.5f), new Vector2(25f + 40f * i, 0f), new Vector2(32f, 50f));
            Image(n, Green, raycast: false);
            return n;
        }
        battery.batteryBottom = Notch("Bottom", 0);
        battery.batteryBar2 = Notch("Bar2", 1);
        battery.batteryBar1 = Notch("Bar1", 2);
        battery.batteryTop = Notch("Top", 3);
    }

    // ---- the sound panel ----

    private static GUI_SoundList BuildSoundList(SceneObject root, GUI_RealTime gui)
    {
        int sounds = AudioAssets.BuiltInSounds.Length;
        var panel = Rect(root, "SoundList", new Vector2(1f, 0.5f), new Vector2(PanelWidth / 2, -60f), new Vector2(PanelWidth, 900f));
        Image(panel, Panel);
        var animator = panel.AddComponent<StateAnimator>();
        animator.AddState("Closed", 0f, loop: true);
        animator.AddState("Opened", 0f, loop: true);
        animator.AddTransition(new AnimTransition { from = "Closed", to = "Opened", boolName = "open", boolValue = true });
        animator.AddTransition(new AnimTransition { from = "Opened", to = "Closed", boolName = "open", boolValue = false });
        var fold = panel.AddComponent<FoldOutPanel>();
        fold.animator = animator;
        fold.openPosition = new Vector2(-PanelWidth / 2 - 10f, -60f);
        fold.closedPosition = new Vector2(PanelWidth / 2, -60f);
        var list = panel.AddComponent<GUI_SoundList>();
        list.listType = SoundLists.SOUND;
        list.soundItem = Resources.Load<SceneObject>(SoundItem);
        list.itemSpacing = 150f;
        list._anim = animator;

        var tab = Button(panel, "Tab", new Vector2(0f, 0.5f), new Vector2(-70f, 0f), new Vector2(120f, 200f), "", Orange, Call(list, nameof(GUI_SoundList.ShowSoundList)));
        Caption(tab.gameObject, "", "♪");

        var scroll = Rect(panel, "List", Top, new Vector2(0f, -75f - 8 * (EntryHeight + 10f) / 2), new Vector2(PanelWidth - 40f, 8 * (EntryHeight + 10f)));
        var view = scroll.AddComponent<ScrollView>();
        view.horizontal = false;
        var viewport = Stretch(scroll, "Viewport");
        viewport.AddComponent<ClipRect>();
        view.viewport = viewport.rectTransform;
        // Laid out for the list's start, which takes each slot's height and 20 off the content's.
        float finalHeight = sounds * (EntryHeight + 10f);
        var content = Rect(viewport, "Content", Top, Vector2.Zero, new Vector2(PanelWidth - 40f, finalHeight + sounds * (EntryHeight + 20f)));
        content.rectTransform!.pivot = new Vector2(0.5f, 1f);
        view.content = content.rectTransform;
        for (int i = 0; i < sounds; i++)
            Rect(content, "loc_" + LogicText.Write(i), Top, new Vector2(0f, -EntryHeight / 2 - i * (EntryHeight + 10f)), new Vector2(PanelWidth - 60f, EntryHeight));
        list.contentTransform = content.rectTransform;
        list.listRect = view;
        list.arrowUp = Button(panel, "ArrowUp", Top, new Vector2(0f, -35f), new Vector2(200f, 50f), "", Grey, Call(list, nameof(GUI_SoundList.ArrowClick), true)).gameObject;
        list.arrowDown = Button(panel, "ArrowDown", Bottom, new Vector2(0f, 35f), new Vector2(200f, 50f), "", Grey, Call(list, nameof(GUI_SoundList.ArrowClick), false)).gameObject;
        list.arrowUp.SetActive(false);
        list.arrowDown.SetActive(false);
        list.scrollUpLimit = 0f;
        list.scrollDownLimit = 0f;
        return list;
    }

    private static SceneObject BuildSoundItem()
    {
        var o = SceneObject.CreateTemplate("SoundItem", rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = Centre;
        rt.sizeDelta = new Vector2(PanelWidth - 60f, EntryHeight);
        Image(o, Blue);
        o.AddComponent<Button>();
        Caption(o, "");
        return o;
    }

    // ---- the seconds overlay ----

    private static void BuildCountdown(SceneObject root)
    {
        var overlay = Rect(root, "Countdown", Top, new Vector2(0f, -330f), new Vector2(220f, 160f));
        Image(overlay, Shade, raycast: false);
        var countdown = overlay.AddComponent<GUI_countdown>();
        var animator = overlay.AddComponent<StateAnimator>();
        animator.AddState("Counting", 0f, loop: true);
        animator.AddState("Closing", 0.3f, endEvent: nameof(GUI_countdown.EndCloseAnim));
        animator.AddTransition(new AnimTransition { from = "Counting", to = "Closing", trigger = "close" });
        countdown._anim = animator;
        countdown._tx_num = Caption(overlay, "", "0", name: "Number");
        countdown._tx_num.color = White;
    }
}
