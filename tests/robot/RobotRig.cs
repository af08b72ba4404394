using BLE;
using Game;
using Platform;

namespace Tests.Robot;

/// <summary>
/// The robot link on the headless host: the simulated plug-in with robots in range, the device
/// manager initialised as the permission step does, the robot facade on a kept object, a shell
/// with the connection gate, and the shared clock copied every frame.
/// </summary>
internal sealed class RobotRig : IDisposable
{
    public const string RobotClass = "Game.BLEWalkieTalkieBot_DeviceBLE";

    public readonly HostHarness Host;
    public BlePlugin Ble = null!;
    public readonly List<DeviceBLE> Done = new(), Ended = new();
    public int ScansDone;

    /// <param name="dataPath">The app's data folder; a fresh one when null.</param>
    public RobotRig(bool facade = true, Action<BlePlugin>? setup = null, bool audioObjects = true, RuntimeOptions? options = null, string? dataPath = null)
    {
        Host = new HostHarness(() =>
        {
            Ble = BlePlugin.Install();
            if (audioObjects)
            {
                Resources.RegisterTemplate("ROBOTMIC", () => Template<BLEWalkieTalkieBot>("ROBOTMIC"));
                Resources.RegisterTemplate("WalkieTalkiePlayer", () => Template<BLEWalkieTalkiePlayer>("WalkieTalkiePlayer"));
            }
            setup?.Invoke(Ble);
            Runtime.AddHook(FramePhase.Clocks, () => BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup = HostClock.Realtime);
            Scenes.Register("Main", () =>
            {
                ManagerDeviceBLE.singleton().initialize([RobotClass]);
                var shell = new SceneObject("Shell").AddComponent<GUI_GeneralPurpose>();
                GUI_GeneralPurpose.instance = shell;
                if (!facade) return;
                var robot = new SceneObject("RobotController");
                robot.AddComponent<RobotControllerBLE>();
                HostObject.KeepAcrossLoads(robot);
            });
        }, options ?? new RuntimeOptions { DataPath = dataPath });
        Host.StartIn("Main");
        ManagerDeviceBLE.onConnectionDone += Done.Add;
        ManagerDeviceBLE.onDisconnectionDone += Ended.Add;
        ManagerDeviceBLE.onPeripheralScanDone += () => ScansDone++;
        Host.Frames(1);
    }

    private static SceneObject Template<T>(string name) where T : Component, new()
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<T>();
        return t;
    }

    public static ManagerDeviceBLE Manager => ManagerDeviceBLE.singleton();

    public SimulatedRobot AddRobot(string address, int rssi = -60) => Ble.Add(new SimulatedRobot(address, rssi));

    /// <summary>Scans and waits for the result.</summary>
    public void Scan()
    {
        int before = ScansDone;
        Manager.StartScan();
        Host.Until(() => ScansDone > before, 5f, description: "the scan completes");
    }

    /// <summary>Scans, connects the robot as the connection popup does and waits for the handshake.</summary>
    public SimulatedRobot Connect(SimulatedRobot robot)
    {
        Scan();
        Manager.Connect(robot.Address);
        Host.Until(() => Done.Exists(d => d.deviceID == robot.Address && d.isConnected), 5f, description: "the robot connects");
        return robot;
    }

    public SimulatedRobot ConnectedRobot(string address = "C0:00:00:00:00:01") => Connect(AddRobot(address));

    public static BLEWalkieTalkieBot_DeviceBLE Device => RobotControllerBLE.DEVICE ?? throw new InvalidOperationException("no robot held");

    /// <summary>The motor packets the robot received, as hex.</summary>
    public static string[] Packets(SimulatedRobot r) => r.MotorPackets.Select(p => Convert.ToHexString(p.Bytes)).ToArray();

    public void Dispose() => Host.Dispose();
}
