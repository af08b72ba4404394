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
/// elsewhere than the main menu; only the connection is run, then the road of that mode where it has one), --drive (also drive the robot live and play
/// a sound on it), --log (the app's log on the console instead), --screen (print a text picture of the
/// visible screen at the end), --lang CODE (the phone's language, "it" by default), --deployment FILE
/// (the deployment's settings, such as the help desk), --screenshot FILE (the last frame's screen as a PNG). Exit codes: 0 the run is done, 2 bad usage, 1 the
/// run failed.
/// </summary>
public static class Program
{
    /// <summary>The managed heap after the last run's final seconds, before it is torn down (what a long session keeps).</summary>
    public static long ManagedHeapAtEnd { get; private set; }

    public static int Main(string[] args)
    {
        try
        {
            return Start(args);
        }
        // The filter runs before the run's objects are disposed, so the whole trace still reaches the app's log.
        catch (Exception e) when (Logged(e))
        {
            Console.Error.WriteLine("The run failed: " + e.Message);
            return 1;
        }
    }

    private static bool Logged(Exception e)
    {
        DebugLog.Exception(e);
        return true;
    }

    private static int Start(string[] args)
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
                    if (!float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !float.IsFinite(seconds) || seconds <= 0)
                    {
                        Console.Error.WriteLine("--seconds needs a finite positive number of seconds, not '" + args[i] + "'");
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
        string? deploymentProblem = null;
        using var host = harness = new HostHarness(() =>
        {
            AppScenes.Install();
            road.Install();
            if (scene == VoiceModRoad.Scene) VoiceModRoad.Install();
            if (scene == PaperRoad.Scene) PaperRoad.Install();
            LiveRoad.Install();
            deploymentProblem = DeploymentSettings.Use(deployment);
        }, new RuntimeOptions
        {
            Clock = realtime ? Clock.Wall() : Clock.Virtual(), EchoLog = appLog ?? Console.Out, DeviceLanguage = language, DataPath = data,
        });
        if (!Scenes.Exists(scene))
        {
            Console.Error.WriteLine("There is no scene '" + scene + "'; the scenes are: " + string.Join(", ", Scenes.BuildOrder) + ".");
            host.Dispose();
            appLog?.Dispose();
            Directory.Delete(data, recursive: true);
            return 2;
        }
        if (deploymentProblem != null)
            Console.WriteLine("The deployment settings '" + deployment + "' give no values (" + deploymentProblem + "): the help desk is unavailable.");
        if (TextTables.Instance.DeviceCulture() == null)
            Console.WriteLine("The app has no texts in the language '" + language + "': it shows its Italian texts.");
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
        ManagedHeapAtEnd = GC.GetTotalMemory(forceFullCollection: true);
        if (screen) Console.Write(host.Ui.Dump());
        if (screenshot is not null) ok &= Screenshot.Write(screenshot);
        Console.WriteLine($"Ran {HostClock.FrameCount} frames, {HostClock.Time.ToString("0.00", CultureInfo.InvariantCulture)} s of game time in scene {Scenes.ActiveName}.");
        if (appLog != null) Console.WriteLine("The app's log: " + logFile);
        return ok ? 0 : 1;
    }
}
