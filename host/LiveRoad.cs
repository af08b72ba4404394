/*
 * Plays a child's gestures on the live-driving screen through the screen driver and judges them by
 * what reaches the simulated robot, the tablet's audio output and the gallery. Install and Enter
 * are static and prepare the devices and the game state; Run needs the screen open, a robot
 * connected and the plug-ins installed. It then goes through driving, tilting and blinking, which
 * only print what they saw, and talking, sound, photo and video, which can end the road with
 * false. Steps alternate a gesture with a wait that lets the app react, and they share the robot,
 * the screen and the cursor into the motor packets, so their order matters.
 */
using System.Globalization;
using System.Numerics;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The live-driving road of the console host (--scene RealTime): with the robot connected, the child
/// drives by the pad and by tilting the tablet, makes the LEDs blink, talks through the robot and
/// listens to it, plays one of its sounds, takes a photo and films three seconds; one line per event
/// with the robot's moves and pose, the LED phases, the seconds its speaker got and the files left.
/// </summary>
internal sealed class LiveRoad(HostHarness host, Action<float> run) : Road(run, "Live-driving")
{
    private const string Controls = RealTimeScene.Name + "/Controls";
    private const string Panel = RealTimeScene.Name + "/SoundList";
    private const string Ok = "SystemPopup(Clone)/SimplePopup/Panel/Ok";

    /// <summary>
    /// Set by Install and dereferenced without a null check in the photo and video steps, so
    /// Install must run before Run.
    /// </summary>
    private static CapturePlugin? capture;
    private static MediaScannerPlugin? scanner;
    /// <summary>
    /// Index of the first motor packet not yet reported: Run moves it past the packets sent
    /// earlier, and Report advances it to the end of the list.
    /// </summary>
    private int printed;

    private ScreenDriver Ui => host.Ui;

    /// <summary>The phone's camera, microphone and media plug-ins: a back camera filming a test card, a microphone hearing a tone.</summary>
    public static void Install()
    {
        capture = CapturePlugin.Install();
        GalleryPlugin.Install();
        scanner = MediaScannerPlugin.Install();
        Microphones.SetDevices(new MicrophoneDevice(Microphones.DefaultDeviceName, MicFeed.Tone(440f, 0.4f)));
    }

    /// <summary>What the main menu does before it opens live driving: the app controller and the game state.</summary>
    public static void Enter()
    {
        GameManager.EnsureCreated();
        GameManager.activeGameState = GAME_STATE.REAL_TIME;
    }

    /// <summary>Runs the road; false (with the reason on the error stream) when a step did not happen.</summary>
    public bool Run()
    {
        var robot = VoiceRoad.ConnectedRobot();
        if (robot is null) return Fail("no robot connected");
        if (GUI_RealTime.singleton() == null) return Fail("the live-driving screen is not open");
        robot.ResetPose();
        printed = robot.MotorPackets.Count;
        try
        {
            Drive(robot);
            Tilt(robot);
            Blink(robot);
            // The chain stops at the first step that answers false. Video also relies on its place
            // after Photo, which switches the camera view on and leaves it on.
            if (!Talk(robot) || !Sound(robot) || !Photo() || !Video()) return false;
        }
        catch (InvalidOperationException e)
        {
            // An InvalidOperationException from any of the steps becomes an ordinary failed road;
            // other exceptions pass through.
            return Fail("a gesture missed: " + e.Message);
        }
        Console.WriteLine("Live driving: the robot drove, blinked, talked, listened and played a sound; one photo and one video are in the gallery.");
        return true;
    }

    private void Drive(SimulatedRobot robot)
    {
        Console.WriteLine("The child holds the pad's UP for 1 s.");
        var up = Press(Controls + "/Pad/Up", 0);
        Run(1f);
        Report(robot);
        Console.WriteLine("  and puts a second finger on RIGHT for 0.5 s.");
        // A different finger number keeps UP pressed while RIGHT goes down; both stay down until
        // their Up calls below.
        var right = Press(Controls + "/Pad/Right", 1);
        Run(0.5f);
        Report(robot);
        Console.WriteLine("  lifts UP (RIGHT still held) for 0.5 s, then lifts RIGHT.");
        up.Up();
        Run(0.5f);
        right.Up();
        Run(0.5f);
        // One report covers both the half second with RIGHT alone and the half second after the
        // last finger is lifted.
        Report(robot);
    }

    private void Tilt(SimulatedRobot robot)
    {
        Console.WriteLine("The child switches to tilt drive and lays the tablet flat for 1 s.");
        Ui.Tap(Controls + "/TiltButton");
        Ui.Tilt(0f, 0f, -1f);
        Run(1f);
        Report(robot);
        Console.WriteLine("  tips it to the right, upright, for 0.5 s.");
        Ui.Tilt(0.6f, 0f, -0.5f);
        Run(0.5f);
        Report(robot);
        Console.WriteLine("  holds it at the neutral angle for 0.5 s, then switches back to the pad.");
        Ui.Tilt(0f, 0f, -0.5f);
        Run(0.5f);
        // The same button toggles the mode, so without this tap the later steps would run in tilt
        // drive.
        Ui.Tap(Controls + "/TiltButton");
        Run(0.3f);
        Report(robot);
    }

    private void Blink(SimulatedRobot robot)
    {
        Console.WriteLine("The child taps the synchronous blink button and watches for 2 s.");
        // Remembers the history's length before the tap, so that LED changes from earlier steps
        // are left out.
        int from = robot.ActivationHistory.Count;
        Ui.Tap(Controls + "/Leds/LedFlash1");
        Run(2f);
        var phases = robot.ActivationHistory.Skip(from).ToList();
        double t0 = phases.Count > 0 ? phases[0].Time : 0;
        // Times count from the first change, which prints as 0.00. A phase is "on" only when both
        // low bits are set: 3 is on, while 1 or 2 prints as off.
        Console.WriteLine("  LED phases: " + string.Join(", ", phases.Select(p => F(p.Time - t0) + " s " + ((p.Value & 3) == 3 ? "on" : "off"))));
        Ui.Tap(Controls + "/Leds/LedFlash1");
        Run(0.2f);
        Console.WriteLine("  a second tap: LEDs " + (robot.Led1 || robot.Led2 ? "on" : "off") + ".");
    }

    private bool Talk(SimulatedRobot robot)
    {
        Console.WriteLine("The child holds the microphone button and talks for 1 s.");
        var speaker = new RobotSpeaker(robot);
        Ui.Hold(Controls + "/MicButton", 1f);
        Run(2f);
        Console.WriteLine("  the robot's speaker got " + F(speaker.Seconds) + " s in " + speaker.Packets + " packets.");
        if (speaker.Packets == 0) return Fail("the voice did not reach the robot");

        Console.WriteLine("The robot's microphone sends 1 s of what it hears.");
        // The recording starts before the robot sends and runs 2.5 s past its stop, leaving time
        // for delayed playback to finish.
        var tap = AudioEngine.StartTap();
        var mic = new RobotMicrophone(robot) { Feed = MicFeed.Tone(500f, 0.5f) };
        mic.Start();
        Run(1f);
        mic.Stop();
        Run(2.5f);
        tap.Stop();
        var heard = tap.Channel(0);
        // Takes the span from the first to the last sample louder than 0.05, quiet gaps included:
        // samples 4800 to 52800 at a rate of 48000 give 1 s. With no loud sample the index is -1
        // and the span 0, which fails the step.
        int first = Array.FindIndex(heard, s => MathF.Abs(s) > 0.05f), last = Array.FindLastIndex(heard, s => MathF.Abs(s) > 0.05f);
        float seconds = first < 0 ? 0f : (last - first) / (float)tap.rate;
        Console.WriteLine("  the tablet played the robot's voice for " + F(seconds) + " s after it stopped sending.");
        return seconds > 0 || Fail("the robot's voice was not played on the tablet");
    }

    private bool Sound(SimulatedRobot robot)
    {
        Console.WriteLine("The child opens the sound panel and taps \"" + Localization.getTranslationByKey(AudioAssets.BuiltInSounds[1].ShortName) + "\".");
        var speaker = new RobotSpeaker(robot);
        Ui.Tap(Panel + "/Tab");
        Run(0.1f);
        Console.WriteLine("  the panel lists: " + string.Join(", ", Ui.TextsUnder(Panel + "/List/Viewport/Content")) + "; the microphone button " + (Ui.Shows(Controls + "/MicButton") ? "shows" : "is hidden") + ".");
        // Slot loc_1 has to hold the sound announced above from index 1 of the built-in sounds;
        // the tap goes to the slot's first child.
        Ui.Tap(host.Get(Panel + "/List/Viewport/Content/loc_1").Children[0]);
        Run(1.5f);
        Ui.Tap(Panel + "/Tab");
        Run(0.1f);
        Console.WriteLine("  the robot's speaker got " + F(speaker.Seconds) + " s.");
        return speaker.Packets > 0 || Fail("the sound did not reach the robot");
    }

    private bool Photo()
    {
        Console.WriteLine("The child switches the camera view on and takes a photo.");
        Ui.Tap(Controls + "/CameraButton");
        Ui.Tap(Controls + "/PhotoButton");
        Run(0.1f);
        // Takes the name that sorts last, which is the newest photo as long as file names rise
        // with time.
        var photo = Files("*.jpg").LastOrDefault();
        if (photo is null) return Fail("no photo was written");
        using var picture = SkiaSharp.SKBitmap.Decode(File.ReadAllBytes(photo));
        Console.WriteLine("  " + Path.GetFileName(photo) + ": " + picture.Width + "x" + picture.Height + " JPEG, painted from " + ScreenCapture.LastElements.Count + " elements, none of the controls: " +
            !ScreenCapture.LastElements.Any(e => e.Path.StartsWith(Controls, StringComparison.Ordinal)));
        return Answer();
    }

    private bool Video()
    {
        Console.WriteLine("The child films for 3 s.");
        // The count before filming tells a new video from earlier ones; the second tap on the
        // button ends the recording.
        int written = capture!.Written.Count;
        Ui.Tap(Controls + "/VideoButton");
        Run(3f);
        Ui.Tap(Controls + "/VideoButton");
        Run(0.3f);
        if (capture.Written.Count == written) return Fail("no video was written");
        var file = capture.Written[^1];
        Console.WriteLine("  " + Path.GetFileName(file) + ": " + capture.FrameCount + " frames, " + new FileInfo(file).Length + " bytes; the media scanner got " +
            (scanner!.Scanned.Contains(file) ? "it" : "nothing") + ".");
        return Answer();
    }

    /// <summary>Reads the popup the child is shown and taps its OK.</summary>
    private bool Answer()
    {
        // Polls in steps of 0.05 s for up to 2 s, then checks again to tell a popup from a
        // timeout. Tapping OK clears the popup before the next step.
        for (float t = 0; t < 2f && !Ui.Shows(Ok); t += 0.05f) Run(0.05f);
        if (!Ui.Shows(Ok)) return Fail("no popup after the capture");
        var texts = Ui.TextsUnder("SystemPopup(Clone)/SimplePopup/Panel");
        Console.WriteLine("  the popup says: " + string.Join(" / ", texts.Take(2)));
        Ui.Tap(Ok);
        Run(0.2f);
        return true;
    }

    /// <summary>
    /// Puts a finger on the control's centre and lets one frame pass so that the press is noticed.
    /// The finger is returned still down, and the caller must lift it.
    /// </summary>
    private Finger Press(string path, int finger)
    {
        var f = Ui.Finger(finger);
        f.Down(((RectTransform)host.Get(path).transform).worldRect.center);
        host.Frames(1);
        return f;
    }

    /// <summary>
    /// The folder is joined without a separator, so DcimFolder must end in one. A missing folder
    /// gives an empty list, where GetFiles would throw.
    /// </summary>
    private static string[] Files(string pattern) =>
        Directory.Exists(capture!.DcimFolder + "Camera") ? Directory.GetFiles(capture.DcimFolder + "Camera", pattern).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>
    /// Lists the packets since the last report with repeats in a row merged: UP UP STOP UP prints
    /// as "UP STOP UP". "none" means that no packet came, not that the robot stood still.
    /// </summary>
    private void Report(SimulatedRobot robot)
    {
        var packets = robot.MotorPackets;
        var moves = new List<string>();
        for (; printed < packets.Count; printed++)
        {
            var m = Direction(packets[printed]);
            if (moves.Count == 0 || moves[^1] != m) moves.Add(m);
        }
        Console.WriteLine("    moves: " + (moves.Count == 0 ? "none" : string.Join(" ", moves)) + " -> " + robot.Pose);
    }

    /// <summary>
    /// Names a move by the wheels' signs, then by the slower wheel, towards which the robot curves:
    /// left 0.5 and right 0.3 is UP_RIGHT, -0.5 and -0.3 is DOWN_RIGHT. The last line takes
    /// opposite signs or one wheel at zero, so 0 and 0.5 is LEFT.
    /// </summary>
    private static string Direction(MotorPacket p)
    {
        float l = p.Left.Velocity, r = p.Right.Velocity;
        if (l == 0 && r == 0) return "STOP";
        if (l > 0 && r > 0) return l == r ? "UP" : r < l ? "UP_RIGHT" : "UP_LEFT";
        if (l < 0 && r < 0) return l == r ? "DOWN" : -r < -l ? "DOWN_RIGHT" : "DOWN_LEFT";
        return l > 0 ? "RIGHT" : "LEFT";
    }

    private static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
