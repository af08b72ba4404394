using System.Globalization;
using BLE;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The robot half of the console host's default run: robots in radio range, the connection of the
/// strongest robot through the shell's connection popup as a child makes it, and (when asked) a drive
/// through the robot facade, printing what the screen showed and what the robot did.
/// </summary>
internal sealed class RobotRoad(Action<float> run) : Road(run, "Robot")
{
    private BlePlugin ble = null!;
    private int printed;

    /// <summary>The phone's side: the BLE plug-in with two robots and a pair of headphones in range, the permissions and mail plug-ins.</summary>
    public void Install()
    {
        PermissionsPlugin.Install();
        MailPlugin.Install();
        ble = BlePlugin.Install();
        ble.Add(new SimulatedRobot("C0:98:E5:00:00:17", -71));
        ble.Add(new SimulatedRobot("C0:98:E5:00:00:2A", -48));
        ble.Add(new BlePeripheral("Headphones", "5C:F3:70:11:22:33", -35));
        // A screen reached only from the menu (live driving) makes no app controller; when the host
        // starts in one, the clock that the robot link reads is copied here.
        Runtime.AddHook(FramePhase.Clocks, () => BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup = HostClock.Realtime);
    }

    /// <summary>Connects the robot and, with <paramref name="drive"/>, drives it; false when the robot could not be reached.</summary>
    public bool Drive(HostHarness host, bool drive)
    {
        // The main menu's permission step starts the device manager; every screen holds the robot facade.
        if (SceneObject.FindFirst<AndroidPermissions>() == null)
        {
            Console.WriteLine(Scenes.ActiveName + " asks for no permissions: the host starts the device manager as the main menu would have.");
            ManagerDeviceBLE.singleton().initialize([AndroidPermissions.DeviceClass]);
        }
        if (!RunUntil(() => ble.Initialized, 5f)) return Fail("the permission step did not start the device manager");
        var ui = host.Ui;
        var shell = Scenes.ActiveName + "/Shell";
        const string popup = "SystemPopup(Clone)/BlePopup/Panel";
        Console.WriteLine("The child taps the connection icon of " + Scenes.ActiveName + ".");
        ui.Tap(shell + "/BleButton");
        if (!RunUntil(() => ui.Shows(popup + "/Close/Active"), 5f)) return Fail("the scan did not complete");
        var rows = host.Get(popup + "/List/Content").Children.Where(r => r.ActiveSelf).ToArray();
        var manager = ManagerDeviceBLE.singleton();
        Console.WriteLine("The connection popup (" + ui.TextOf(popup + "/Title") + ") lists:");
        for (int i = 0; i < rows.Length && i < manager.devices.Count; i++)
            Console.WriteLine("  " + rows[i].GetComponentInChildren<Label>()?.text + "   (" + manager.devices[i].address + ", rssi " + manager.devices[i].rssi + ")");
        if (rows.Length == 0) return Fail("no robot found");

        // The rows come strongest first: the child picks the first.
        var chosen = manager.devices[0].address;
        var robot = (SimulatedRobot)ble.Find(chosen)!;
        ui.Tap(rows[0]);
        Run(0.05f);
        Console.WriteLine("The screen shows: " + ui.TextOf(shell + "/WaitConnection"));
        string success = shell + "/WaitConnection/SuccessText", failure = shell + "/WaitConnection/FailText";
        if (!RunUntil(() => ui.Shows(success) || ui.Shows(failure), 25f)) return Fail("the connection wait did not end");
        Run(0.05f);
        Console.WriteLine("The screen shows: " + ui.TextOf(shell + "/WaitConnection"));
        if (!RunUntil(() => !ui.Shows(shell + "/WaitConnection"), 3f) || !RobotControllerBLE.isConnectionReady())
            return Fail("the robot did not connect");
        Console.WriteLine("Connected to " + chosen + ", notifications on: " + robot.Subscribed.Count + ", LEDs " + (robot.Led1 || robot.Led2 ? "on" : "off"));
        if (!drive) return true;

        Console.WriteLine("Live driving:");
        foreach (var (move, seconds) in new[] { (STATE_MOVE.UP, 1f), (STATE_MOVE.UP_RIGHT, 1f), (STATE_MOVE.RIGHT, 0.5f), (STATE_MOVE.DOWN, 0.5f), (STATE_MOVE.STOP, 0.2f) })
        {
            RobotControllerBLE.MoveAction(move);
            Run(seconds);
            Report(robot, move + " for " + F(seconds) + " s");
        }

        Console.WriteLine("Program mode (a move block of 1.5 s, then the run stops):");
        RobotControllerBLE.RealtimeMode(false);
        RobotControllerBLE.BlockMotorCommand(0, RobotControllerBLE.TURN_VALUE, false, 8888888f);
        RobotControllerBLE.BlockMotorCommand(1, RobotControllerBLE.TURN_VALUE, true, 8888888f);
        Run(1.5f);
        RobotControllerBLE.BlockMotorCommand(0, 0f, false, 0f);
        RobotControllerBLE.BlockMotorCommand(1, 0f, true, 0f);
        RobotControllerBLE.RealtimeNextUpdate();
        Run(0.5f);
        Report(robot, "forward at " + F(RobotControllerBLE.TURN_VALUE) + " power");

        RobotControllerBLE.SetLeds(1, 1);
        Run(0.1f);
        Console.WriteLine("LEDs on: " + robot.Led1 + ", " + robot.Led2 + "; motor packets: " + robot.MotorPackets.Count);
        return true;
    }

    private void Report(SimulatedRobot robot, string what)
    {
        var packets = robot.MotorPackets;
        if (packets.Count - printed <= 3)
            for (; printed < packets.Count; printed++) Console.WriteLine("    wheels: " + packets[printed]);
        else
        {
            Console.WriteLine("    " + (packets.Count - printed) + " packets, first " + packets[printed] + ", last " + packets[^1]);
            printed = packets.Count;
        }
        Console.WriteLine("  " + what + " -> " + robot.Pose);
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
