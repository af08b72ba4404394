using BLE;
using Game;
using Platform;

namespace Tests.Robot;

public sealed class ManagerDeviceBLETests : IDisposable
{
    private readonly RobotRig rig = new();

    public void Dispose() => rig.Dispose();

    private static ManagerDeviceBLE M => RobotRig.Manager;

    private string[] Subscriptions(SimulatedRobot r) => r.SubscriptionRequests.ToArray();

    [Fact]
    public void AScanListsOnlyRobotsStrongestFirst()
    {
        rig.AddRobot("C0:00:00:00:00:01", -70);
        rig.Ble.Add(new BlePeripheral("Headphones", "AA:00:00:00:00:09", -30));
        rig.AddRobot("C0:00:00:00:00:02", -50);

        rig.Scan();

        Assert.Equal(["C0:00:00:00:00:02", "C0:00:00:00:00:01"], M.devicesFounded.Select(d => d.address));
        Assert.All(M.devicesFounded, d => Assert.Equal("ZunRobot", d.name));
        Assert.Equal(-50, M.devicesFounded[0].rssi);
        Assert.Equal("c00000000002", ManagerDeviceBLE.BytesToString(Convert.FromBase64String(M.devicesFounded[0].advertising)));
        Assert.Empty(M.devicesConnected);
        Assert.Single(JavaBridge.CallsTo("_ScanForPeripherals"));
    }

    [Fact]
    public void ConnectingSubscribesOneAtATimeAndCompletesOnTheLastAcknowledgement()
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        robot.AckDelay = 0.2;
        rig.Scan();
        M.Connect(robot.Address);

        rig.Host.Until(() => robot.SubscriptionRequests.Count == 1);
        rig.Host.Seconds(0.1f);
        Assert.Single(robot.SubscriptionRequests);
        rig.Host.Until(() => rig.Done.Count == 1);
        Assert.Equal([SimulatedRobot.Button, SimulatedRobot.VoiceOut, SimulatedRobot.VoiceOutSync, SimulatedRobot.Sensor], Subscriptions(robot));
        var acks = rig.Ble.Answers.Where(a => a.Method == "OnBleDidReceiveACKSubscription").Select(a => a.Time).ToArray();
        Assert.Equal(4, acks.Length);
        Assert.All(acks.Zip(acks.Skip(1)), p => Assert.True(p.Second - p.First >= 0.2 - 1e-6));
        Assert.True(RobotControllerBLE.isConnectionReady());
        Assert.Equal(1, M.connectionPermitted["ZunRobot"].counterActive);
        Assert.True(GUI_GeneralPurpose.instance!.ble_popup_active);
        Assert.True(rig.Host.Logged("DEVICE NAME: ZunRobot"));
    }

    [Theory]
    [InlineData(SimulatedRobot.Sensor, 3)]
    [InlineData(SimulatedRobot.VoiceOut, 3)]
    public void AMissingNotifyingCharacteristicIsSkipped(string missing, int acks)
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        robot.MissingCharacteristics.Add(missing);
        rig.Connect(robot);
        Assert.Equal(acks, robot.SubscriptionRequests.Count);
        Assert.DoesNotContain(missing, robot.SubscriptionRequests);
        Assert.True(RobotControllerBLE.isConnectionReady());
    }

    [Fact]
    public void UpperCaseAndPrefixedIdentifiersStillConnect()
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        robot.IdentifierFormat = (service, uuid) => "svc/" + service.ToUpperInvariant() + "/char/" + uuid.ToUpperInvariant();
        rig.Connect(robot);
        Assert.Equal(4, robot.SubscriptionRequests.Count);
        Assert.True(robot.PressButton());
        rig.Host.Frames(2);
        Assert.True(RobotControllerBLE.CheckTouch());
    }

    [Fact]
    public void AFailedManualConnectionIsReportedAndConnectsNobodyElse()
    {
        var chosen = rig.AddRobot("C0:00:00:00:00:01", -40);
        var other = rig.AddRobot("C0:00:00:00:00:02", -60);
        chosen.RefuseConnection = true;
        rig.Scan();
        M.Connect(chosen.Address);

        rig.Host.Until(() => rig.Ended.Count == 1);
        rig.Host.Seconds(2f);

        Assert.Equal(chosen.Address, rig.Ended.Single().deviceID);
        Assert.Empty(M.devicesConnected);
        Assert.Equal("", M.tryToConnect);
        Assert.Equal(LinkState.Idle, other.Link);
        Assert.Single(JavaBridge.CallsTo("_ConnectPeripheral"));
        Assert.Single(JavaBridge.CallsTo("_ScanForPeripherals"));
        Assert.False(RobotControllerBLE.isConnected());
        Assert.True(rig.Host.Logged("Error connect BLE Framework: C0:00:00:00:00:01~Error"));

        // The child can choose again.
        chosen.RefuseConnection = false;
        M.Connect(chosen.Address);
        rig.Host.Until(RobotControllerBLE.isConnectionReady);
    }

    [Fact]
    public void AutomaticConnectionStillTriesTheNextRobotWithinTheLimit()
    {
        var first = rig.AddRobot("C0:00:00:00:00:01", -40);
        var second = rig.AddRobot("C0:00:00:00:00:02", -60);
        first.RefuseConnection = true;
        M.connectionAutomatic = true;
        rig.Scan();

        rig.Host.Until(() => rig.Done.Count == 1);
        rig.Host.Seconds(1f);
        Assert.Equal(second.Address, rig.Done.Single().deviceID);
        Assert.Equal(first.Address, rig.Ended.Single().deviceID);
        Assert.True(M.isConnected);
        Assert.Equal(2, JavaBridge.CallsTo("_ConnectPeripheral").Length);
    }

    [Theory]
    [InlineData(true)]  // every acknowledgement lost
    [InlineData(false)] // no button characteristic: nothing is ever subscribed
    public void AHandshakeThatNeverCompletesFailsAfterTheTimeLimit(bool loseAcks)
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        if (loseAcks) robot.AcksToLose = 10;
        else robot.MissingCharacteristics.Add(SimulatedRobot.Button);
        rig.Scan();
        M.Connect(robot.Address);
        rig.Host.FrameSeconds = 0.1f;
        rig.Host.Seconds(ManagerDeviceBLE.STEP_TIME_LIMIT - 1f);
        Assert.Empty(rig.Ended);
        Assert.Single(M.devicesConnected);

        rig.Host.Seconds(1.5f);
        Assert.Equal(robot.Address, rig.Ended.Single().deviceID);
        Assert.Empty(M.devicesConnected);
        Assert.Empty(rig.Done);
        Assert.Equal(0, M.connectionPermitted["ZunRobot"].counterActive);
        Assert.Equal(LinkState.Idle, robot.Link);
        Assert.True(rig.Host.Logged("made no progress in 6 s", LogLevel.Warning));
    }

    [Fact]
    public void TheFirstOfTwoRobotsConnectedInTurnDoesNotReachTheSecondsState()
    {
        var first = rig.AddRobot("C0:00:00:00:00:01", -40);
        var second = rig.AddRobot("C0:00:00:00:00:02", -50);
        rig.Scan();
        M.Connect(first.Address);
        rig.Host.Until(() => rig.Done.Count == 1);
        M.Connect(second.Address);
        rig.Host.Until(() => rig.Done.Count == 2);
        Assert.Equal(second.Address, RobotRig.Device.deviceID);

        first.PressButton();
        rig.Host.Frames(2);
        Assert.False(RobotControllerBLE.CheckTouch());
        second.PressButton();
        rig.Host.Frames(2);
        Assert.True(RobotControllerBLE.CheckTouch());
    }

    [Fact]
    public void ASlowRobotThatKeepsAnsweringIsWaitedFor()
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        robot.AckDelay = 4;
        rig.Scan();
        M.Connect(robot.Address);
        rig.Host.FrameSeconds = 0.1f;
        rig.Host.Until(RobotControllerBLE.isConnectionReady, 20f);
        Assert.Empty(rig.Ended);
        Assert.Equal(4, robot.SubscriptionRequests.Count);
    }

    // The child reopens the connection popup during an attempt: its scan disconnects the attempt,
    // which then fails by its refusal or its time limit before the disconnection is answered.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAttemptThatFailsWhileBeingDisconnectedLetsTheWaitingScanRun(bool refused)
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        rig.Scan();
        int scans = JavaBridge.CallsTo("_ScanForPeripherals").Length;
        if (refused)
        {
            robot.RefuseConnection = true;
            rig.Ble.ConnectSeconds = 0.5;
        }
        else robot.AcksToLose = 10;
        // The disconnection answer comes after the attempt has failed.
        rig.Ble.DisconnectSeconds = refused ? 1 : 30;
        M.Connect(robot.Address);
        rig.Host.FrameSeconds = 0.1f;
        rig.Host.Seconds(0.3f);
        M.StartScan();
        Assert.True(M.disconnectProcess);

        rig.Host.Seconds(ManagerDeviceBLE.STEP_TIME_LIMIT + 3f);
        Assert.False(M.disconnectProcess);
        Assert.Single(rig.Ended);
        Assert.Empty(M.devicesConnected);
        Assert.True(JavaBridge.CallsTo("_ScanForPeripherals").Length > scans);

        // Later scans are heard, and the robot connects again once its old link is gone; the late
        // answer of the failed attempt's disconnection is no one's disconnection.
        robot.RefuseConnection = false;
        robot.AcksToLose = 0;
        rig.Host.Until(() => robot.Link == LinkState.Idle, 40f);
        rig.Host.Frames(2);
        Assert.Single(rig.Ended);
        rig.Scan();
        M.Connect(robot.Address);
        rig.Host.Until(RobotControllerBLE.isConnectionReady, 10f);
    }

    [Fact]
    public void ATimedOutAttemptsRefusedDisconnectionDoesNotEndAnotherDisconnection()
    {
        var held = rig.AddRobot("C0:00:00:00:00:01", -40);
        var stuck = rig.AddRobot("C0:00:00:00:00:02", -60);
        stuck.AcksToLose = 10;
        stuck.RefuseDisconnection = true;
        rig.Ble.DisconnectSeconds = 0.5;
        rig.Connect(held);
        M.Connect(stuck.Address);
        rig.Host.FrameSeconds = 0.05f;
        rig.Host.Until(() => rig.Ended.Count == 1, ManagerDeviceBLE.STEP_TIME_LIMIT + 2f);
        Assert.Equal(stuck.Address, rig.Ended.Single().deviceID);
        Assert.True(RobotControllerBLE.isConnectionReady());
        rig.Host.Seconds(0.2f);

        M.disconnect(held.Address, false, false);
        rig.Host.Seconds(0.4f); // the stuck device's refusal arrives meanwhile
        Assert.True(rig.Host.Logged("C0:00:00:00:00:02~Error: disconnection failed"));
        Assert.True(M.disconnectProcess);
        rig.Host.Seconds(0.3f);
        Assert.False(M.disconnectProcess);
        Assert.False(RobotControllerBLE.isConnected());
        Assert.Equal(0, M.connectionPermitted["ZunRobot"].counterActive);
    }

    [Fact]
    public void DisconnectingADeviceWhoseHandshakeNeverCompletedKeepsTheCounterAtZero()
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        robot.AcksToLose = 10;
        rig.Scan();
        M.Connect(robot.Address);
        rig.Host.Seconds(1f);

        // A new scan disconnects the stuck device first, then scans.
        M.StartScan();
        rig.Host.Until(() => rig.ScansDone == 2);
        Assert.Single(rig.Ended);
        Assert.Equal(0, M.connectionPermitted["ZunRobot"].counterActive);

        robot.AcksToLose = 0;
        M.Connect(robot.Address);
        rig.Host.Until(RobotControllerBLE.isConnectionReady);
        Assert.Equal(1, M.connectionPermitted["ZunRobot"].counterActive);
    }

    /// <summary>A refused disconnection, and one the plug-in never answers (after its time limit), leave the robot held.</summary>
    [Theory]
    [InlineData(false, "HandleOnBleDidDisconnectErrorEvent")]
    [InlineData(true, "was not answered in 6 s")]
    public void ADisconnectionErrorDoesNotLeaveTheManagerDeaf(bool unanswered, string logged)
    {
        var robot = rig.ConnectedRobot();
        if (unanswered) robot.LoseDisconnectionAnswers = true;
        else robot.RefuseDisconnection = true;
        M.disconnect(robot.Address, false, false);
        Assert.True(M.disconnectProcess);
        if (unanswered)
        {
            rig.Host.Seconds(ManagerDeviceBLE.DISCONNECT_TIME_LIMIT - 0.5f);
            Assert.True(M.disconnectProcess);
        }
        rig.Host.Seconds(1f);

        Assert.False(M.disconnectProcess);
        Assert.True(RobotControllerBLE.isConnected());
        Assert.True(rig.Host.Logged(logged, LogLevel.Warning));

        robot.RefuseDisconnection = robot.LoseDisconnectionAnswers = false;
        M.StartScan();
        rig.Host.Until(() => rig.ScansDone == 2);
        Assert.False(RobotControllerBLE.isConnected());
        Assert.Equal(0, M.connectionPermitted["ZunRobot"].counterActive);
    }

    [Fact]
    public void ADisconnectionWithoutScanLeavesTheManagerIdle()
    {
        var robot = rig.ConnectedRobot();
        M.disconnect(robot.Address, false, false);
        M.StartScan(); // ignored while the disconnection runs
        rig.Host.Seconds(2f);
        Assert.Single(rig.Ended);
        Assert.False(M.disconnectProcess);
        Assert.Single(JavaBridge.CallsTo("_ScanForPeripherals"));
        Assert.Equal(0, M.connectionPermitted["ZunRobot"].counterActive);
    }

    [Fact]
    public void ADroppedLinkReachesTheFacadeAndAScanFollows()
    {
        var robot = rig.ConnectedRobot();
        robot.DropConnection();
        rig.Host.Frames(2);
        Assert.False(RobotControllerBLE.isConnected());
        Assert.Same(rig.Done.Single(), rig.Ended.Single());
        Assert.False(rig.Done[0].isConnected);
        Assert.Equal(2, JavaBridge.CallsTo("_ScanForPeripherals").Length);
    }

    [Fact]
    public void AnotherScanResultKeepsTheWholeListStrongestFirst()
    {
        rig.AddRobot("C0:00:00:00:00:01", -70);
        rig.Scan();
        rig.Ble.DeviceListOverride = "{\"data\":[{\"name\":\"ZunRobot\",\"address\":\"C0:00:00:00:00:02\",\"advertising\":\"\",\"rssi\":-50}]}";
        rig.Ble.SendRaw("OnBleDidCompletePeripheralScan", "Success");
        rig.Host.Frames(1);
        Assert.Equal(["C0:00:00:00:00:02", "C0:00:00:00:00:01"], M.devicesFounded.Select(d => d.address));
    }

    [Theory]
    [InlineData("{\"services\":[],\"services\":[]}")]
    [InlineData("{\"services\":[{\"Uuid\":\"s\",\"characteristics\":[],\"characteristics\":[]}]}")]
    [InlineData("{\"services\":[{\"characteristics\":[1,{},null]}]}")]
    [InlineData("[]")]
    public void ABadServiceListLeavesTheHandshakeWaiting(string list)
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        robot.ServiceListOverride = list;
        rig.Scan();
        M.Connect(robot.Address);
        rig.Host.Seconds(1f);
        Assert.Empty(robot.SubscriptionRequests);
        Assert.Single(M.devicesConnected);
        Assert.Empty(rig.Done);
        Assert.DoesNotContain(DebugLog.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ConnectAndInitializeIgnoreWhatTheyCannotUse()
    {
        rig.AddRobot("C0:00:00:00:00:01");
        rig.Scan();
        M.Connect("C0:00:00:00:00:99");
        Assert.Empty(M.devicesConnected);

        var registered = M.connectionPermitted["ZunRobot"];
        M.initialize([RobotRig.RobotClass, "No.Such.Device"]);
        Assert.Same(registered, M.connectionPermitted["ZunRobot"]);
        Assert.Single(M.connectionPermitted);
        Assert.Single(rig.Host.Get("BLEControllerEventHandler").GetComponents<BLEControllerEventHandler>());
        Assert.Single(JavaBridge.CallsTo("_InitBLEFramework"));
        Assert.True(rig.Host.Logged("successful initialization"));
    }

    [Fact]
    public void HexHelpers()
    {
        Assert.Equal("00ff10", ManagerDeviceBLE.BytesToString([0, 255, 16]));
        Assert.Equal(new byte[] { 0xAB, 0x01 }, ManagerDeviceBLE.StringToBytes("ab01"));
        Assert.Equal(new byte[1], ManagerDeviceBLE.StringToBytes("abc"));
        Assert.Equal(new byte[1], ManagerDeviceBLE.StringToBytes("zz"));
        Assert.Equal(0x0102, ManagerDeviceBLE.ByteToInt([1, 2]));
    }
}

public sealed class ManagerDeviceLimitTests : IDisposable
{
    private readonly HostHarness host = new(() => BlePlugin.Install());

    public void Dispose() => host.Dispose();

    [Fact]
    public void ALimitTakesEffectOnlyForARegisteredClass()
    {
        var m = ManagerDeviceBLE.singleton();
        m.setupMaxNumDevices([RobotRig.RobotClass, 1]);
        Assert.Empty(m.connectionPermitted);
        m.initialize([RobotRig.RobotClass]);
        Assert.Equal(-1, m.connectionPermitted["ZunRobot"].maxConnection);
        m.connectionPermitted["ZunRobot"].counterActive = 3;
        m.setupMaxNumDevices([RobotRig.RobotClass, 1, "odd"]);
        Assert.Equal(-1, m.connectionPermitted["ZunRobot"].maxConnection);
        m.setupMaxNumDevices([RobotRig.RobotClass, 1]);
        Assert.Equal(1, m.connectionPermitted["ZunRobot"].maxConnection);
        Assert.Equal(0, m.connectionPermitted["ZunRobot"].counterActive);
    }
}
