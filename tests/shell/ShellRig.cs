using BLE;
using Game;
using Platform;

namespace Tests.Shell;

/// <summary>
/// The app from its main menu on the headless host, as a child meets it: the simulated BLE plug-in
/// with robots in range, the permissions and mail plug-ins, the device's language, and the screen
/// driver for taps through hit-testing.
/// </summary>
internal sealed class ShellRig : IDisposable
{
    public const string Hub = "SystemPopup(Clone)";
    public const string Simple = Hub + "/SimplePopup";
    public const string Ble = Hub + "/BlePopup";
    public const string Help = Hub + "/HelpPopup/Panel";
    public const string Faq = Hub + "/FaqPopup";
    public const string Shell = "MainMenu/Shell";

    public readonly HostHarness Host;
    public BlePlugin Radio = null!;
    public PermissionsPlugin Permissions = null!;
    public MailPlugin Mail = null!;

    /// <param name="setup">Runs after the app's scenes and the plug-ins are installed, before the first scene.</param>
    /// <param name="assets">The app's asset folder; the one shipped beside the tests when null.</param>
    /// <param name="dataPath">The app's data folder, which the caller removes; a fresh one when null.</param>
    public ShellRig(string deviceLanguage = "it", Action<ShellRig>? setup = null, string scene = ShellScenes.MainMenu, string? assets = null, string? dataPath = null)
    {
        Host = new HostHarness(() =>
        {
            AppScenes.Install();
            Radio = BlePlugin.Install();
            Permissions = PermissionsPlugin.Install();
            Mail = MailPlugin.Install();
            setup?.Invoke(this);
        }, new RuntimeOptions { DeviceLanguage = deviceLanguage, AssetPath = assets, DataPath = dataPath });
        Host.StartIn(scene);
        Host.Frames(2);
    }

    public ScreenDriver Ui => Host.Ui;

    public SimulatedRobot AddRobot(string address, int rssi) => Radio.Add(new SimulatedRobot(address, rssi));

    public static SystemPopup Popups => SystemPopup.instance ?? throw new InvalidOperationException("no popup hub");

    public static GUI_GeneralPurpose ShellOf => GUI_GeneralPurpose.singleton() ?? throw new InvalidOperationException("no screen shell");

    /// <summary>The title of the simple view when it shows, else null.</summary>
    public string? SimpleTitle => Ui.Shows(Simple) ? Ui.TextOf(Simple + "/Panel/Title") : null;

    /// <summary>Steps frames until the condition holds; fails the test when it does not within the limit.</summary>
    public void Until(Func<bool> condition, float seconds, string what) =>
        Host.Until(condition, seconds, what);

    /// <summary>Sets the game state and switches to its screen, as a mode entry does.</summary>
    public void Enter(string scene, GAME_STATE state)
    {
        GameManager.activeGameState = state;
        GameManager.instance!.LoadScene(scene);
        Host.Frames(2);
    }

    /// <summary>Connects the robot as a child does: the status icon, the scan, its row, and the wait until the overlay goes.</summary>
    public void ConnectThroughPopup(SimulatedRobot robot)
    {
        Until(() => Radio.Initialized, 2f, "the permission step did not start the device manager");
        Ui.Tap(Scenes.ActiveName + "/Shell/BleButton");
        Until(() => Ui.Shows(Ble + "/Panel/Close/Active"), 5f, "the scan did not complete");
        int row = ManagerDeviceBLE.singleton().devicesFounded.FindIndex(d => d.address == robot.Address);
        Assert.True(row >= 0, "the robot is not listed");
        Ui.Tap(Host.Get(Ble + "/Panel/List/Content").Children[row]);
        Until(() => !Ui.Shows(Scenes.ActiveName + "/Shell/WaitConnection"), 6f, "the connection wait did not end");
        Assert.True(robot.IsConnected);
    }

    /// <summary>Steps frames until the condition holds, also giving the wall clock time (for answers from real servers).</summary>
    public void UntilAnswered(Func<bool> condition, float wallSeconds, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < wallSeconds, what);
            Host.Frames(1);
            Thread.Sleep(2);
        }
    }

    public void Dispose() => Host.Dispose();
}
