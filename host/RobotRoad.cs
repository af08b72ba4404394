using System.Globalization;
using BLE;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The robot half of the console host's default run: robots in radio range, a scan, the connection
/// of the strongest robot, and a drive through the robot facade, printing what the robot did.
/// </summary>
internal sealed class RobotRoad
{
    private const string RobotClass = "Game.BLEWalkieTalkieBot_DeviceBLE";

    private readonly Action<float> run;
    private BlePlugin ble = null!;
    private int printed;

    public RobotRoad(Action<float> run) => this.run = run;

    /// <summary>The phone's side: the plug-in with two robots and a pair of headphones in range.</summary>
    public void Install()
    {
        ble = BlePlugin.Install();
        ble.Add(new SimulatedRobot("C0:98:E5:00:00:17", -71));
        ble.Add(new SimulatedRobot("C0:98:E5:00:00:2A", -48));
        ble.Add(new BlePeripheral("Headphones", "5C:F3:70:11:22:33", -35));
        // Until the app controller is in, the host copies the clock that the robot link reads.
        Runtime.AddHook(FramePhase.Clocks, () => BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup = HostClock.Realtime);
    }

    /// <summary>Runs the road; false when the robot could not be reached.</summary>
    public bool Drive()
    {
        // As the permission step and the scene's robot facade do at start-up.
        ManagerDeviceBLE.singleton().initialize([RobotClass]);
        var holder = new SceneObject("RobotController");
        holder.AddComponent<RobotControllerBLE>();
        HostObject.KeepAcrossLoads(holder);

        bool scanned = false;
        ManagerDeviceBLE.onPeripheralScanDone += () => scanned = true;
        var manager = ManagerDeviceBLE.singleton();
        manager.StartScan();
        if (!RunUntil(() => scanned, 5f)) return Fail("the scan did not complete");
        Console.WriteLine("Robots found:");
        foreach (var d in manager.devices)
            Console.WriteLine("  " + d.address + "  rssi " + d.rssi + "  " + ManagerDeviceBLE.BytesToString(Convert.FromBase64String(d.advertising)));
        if (manager.devices.Count == 0) return Fail("no robot found");

        var chosen = manager.devices[0].address;
        var robot = (SimulatedRobot)ble.Find(chosen)!;
        manager.Connect(chosen);
        if (!RunUntil(RobotControllerBLE.isConnectionReady, 5f)) return Fail("the robot did not connect");
        Console.WriteLine("Connected to " + chosen + ", notifications on: " + robot.Subscribed.Count);

        Console.WriteLine("Live driving:");
        foreach (var (move, seconds) in new[] { (STATE_MOVE.UP, 1f), (STATE_MOVE.UP_RIGHT, 1f), (STATE_MOVE.RIGHT, 0.5f), (STATE_MOVE.DOWN, 0.5f), (STATE_MOVE.STOP, 0.2f) })
        {
            RobotControllerBLE.MoveAction(move);
            run(seconds);
            Report(robot, move + " for " + F(seconds) + " s");
        }

        Console.WriteLine("Program mode (a move block of 1.5 s, then the run stops):");
        RobotControllerBLE.RealtimeMode(false);
        RobotControllerBLE.BlockMotorCommand(0, RobotControllerBLE.TURN_VALUE, false, 8888888f);
        RobotControllerBLE.BlockMotorCommand(1, RobotControllerBLE.TURN_VALUE, true, 8888888f);
        run(1.5f);
        RobotControllerBLE.BlockMotorCommand(0, 0f, false, 0f);
        RobotControllerBLE.BlockMotorCommand(1, 0f, true, 0f);
        RobotControllerBLE.RealtimeNextUpdate();
        run(0.5f);
        Report(robot, "forward at " + F(RobotControllerBLE.TURN_VALUE) + " power");

        RobotControllerBLE.SetLeds(1, 1);
        run(0.1f);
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

    private bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds && !done(); t += 0.05f) run(0.05f);
        return done();
    }

    private static bool Fail(string why)
    {
        Console.Error.WriteLine("Robot road failed: " + why);
        return false;
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
