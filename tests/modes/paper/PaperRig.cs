using System.Globalization;
using System.Numerics;
using Game;
using Platform;
using Tests.Modes.Live;
using Tests.Robot;

namespace Tests.Modes.Paper;

/// <summary>
/// Paper programming on the headless host: the robot link (a connected simulated robot unless asked
/// otherwise), the permissions helper (camera access as asked), the camera-information stand-in, a
/// back camera that films the table and whatever card the test holds before it, and the "PaperProg"
/// scene opened first, without an app controller (the screen makes it). <see cref="Outline"/> gives
/// the paper program in one line.
/// </summary>
internal sealed class PaperRig : IDisposable
{
    public const string Root = PaperProgScene.Name;
    public const string StartPlace = Root + "/ProgramArea/Viewport/Content/StartPosition/Start/";
    public const string StartIcon = StartPlace + "ico_start", StopIcon = StartPlace + "ico_stop";
    public const string Clear = Root + "/Clear";
    public const string Debug = Root + "/Debug";
    public const string CamImage = Root + "/CamImage";

    /// <summary>Pictures per second of the rig's camera.</summary>
    public const float CameraRate = 10f;

    public readonly RobotRig Rig;
    public readonly SimulatedRobot? Robot;
    public PermissionsPlugin Permissions = null!;

    // What the camera sees now; copied into each new camera picture.
    private readonly Vector4[] seen = new Vector4[Cards.Width * Cards.Height];

    /// <param name="connect">Connect a simulated robot before the scene opens.</param>
    /// <param name="camera">How the phone answers the request for camera access.</param>
    /// <param name="feed">What the camera films (the table and the held card unless given).</param>
    /// <param name="screen">The tablet's screen in pixels (1920 × 1080 unless given).</param>
    public PaperRig(bool connect = true, PermissionAnswer camera = PermissionAnswer.Grant, CameraFeed? feed = null,
        (int W, int H)? screen = null, ScreenOrientation orientation = ScreenOrientation.LandscapeLeft)
    {
        Away();
        Rig = new RobotRig(audioObjects: false, setup: _ =>
        {
            AppScenes.Install();
            Permissions = PermissionsPlugin.Install();
            Permissions.Answer(PermissionsPlugin.Camera, camera);
            CameraInfoPlugin.Install();
            CameraDevices.Set(new CameraDevice(CameraDevices.DefaultDeviceName, false, 90, feed ?? Held()));
            if (screen is { } s)
            {
                DeviceInfo.ScreenWidth = s.W;
                DeviceInfo.ScreenHeight = s.H;
            }
        });
        if (orientation != ScreenOrientation.LandscapeLeft)
        {
            Ui.Screen(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight, orientation);
            Host.Frames(1);
        }
        if (connect) Robot = Rig.ConnectedRobot();
        Scenes.Load(Root);
        Host.Frames(2);
        Decoder.onQRScanFinished += _ => Reads++;
    }

    public HostHarness Host => Rig.Host;
    public ScreenDriver Ui => Host.Ui;

    public static GUI_PaperProg Screen => Live(GUI_PaperProg.instance, "no paper-programming screen");
    public static QRCodeDecoder Decoder => Screen.decoder!;
    public static DeviceCameraControllerPaperProg PaperCamera => Live(DeviceCameraControllerPaperProg.instance, "no paper camera");
    public static QrReader Reader => QRCodeDecoder.barReader ?? throw new InvalidOperationException("no reader yet");

    // A destroyed object compares equal to none only through ==.
    private static T Live<T>(T? o, string none) where T : HostObject => o != null ? o : throw new InvalidOperationException(none);

    /// <summary>A camera that films what the rig holds before it.</summary>
    private CameraFeed Held()
    {
        var f = CameraFeed.Generated(Cards.Width, Cards.Height, (_, picture) => seen.CopyTo(picture, 0));
        f.FrameRate = CameraRate;
        return f;
    }

    // ---- the child's hands ----

    /// <summary>Holds the card before the camera (at the decoder's block unless the pose says otherwise); it shows from the next camera picture.</summary>
    public void Hold(string text, CardPose? pose = null) => Cards.Draw(seen, text, pose ?? new CardPose());

    /// <summary>Takes the card away: the camera films the table.</summary>
    public void Away() => Array.Fill(seen, new CardPose().Ground);

    /// <summary>Holds the card until the screen has read it (at most <paramref name="seconds"/>), then takes it away and lets the decoder re-arm.</summary>
    public void Show(string text, CardPose? pose = null, float seconds = 3f)
    {
        int before = Reads;
        Hold(text, pose);
        Host.Until(() => Reads > before, seconds, "the card \"" + text + "\" is read");
        Away();
        Host.Seconds(GUI_PaperProg.ReArmSeconds + 0.2f);
    }

    /// <summary>Card texts delivered to the screen (its own handler runs first).</summary>
    public int Reads { get; private set; }

    public void TapStart() => Ui.Tap(StartIcon);
    public void TapStop() => Ui.Tap(StopIcon);
    public void TapClear() => Ui.Tap(Clear);

    // ---- what the screen and the robot show ----

    /// <summary>
    /// The paper program after its Start block, each block by template with its setting: a move or turn
    /// and a pause with its time, an LED block with its mode and time, a sound block with its sound's id.
    /// </summary>
    public static string Outline()
    {
        var parts = new List<string>();
        var start = BlockManager.GetBlocks().Count > 0 ? BlockManager.GetBlocks()[0] : null;
        for (var b = start != null ? start.next : null; b != null && parts.Count < 100; b = b.next) parts.Add(One(b));
        return string.Join(" ", parts);
    }

    private static string One(Block b) => b.GetLogic() switch
    {
        LedLogic l => b.prefabName + "(" + l.led_mode.ToString().ToLowerInvariant() + "," + l.time.ToString(CultureInfo.InvariantCulture) + "s)",
        PlayAudioLogic s => b.prefabName + "(" + s.idSound.ToString(CultureInfo.InvariantCulture) + ")",
        TimedLogic t => b.prefabName + "(" + t.time.ToString(CultureInfo.InvariantCulture) + "s)",
        _ => b.prefabName,
    };

    /// <summary>Blocks read with the Start block, as the limit counts them.</summary>
    public static int Count => Screen.blocksRead.Count;

    /// <summary>
    /// What the robot did from <paramref name="fromMotor"/> motor packets and <paramref name="fromLeds"/>
    /// LED changes on: drive directions and LED states ("leds 11") in time order, repeats of one state
    /// counted once; brake packets before the first move (the robot at rest) are left out.
    /// </summary>
    public string Trace(int fromMotor = 0, int fromLeds = 0)
    {
        var events = new List<(double Time, string What)>();
        var motors = Robot!.MotorPackets;
        for (int i = fromMotor; i < motors.Count; i++) events.Add((motors[i].Time, LiveRig.Direction(motors[i]).ToString()));
        var leds = Robot.ActivationHistory;
        for (int i = fromLeds; i < leds.Count; i++)
            events.Add((leds[i].Time, "leds " + ((leds[i].Value & 1) != 0 ? "1" : "0") + ((leds[i].Value & 2) != 0 ? "1" : "0")));
        var runs = new List<string>();
        string? lastMove = "STOP", lastLeds = null;
        foreach (var (_, what) in events.OrderBy(e => e.Time))
        {
            bool led = what.StartsWith("leds", StringComparison.Ordinal);
            if (led ? what == lastLeds : what == lastMove) continue;
            if (led) lastLeds = what; else lastMove = what;
            runs.Add(what);
        }
        return string.Join(" ", runs);
    }

    /// <summary>No step may have thrown: the loop logs an exception and goes on.</summary>
    public void Dispose()
    {
        var thrown = Host.Errors.Where(e => e.Message.Contains("Exception", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Rig.Dispose();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown));
    }
}
