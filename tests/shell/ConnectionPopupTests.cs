using BLE;
using Game;
using Platform;

namespace Tests.Shell;

public sealed class ConnectionPopupTests : IDisposable
{
    private const string Panel = ShellRig.Ble + "/Panel";
    private const string Wait = ShellRig.Shell + "/WaitConnection";
    private readonly ShellRig rig = new();
    private readonly SimulatedRobot far, near;

    public ConnectionPopupTests()
    {
        far = rig.AddRobot("C0:00:00:00:00:A1", -80);
        near = rig.AddRobot("C0:00:00:00:00:B2", -40);
        rig.Until(() => rig.Radio.Initialized, 2f, "the permissions step did not start the device manager");
    }

    private SceneObject[] Rows => rig.Host.Get(Panel + "/List/Content").Children.Where(c => c.ActiveSelf).ToArray();

    private void OpenAndScan()
    {
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        Assert.True(rig.Ui.Shows(ShellRig.Ble));
        rig.Until(() => rig.Ui.Shows(Panel + "/Close/Active"), 5f, "the scan did not complete");
    }

    [Fact]
    public void TheChildFindsConnectsAndSeesTheWaitThenTheSuccess()
    {
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        // While the scan runs the popup cannot be closed and shows that it is searching.
        Assert.False(rig.Ui.Shows(Panel + "/Close/Active"));
        Assert.True(rig.Ui.Shows(Panel + "/Searching"));
        Assert.False(rig.Ui.Shows(Panel + "/Disconnect/Active"));
        rig.Until(() => rig.Ui.Shows(Panel + "/Close/Active"), 5f, "the scan did not complete");
        Assert.False(rig.Ui.Shows(Panel + "/Searching"));

        // Two rows, strongest first, stacked from the top one row height apart, labelled in hex.
        var rows = Rows;
        Assert.Equal(2, rows.Length);
        Assert.Equal(["c000000000b2", "c000000000a1"], rows.Select(r => r.GetComponentInChildren<Label>()!.text));
        var top = rig.Host.Get(Panel + "/List").rectTransform!.worldRect.yMax;
        Assert.Equal(top, rows[0].rectTransform!.worldRect.yMax, 0.01f);
        Assert.Equal(top - 116f, rows[1].rectTransform!.worldRect.yMax, 0.01f);
        Assert.Equal(116f, rows[1].rectTransform!.worldRect.height, 0.01f);

        rig.Ui.Tap(rows[1]);
        float chosenAt = HostClock.Time;
        Assert.True(rig.Host.Logged("Connecting to: " + far.Address));
        Assert.False(rig.Ui.Shows(ShellRig.Ble));
        Assert.True(rig.Ui.Shows(Wait + "/Image"));
        Assert.False(ShellRig.ShellOf.ble_popup_active);

        // The back key is dead while the chosen robot connects.
        rig.Ui.Key(Key.Back);
        Assert.False(rig.Host.Logged("ANDROID BACK"));

        rig.Until(RobotControllerBLE.isConnectionReady, 3f, "the robot did not connect");
        Assert.True(far.IsConnected);
        Assert.False(near.IsConnected);
        RobotControllerBLE.SetLeds(1, 1);
        Assert.True(rig.Ui.Shows(Wait + "/Image"));

        rig.Until(() => rig.Ui.Shows(Wait + "/SuccessText"), 3f, "no success text");
        float successAt = HostClock.Time;
        Assert.True(successAt - chosenAt >= 2f - 0.02f, "the wait showed for " + (successAt - chosenAt) + " s");
        Assert.True(far.Led1 && far.Led2);
        rig.Until(() => !rig.Ui.Shows(Wait), 3f, "the overlay stayed");
        Assert.InRange(HostClock.Time - successAt, 1.98f, 2.05f);
        rig.Host.Frames(3);
        Assert.False(far.Led1 || far.Led2);
        Assert.True(ShellRig.ShellOf.ble_popup_active);
        Assert.True(rig.Ui.Shows(ShellRig.Shell + "/BleButton/BleOn"));
    }

    [Theory]
    [InlineData("RealTime", GAME_STATE.REAL_TIME, true, false)]
    [InlineData("PaperProg", GAME_STATE.PAPER_PROGRAM, false, false)]
    [InlineData("BlocksProg", GAME_STATE.PROGRAM, false, true)]
    public void AfterTheSuccessTheModeDecidesOnTheLedsAndTheListening(string scene, GAME_STATE state, bool ledsStayOn, bool listening)
    {
        rig.Enter(scene, state);
        rig.Ui.Tap(scene + "/Shell/BleButton");
        rig.Until(() => rig.Ui.Shows(Panel + "/Close/Active"), 5f, "the scan did not complete");
        rig.Ui.Tap(Rows[0]);
        rig.Until(RobotControllerBLE.isConnectionReady, 3f, "the robot did not connect");
        RobotControllerBLE.SetLeds(1, 1);
        rig.Until(() => !rig.Ui.Shows(scene + "/Shell/WaitConnection"), 5f, "the overlay stayed");
        rig.Host.Frames(3);
        Assert.Equal(ledsStayOn, near.Led1 && near.Led2);
        Assert.Equal(listening, near.AudioRecognition);
    }

    [Fact]
    public void WithARobotConnectedThePopupOffersToDisconnectIt()
    {
        rig.ConnectThroughPopup(near);
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        int scans = rig.Radio.ScansStarted;
        var row = Assert.Single(Rows);
        Assert.Equal("c000000000b2", row.GetComponentInChildren<Label>()!.text);
        Assert.True(row.Children.Single(c => c.name == "Connected").ActiveSelf);
        Assert.False(rig.Ui.Shows(Panel + "/Scan/Active"));
        rig.Ui.Tap(Panel + "/Disconnect");
        rig.Until(() => !near.IsConnected, 2f, "the robot stayed connected");
        Assert.Equal(scans, rig.Radio.ScansStarted);
        Assert.Empty(Rows);
        Assert.True(rig.Ui.Shows(Panel + "/Scan/Active"));
        Assert.Null(BlePopup._ble_device_selected);
    }

    /// <summary>The device manager drops a scan asked for while a disconnection runs: the popup's scan waits for it instead.</summary>
    [Fact]
    public void AScanTappedRightAfterDisconnectingListsTheRobots()
    {
        rig.ConnectThroughPopup(near);
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        rig.Ui.Tap(Panel + "/Disconnect");
        Assert.True(ManagerDeviceBLE.singleton().disconnectProcess);
        rig.Ui.Tap(Panel + "/Scan");
        Assert.True(rig.Ui.Shows(Panel + "/Searching"));
        rig.Until(() => rig.Ui.Shows(Panel + "/Close/Active"), 5f, "the scan did not complete");
        Assert.Equal(2, Rows.Length);
        Assert.False(near.IsConnected);
    }

    [Fact]
    public void TappingTheConnectedRobotsRowConnectsNothingAndKeepsIt()
    {
        rig.ConnectThroughPopup(near);
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        rig.Ui.Tap(Assert.Single(Rows));
        Assert.True(rig.Ui.Shows(ShellRig.Ble));
        Assert.False(rig.Ui.Shows(Wait));
        rig.Host.Seconds(GUI_GeneralPurpose.CONNECTION_WAIT_LIMIT + 1f);
        Assert.True(near.IsConnected);
        Assert.False(far.IsConnected);
        rig.Ui.Tap(Panel + "/Close");
        Assert.True(ShellRig.ShellOf.ble_popup_active);
    }

    [Fact]
    public void AChoiceFromTheHelpPopupWaitsForTheConnectionToo()
    {
        // A robot that takes 3 s to refuse: the wait must not show success after its first 2 s.
        rig.Radio.ConnectSeconds = 3.0;
        far.RefuseConnection = true;
        rig.Ui.Tap(ShellRig.Shell + "/HelpButton");
        rig.Ui.Tap(ShellRig.Help + "/Help/Connect");
        rig.Until(() => rig.Ui.Shows(Panel + "/Close/Active"), 5f, "the scan did not complete");
        rig.Ui.Tap(Rows[1]);
        Assert.False(ShellRig.ShellOf.ble_popup_active);
        rig.Until(() => !rig.Ui.Shows(Wait + "/Image"), 5f, "the wait never ended");
        Assert.True(rig.Ui.Shows(Wait + "/FailText"));
        Assert.False(rig.Host.Logged("ANDROID BACK"));
        Assert.True(ShellRig.ShellOf.ble_popup_active);
    }

    [Fact]
    public void DisconnectingInLiveDrivingSwitchesTheLedsOffFirst()
    {
        rig.Enter("RealTime", GAME_STATE.REAL_TIME);
        rig.ConnectThroughPopup(near);
        GUI_RealTime.singleton()!.LedToggle(0);
        rig.Host.Frames(3);
        Assert.True(near.Led1 && near.Led2);
        rig.Ui.Tap("RealTime/Shell/BleButton");
        rig.Ui.Tap(Panel + "/Disconnect");
        rig.Until(() => !near.IsConnected, 2f, "the robot stayed connected");
        Assert.False(near.Led1 || near.Led2);
        Assert.Equal(-1, GUI_RealTime.singleton()!.ledMode);
    }

    [Fact]
    public void ARefusedConnectionShowsTheFailureAndTheGateOpensAgain()
    {
        far.RefuseConnection = true;
        OpenAndScan();
        rig.Ui.Tap(Rows[1]);
        rig.Until(() => rig.Ui.Shows(Wait + "/FailText"), 3f, "no failure text");
        Assert.True(ShellRig.ShellOf.ble_popup_active);
        rig.Until(() => !rig.Ui.Shows(Wait), 3f, "the overlay stayed");
        Assert.False(RobotControllerBLE.isConnected());
        OpenAndScan();
        Assert.Equal(2, Rows.Length);
    }

    /// <summary>
    /// The chosen robot gone from the list's moment on, switched off while connecting, answering
    /// nothing to its subscriptions or a service list that is no list: each ends in the failure text
    /// within its bound, and the other robot then connects.
    /// </summary>
    [Theory]
    [InlineData("out of range", 1f)]
    [InlineData("off while connecting", 1f)]
    [InlineData("silent", ManagerDeviceBLE.STEP_TIME_LIMIT + 1f)]
    [InlineData("garbage", ManagerDeviceBLE.STEP_TIME_LIMIT + 1f)]
    public void ARobotThatGoesOrAnswersNothingUsableFailsWithinItsBoundAndTheOtherConnects(string fault, float bound)
    {
        OpenAndScan();
        switch (fault)
        {
            case "out of range": near.InRange = false; break;
            case "silent": near.AcksToLose = 100; break;
            case "garbage": near.ServiceListOverride = "{\"services\":[{\"Uuid\":1,\"characteristics\":\"x\"}]}"; break;
        }
        float chosenAt = HostClock.Time;
        rig.Ui.Tap(Rows[0]);
        if (fault == "off while connecting")
        {
            near.InRange = false;
            near.DropConnection();
        }
        rig.Until(() => rig.Ui.Shows(Wait + "/FailText"), bound, "no failure text");
        Assert.True(HostClock.Time - chosenAt <= bound);
        rig.Until(() => !rig.Ui.Shows(Wait), 3f, "the overlay stayed");
        Assert.False(RobotControllerBLE.isConnected());
        Assert.True(rig.Ui.Shows(ShellRig.Shell + "/BleButton/BleOff"));
        near.InRange = false;
        rig.ConnectThroughPopup(far);
        Assert.Equal(far.Address, RobotControllerBLE.DEVICE!.deviceID);
    }

    [Fact]
    public void AScanThatNeverEndsIsStoppedAndThePopupCanBeClosed()
    {
        rig.Radio.NeverFinishScan = true;
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        rig.Host.Seconds(BlePopup.SCAN_LIMIT - 1f);
        Assert.False(rig.Ui.Shows(Panel + "/Close/Active"));
        rig.Until(() => rig.Ui.Shows(Panel + "/Close/Active"), 2f, "the popup stayed unusable");
        Assert.True(rig.Ui.Shows(Panel + "/Scan/Active"));
        rig.Ui.Tap(Panel + "/Close");
        Assert.False(rig.Ui.Shows(ShellRig.Ble));
        Assert.True(ShellRig.ShellOf.ble_popup_active);
    }

    [Fact]
    public void AWaitThatHearsNothingEndsAsAFailureAtItsBound()
    {
        var shell = ShellRig.ShellOf;
        shell.ble_popup_active = false;
        shell.WaitForConnection();
        rig.Host.Seconds(GUI_GeneralPurpose.CONNECTION_WAIT_LIMIT - 1f);
        Assert.True(rig.Ui.Shows(Wait + "/Image"));
        rig.Until(() => rig.Ui.Shows(Wait + "/FailText"), 2f, "the wait never ended");
        Assert.True(shell.ble_popup_active);
    }

    [Fact]
    public void RowsOfMalformedAdvertisingDataShowEmptyLabels()
    {
        rig.Radio.DeviceListOverride = """{"data":[{"name":"ZunRobot","address":"C0:00:00:00:00:C3","advertising":"%%not base64","rssi":-50}]}""";
        OpenAndScan();
        Assert.Equal("", Assert.Single(Rows).GetComponentInChildren<Label>()!.text);
        Assert.True(rig.Host.Logged("is not Base64"));
    }

    [Fact]
    public void ScanningAgainRegistersTheFailureCallbackOnce()
    {
        OpenAndScan();
        rig.Ui.Tap(Panel + "/Scan");
        rig.Until(() => rig.Ui.Shows(Panel + "/Close/Active"), 5f, "the second scan did not complete");
        var popup = ShellRig.Popups.ble!;
        var registered = ManagerDeviceBLE.onDisconnectionDone!.GetInvocationList().Count(d => ReferenceEquals(d.Target, popup));
        Assert.Equal(1, registered);
        Assert.Equal(2, Rows.Length);
    }

    public void Dispose() => rig.Dispose();
}
