using System.Globalization;
using System.Numerics;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The paper-programming road of the console host (--scene PaperProg): with the robot connected, the
/// child holds a deck of printed cards before the tablet's camera one by one, turned, blurred and
/// noisy as a camera films them, and the program is listed as it grows; the first card shown again
/// makes no second block; then the Start block runs the program on the robot, one line per ended
/// block with the robot's pose and LEDs.
/// </summary>
internal sealed class PaperRoad(HostHarness host, Action<float> run) : Road(run, "Paper-programming")
{
    public const string Scene = PaperProgScene.Name;
    private const int Width = 640, Height = 480;
    private const string Debug = Scene + "/Debug";

    /// <summary>The deck in the order the child shows it; each card is printed in "cards/" under its text.</summary>
    private static readonly string[] Deck = ["Avanti_1", "Destra_1", "Acceso_1", "Pausa_1", "Suono_1", "Sinistra_1", "Indietro_1", "Lampeggiante_1"];

    /// <summary>How the child holds the cards, in turn: the decoder's block is 120 px square about (240, 240).</summary>
    private static readonly CardPose[] Poses =
    [
        new() { Degrees = 8f, Blur = 1, Noise = 0.05f },
        new() { Degrees = -22f, Noise = 0.08f, Centre = new Vector2(236f, 244f) },
        new() { Degrees = 30f, Blur = 1 },
        new() { Degrees = -5f, Blur = 1, Noise = 0.06f, Centre = new Vector2(243f, 238f) },
    ];

    // What the camera films now: the table, and the card held before it.
    private static readonly Vector4[] seen = new Vector4[Width * Height];

    private ScreenDriver Ui => host.Ui;

    /// <summary>The phone's back camera filming what the child holds, and the camera-information class.</summary>
    public static void Install()
    {
        CameraInfoPlugin.Install();
        var feed = CameraFeed.Generated(Width, Height, (_, picture) => seen.CopyTo(picture, 0));
        feed.FrameRate = 15f;
        CameraDevices.Set(new CameraDevice(CameraDevices.DefaultDeviceName, false, 90, feed));
        Away();
    }

    private static void Away() => Array.Fill(seen, new CardPose().Ground);

    /// <summary>Runs the road; false (with the reason on the error stream) when a step did not happen.</summary>
    public bool Run()
    {
        var robot = VoiceRoad.ConnectedRobot();
        if (robot is null) return Fail("no robot connected");
        var screen = GUI_PaperProg.instance;
        if (screen == null) return Fail("the paper-programming screen is not open");
        if (!RunUntil(() => Ui.Shows(Scene + "/CamImage"), 2f)) return Fail("the camera view does not show");
        Console.WriteLine("Paper programming: the camera view shows the table; the decoder reads the middle left of the picture.");
        for (int i = 0; i < Deck.Length; i++)
            if (!Show(Deck[i], Poses[i % Poses.Length], screen)) return false;
        int blocks = screen.blocksRead.Count;
        if (!Show(Deck[0], Poses[0], screen)) return false;
        if (screen.blocksRead.Count != blocks) return Fail("a card shown twice made a second block");
        Console.WriteLine("  the card was read before: the program stays as it is.");
        return RunProgram(robot, screen.blocksRead.Count - 1);
    }

    /// <summary>Holds a printed card before the camera until the screen has read it, then takes it away and lets the decoder re-arm.</summary>
    private bool Show(string card, CardPose pose, GUI_PaperProg screen)
    {
        var printed = new Texture(1, 1);
        var file = Path.Combine(AppContext.BaseDirectory, "cards", card + ".png");
        if (!File.Exists(file) || !ImageCodec.LoadImage(printed, File.ReadAllBytes(file))) return Fail("no printed card " + file);
        Console.WriteLine("The child holds the card \"" + card + "\" before the camera, turned " + F(pose.Degrees) + " degrees" +
            (pose.Blur > 0 ? ", a little out of focus" : "") + (pose.Noise > 0 ? ", in dim light" : "") + ".");
        int read = screen.codesRead.Count;
        float t0 = HostClock.Time;
        CardPicture.Draw(seen, Width, Height, CardPicture.ModulesOf(printed), pose with { ModuleSize = 116f / printed.width });
        if (!RunUntil(() => Ui.TextOf(Debug) == card, 3f)) return Fail("the card \"" + card + "\" was not read");
        Console.WriteLine("  read after " + F(HostClock.Time - t0) + " s; the program: " + Describe());
        Away();
        Run(GUI_PaperProg.ReArmSeconds + 0.2f);
        return screen.codesRead.Count > read || screen.codesRead.Contains(card) || Fail("the card \"" + card + "\" made nothing");
    }

    /// <summary>Taps the Start block's start icon and prints each block as it ends.</summary>
    private bool RunProgram(SimulatedRobot robot, int blocks)
    {
        robot.ResetPose();
        float t0 = HostClock.Time;
        int seenLeds = robot.ActivationHistory.Count;
        int ended = 0;
        LogicBlockManager.onSingleLogicBlockFinished = () =>
        {
            var step = robot.ActivationHistory.Skip(seenLeds).ToList();
            seenLeds = robot.ActivationHistory.Count;
            var active = LogicBlockManager.manager != null ? LogicBlockManager.manager.active : null;
            var name = active == null ? "none" : active.GetType().Name;
            var leds = step.Any(a => (a.Value & 3) != 0) ? "LEDs lit during the step" : "LEDs off";
            Console.WriteLine("  " + F(HostClock.Time - t0) + " s  " + name + " ended -> " + robot.Pose + ", " + leds);
            ended++;
        };
        Console.WriteLine("The child taps the Start block's start icon.");
        Ui.Tap(Scene + "/ProgramArea/Viewport/Content/StartPosition/Start/ico_start");
        Run(0.05f);
        if (!LogicBlockManager.isPlaying) return Fail("the run did not start");
        bool done = RunUntil(() => !LogicBlockManager.isPlaying, 30f);
        LogicBlockManager.onSingleLogicBlockFinished = null;
        if (!done) return Fail("the run did not end");
        Run(0.3f);
        Console.WriteLine("Paper programming: " + Deck.Length + " cards made " + blocks + " blocks; the robot ran " + ended + " of them and stands at " + robot.Pose + ".");
        return ended == blocks || Fail(ended + " of " + blocks + " blocks ran");
    }

    /// <summary>The program after its Start block as the child sees it: each block with its time, LED mode or sound.</summary>
    private static string Describe()
    {
        var all = BlockManager.GetBlocks();
        var parts = all.Skip(1).Select(b => b.GetLogic() switch
        {
            LedLogic l => "LED " + l.led_mode.ToString().ToLowerInvariant(),
            PlayAudioLogic s => "sound \"" + Localization.getTranslationByKey(GameManager.soundCollector?.getShortNamebyID(s.idSound) ?? "") + "\"",
            TimedLogic t => b.prefabName + " " + F(t.time) + " s",
            _ => b.prefabName,
        });
        return all.Count > 1 ? string.Join(", ", parts) : "(the Start block alone)";
    }

    private static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
