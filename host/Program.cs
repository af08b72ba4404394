using System.Globalization;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The console host: runs the app on the headless host with the simulated robot along its main road
/// and prints, one line per step, what the child did and what the robot did: the main menu, a scan and
/// the connection of the strongest robot through the connection popup, block programming with a short
/// program dragged together from the palette, run on the robot, saved under a name, reset, loaded back
/// and run again; then N more seconds in the scene. The app's own log goes to "voxlet.log" in the data folder.
/// Options: --seconds N (simulated, default 3), --realtime (run on the wall clock), --scene NAME (start
/// elsewhere than the main menu; only the connection is run, and in VoiceMod the voice modulator's road), --drive (also drive the robot live and play
/// a sound on it), --log (the app's log on the console instead), --screen (print a text picture of the
/// visible screen at the end), --lang CODE (the phone's language, "it" by default), --deployment FILE
/// (the deployment's settings, such as the help desk), --screenshot FILE (the last frame's screen as a PNG).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        float seconds = 3f;
        bool realtime = false;
        string scene = "MainMenu";
        bool screen = false;
        string language = "it";
        string? deployment = null;
        bool drive = false, log = false;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length:
                    if (!float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0)
                    {
                        Console.Error.WriteLine("--seconds needs a positive number");
                        return 2;
                    }
                    break;
                case "--realtime": realtime = true; break;
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--screen": screen = true; break;
                case "--lang" when i + 1 < args.Length: language = args[++i]; break;
                case "--deployment" when i + 1 < args.Length: deployment = args[++i]; break;
                case "--drive": drive = true; break;
                case "--log": log = true; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: voxlet-host [--seconds N] [--realtime] [--scene NAME] [--drive] [--log] [--screen] [--lang CODE] [--deployment FILE] [--screenshot FILE]");
                    return 2;
            }
        }

        HostHarness? harness = null;
        void Run(float s)
        {
            if (realtime) Runtime.RunRealtime(s);
            else harness!.Seconds(s);
        }
        var data = Directory.CreateTempSubdirectory("voxlet-data-").FullName;
        var logFile = Path.Combine(data, "voxlet.log");
        using var appLog = log ? null : new StreamWriter(logFile) { AutoFlush = true };
        var road = new RobotRoad(Run);
        using var host = harness = new HostHarness(() =>
        {
            AppScenes.Install();
            road.Install();
            if (scene == VoiceModRoad.Scene) VoiceModRoad.Install();
            if (scene == PaperRoad.Scene) PaperRoad.Install();
            LiveRoad.Install();
            DeploymentSettings.Use(deployment);
        }, new RuntimeOptions
        {
            Clock = realtime ? Clock.Wall() : Clock.Virtual(), EchoLog = appLog ?? Console.Out, DeviceLanguage = language, DataPath = data,
        });
        DebugLog.Log("Voxlet host: starting in " + scene);
        Console.WriteLine("The app starts in " + scene + ".");
        // The tutorial is entered in its game state, as the main menu's entry sets it.
        bool tutorial = scene == TutorialScene.Tutorial;
        if (tutorial) GameManager.activeGameState = GAME_STATE.TUTORIAL;
        if (scene == RealTimeScene.Name) LiveRoad.Enter();
        host.StartIn(scene);
        bool ok = tutorial ? new TutorialRoad(host, Run, road).Run() : road.Drive(host, drive);
        if (ok && drive) ok = new VoiceRoad(Run).Play();
        if (ok && scene == ShellScenes.MainMenu) ok = new EditorRoad(host, Run).Run();
        if (ok && scene == "Training") ok = new TrainingRoad(host, Run).Run();
        if (ok && scene == VoiceModRoad.Scene) ok = new VoiceModRoad(host, Run).Run();
        if (ok && scene == RealTimeScene.Name) ok = new LiveRoad(host, Run).Run();
        if (ok && scene == PaperRoad.Scene) ok = new PaperRoad(host, Run).Run();
        Run(seconds);
        if (screen) Console.Write(host.Ui.Dump());
        if (screenshot is not null) ok &= Screenshot.Write(screenshot);
        Console.WriteLine($"Ran {HostClock.FrameCount} frames, {HostClock.Time.ToString("0.00", CultureInfo.InvariantCulture)} s of game time in scene {Scenes.ActiveName}.");
        if (appLog != null) Console.WriteLine("The app's log: " + logFile);
        return ok ? 0 : 1;
    }
}
