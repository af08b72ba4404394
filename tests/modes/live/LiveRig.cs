using System.Globalization;
using System.Numerics;
using Game;
using Platform;
using Tests.Robot;

namespace Tests.Modes.Live;

/// <summary>
/// Live driving on the headless host: the robot link (a connected simulated robot unless asked
/// otherwise), the app controller, the capture plug-in, the gallery helper and the media scanner,
/// the tablet's cameras, and the "RealTime" scene entered as the main menu enters it. Every gesture
/// goes through the screen driver; the verbs name the screen's buttons.
/// </summary>
internal sealed class LiveRig : IDisposable
{
    public const string Root = "RealTime";
    public const string Controls = Root + "/Controls";
    public const string Pad = Controls + "/Pad/";
    public const string Panel = Root + "/SoundList";
    public const string Mic = Controls + "/MicButton";
    public const string TiltButton = Controls + "/TiltButton";
    public const string CameraButton = Controls + "/CameraButton";
    public const string PhotoButton = Controls + "/PhotoButton";
    public const string VideoButton = Controls + "/VideoButton";
    public const string Back = Root + "/Shell/BackButton";

    public readonly RobotRig Rig;
    public SimulatedRobot? Robot;
    public CapturePlugin? Capture;
    public GalleryPlugin Gallery = null!;
    public MediaScannerPlugin Scanner = null!;

    /// <param name="connect">Connect a simulated robot before the scene opens.</param>
    /// <param name="plugin">Install the capture plug-in (without it the camera folder has no DCIM folder).</param>
    /// <param name="screen">The tablet's screen in pixels (1920 × 1080 unless given).</param>
    /// <param name="cameras">The tablet's cameras (the host's one back camera unless given).</param>
    public LiveRig(bool connect = true, bool plugin = true, (int W, int H)? screen = null, CameraDevice[]? cameras = null,
        RuntimeOptions? options = null, Action<BlePlugin>? setup = null)
    {
        Rig = new RobotRig(audioObjects: false, options: options, setup: ble =>
        {
            AppScenes.Install();
            if (plugin) Capture = CapturePlugin.Install();
            Gallery = GalleryPlugin.Install();
            Scanner = MediaScannerPlugin.Install();
            if (cameras is not null) CameraDevices.Set(cameras);
            if (screen is { } s)
            {
                DeviceInfo.ScreenWidth = s.W;
                DeviceInfo.ScreenHeight = s.H;
            }
            setup?.Invoke(ble);
        });
        if (connect) Robot = Rig.ConnectedRobot();
        new SceneObject("GameManager").AddComponent<GameManager>();
        GameManager.activeGameState = GAME_STATE.REAL_TIME;
        Scenes.Load(Root);
        Host.Frames(2);
    }

    public HostHarness Host => Rig.Host;
    public ScreenDriver Ui => Host.Ui;
    public static GUI_RealTime Screen => GUI_RealTime.singleton() ?? throw new InvalidOperationException("no live-driving screen");
    public static GUI_SoundList List => SceneObject.FindFirst<GUI_SoundList>() ?? throw new InvalidOperationException("no sound panel");

    /// <summary>Lets the send gate open after the scene's load (nothing leaves in its first 0.25 s).</summary>
    public LiveRig Settle()
    {
        Host.Seconds(0.5f);
        return this;
    }

    // ---- gestures ----

    /// <summary>The middle of an object on the screen.</summary>
    public Vector2 At(string path) => ((RectTransform)Host.Get(path).transform).worldRect.center;

    /// <summary>Puts a finger on an object (and keeps it there).</summary>
    public Finger Press(string path, int finger = 0)
    {
        var f = Ui.Finger(finger);
        f.Down(At(path));
        Host.Frames(1);
        return f;
    }

    public void Lift(int finger = 0)
    {
        Ui.Finger(finger).Up();
        Host.Frames(1);
    }

    public void Tap(string path) => Ui.Tap(path);

    /// <summary>Opens the sound panel and taps the entry of a built-in sound.</summary>
    public void PlayFromPanel(int entry)
    {
        if (!List.PanelOpen) Tap(Panel + "/Tab");
        Host.Frames(2);
        var slot = Host.Get(Panel + "/List/Viewport/Content/loc_" + entry.ToString(CultureInfo.InvariantCulture));
        Ui.Tap(slot.Children[0]);
    }

    public const string PopupOk = "SystemPopup(Clone)/SimplePopup/Panel/Ok";

    /// <summary>Waits for the popup on screen and taps its OK.</summary>
    public void Ok()
    {
        Host.Until(() => Ui.Shows(PopupOk), 3f);
        Tap(PopupOk);
    }

    /// <summary>Shows the camera picture and takes a photo, as the child does.</summary>
    public void TakePhoto()
    {
        if (!Ui.Shows(Root + "/CamImage")) Tap(CameraButton);
        Tap(PhotoButton);
    }

    // ---- what the screen and the robot show ----

    /// <summary>
    /// The screen in one line: drive vector and its direction, tilt mode, LED mode and the robot's LEDs,
    /// the panel, the microphone button and the camera view.
    /// </summary>
    public string Outline()
    {
        var s = Screen;
        var d = s._actual_state_move;
        string leds = Robot is null ? "-" : (Robot.Led1 ? "1" : "0") + (Robot.Led2 ? "1" : "0");
        return string.Create(CultureInfo.InvariantCulture,
            $"drive ({d.X},{d.Y}) {DrivePad.ToMove(d)} | {(s.accelActive ? "tilt" : "pad")} | leds {s.ledMode} {leds} | panel {(List.PanelOpen ? "open" : "closed")} | mic {(Ui.Shows(Mic) ? "shown" : "hidden")} | camera {(Ui.Shows(Root + "/CamImage") ? "on" : "off")}");
    }

    /// <summary>The robot's motor packets (from <paramref name="from"/> on) read back as drive directions.</summary>
    public string[] Moves(int from = 0) => Robot!.MotorPackets.Skip(from).Select(p => Direction(p).ToString()).ToArray();

    /// <summary>The same, runs of one direction counted once.</summary>
    public string Drives(int from = 0)
    {
        var runs = new List<string>();
        foreach (var m in Moves(from))
            if (runs.Count == 0 || runs[^1] != m) runs.Add(m);
        return string.Join(" ", runs);
    }

    public static STATE_MOVE Direction(MotorPacket p)
    {
        float l = p.Left.Velocity, r = p.Right.Velocity;
        if (l == 0 && r == 0) return STATE_MOVE.STOP;
        if (l > 0 && r > 0) return l == r ? STATE_MOVE.UP : r < l ? STATE_MOVE.UP_RIGHT : STATE_MOVE.UP_LEFT;
        if (l < 0 && r < 0) return l == r ? STATE_MOVE.DOWN : -r < -l ? STATE_MOVE.DOWN_RIGHT : STATE_MOVE.DOWN_LEFT;
        return l > 0 ? STATE_MOVE.RIGHT : STATE_MOVE.LEFT;
    }

    /// <summary>
    /// The LED states the robot was given (from <paramref name="from"/> on), as "11", "10", "00" …, with
    /// their times; a byte that changed only the other bits (streaming, recognition) is left out.
    /// </summary>
    public List<(double Time, string Leds)> LedHistory(int from = 0)
    {
        var all = Robot!.ActivationHistory;
        var list = new List<(double, string)>();
        for (int i = from; i < all.Count; i++)
        {
            int leds = all[i].Value & 3;
            if (i > from && (all[i - 1].Value & 3) == leds) continue;
            list.Add((all[i].Time, ((leds & 1) != 0 ? "1" : "0") + ((leds & 2) != 0 ? "1" : "0")));
        }
        return list;
    }

    /// <summary>The popups asked for and not yet closed, their titles and bodies as the child reads them.</summary>
    public static List<(string Title, string Body)> Popups =>
        (SystemPopup.currInstance?._data_popups ?? []).Select(d => (d._title ?? "", d._body ?? "")).ToList();

    /// <summary>A popup's keyed title and body as the hub shows them.</summary>
    public static (string Title, string Body) Popup(string title, string body) =>
        (Localization.getTranslationByKey(title.ToUpperInvariant()), Localization.getTranslationByKey(body));

    /// <summary>The capture plug-in's calls in order, each as "name(arguments)".</summary>
    public static string[] CaptureCalls() => JavaBridge.Calls.Where(c => c.Class == CapturePlugin.ClassName)
        .Select(c => c.Method + "(" + string.Join(", ", c.Arguments.Select(a => a is string or int ? Convert.ToString(a, CultureInfo.InvariantCulture) : a?.GetType().Name)) + ")").ToArray();

    /// <summary>The camera folder of the host's storage.</summary>
    public string CameraFolder => Capture!.DcimFolder + "Camera/";

    /// <summary>No step may have thrown: the loop logs an exception and goes on.</summary>
    public void Dispose()
    {
        var thrown = Host.Errors.Where(e => e.Message.Contains("Exception", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Rig.Dispose();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown));
    }
}
