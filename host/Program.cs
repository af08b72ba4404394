using System.Globalization;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The console host: runs the app on the headless host with the simulated robot and prints the log
/// and what the robot did: a scan, the connection of the strongest robot and a drive through the
/// robot facade, a built-in sound streamed to the robot's speaker, a small program run on the robot,
/// then N more seconds in the scene.
/// Options: --seconds N (simulated, default 3), --realtime (run on the wall clock), --scene NAME,
/// --screen (print a text picture of the visible screen at the end), --lang CODE (the phone's
/// language, "it" by default), --deployment FILE (the deployment's settings, such as the help desk).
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
                default:
                    Console.Error.WriteLine("usage: voxlet-host [--seconds N] [--realtime] [--scene NAME] [--screen] [--lang CODE] [--deployment FILE]");
                    return 2;
            }
        }

        HostHarness? harness = null;
        void Run(float s)
        {
            if (realtime) Runtime.RunRealtime(s);
            else harness!.Seconds(s);
        }
        var road = new RobotRoad(Run);
        using var host = harness = new HostHarness(() =>
        {
            AppScenes.Install();
            road.Install();
            DeploymentSettings.Use(deployment);
        }, new RuntimeOptions { WallClock = realtime, EchoLog = Console.Out, DeviceLanguage = language });
        DebugLog.Log("Voxlet host: starting in " + scene);
        host.StartIn(scene);
        bool drove = road.Drive(host);
        bool played = drove && new VoiceRoad(Run).Play();
        bool programmed = played && new ProgramRoad(Run).Run();
        Run(seconds);
        if (screen) Console.Write(host.Ui.Dump());
        Console.WriteLine($"Ran {HostClock.FrameCount} frames, {HostClock.Time.ToString("0.00", CultureInfo.InvariantCulture)} s of game time in scene {Scenes.ActiveName}.");
        return programmed ? 0 : 1;
    }
}
