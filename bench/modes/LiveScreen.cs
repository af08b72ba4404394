using BLE;
using Game;
using Platform;

namespace Bench.Modes;

/// <summary>
/// The live-driving screen as the live benchmarks open it: a connected simulated robot and, when
/// asked, tilt drive with the camera picture shown and the sound panel folded out.
/// </summary>
internal static class LiveScreen
{
    public const string Controls = RealTimeScene.Name + "/Controls";

    public static (HostHarness Host, SimulatedRobot Robot, CapturePlugin Capture) Open(bool tiltWithCamera)
    {
        BlePlugin? ble = null;
        CapturePlugin? capture = null;
        var host = new HostHarness(() =>
        {
            AppScenes.Install();
            ble = BlePlugin.Install();
            capture = CapturePlugin.Install();
            GalleryPlugin.Install();
            MediaScannerPlugin.Install();
        });
        var robot = ble!.Add(new SimulatedRobot("C0:00:00:00:00:01"));
        new SceneObject("GameManager").AddComponent<GameManager>();
        GameManager.activeGameState = GAME_STATE.REAL_TIME;
        host.StartIn(RealTimeScene.Name);
        host.Frames(2);
        var manager = ManagerDeviceBLE.singleton();
        manager.initialize([AndroidPermissions.DeviceClass]);
        host.Until(() => ble.Initialized, 5f);
        manager.StartScan();
        host.Until(() => manager.devices.Exists(d => d.address == robot.Address), 5f);
        manager.Connect(robot.Address);
        host.Until(() => RobotControllerBLE.isConnectionReady(), 5f);
        host.Seconds(1f);
        if (tiltWithCamera)
        {
            host.Ui.Tap(Controls + "/CameraButton");
            host.Ui.Tap(RealTimeScene.Name + "/SoundList/Tab");
            host.Ui.Tap(Controls + "/TiltButton");
            host.Ui.Tilt(0.5f, 0f, -1f);
        }
        return (host, robot, capture!);
    }
}
