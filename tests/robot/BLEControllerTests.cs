using BLE;
using Platform;

namespace Tests.Robot;

public sealed class BLEControllerTests : IDisposable
{
    private readonly RobotRig rig = new(facade: false);

    public BLEControllerTests() => RobotRig.Manager.connectionAutomatic = false;

    public void Dispose() => rig.Dispose();

    private static JavaBridge.Call[] Sends => JavaBridge.CallsTo("_SendData").Where(c => (bool)c.Arguments[3]!).ToArray();

    /// <summary>A plug-in whose calls throw on the Java side, as one without the Bluetooth permission does.</summary>
    private sealed class ThrowingPlugin
    {
        public ThrowingPlugin getInstance(object activity) => this;

        public bool _ConnectPeripheral(string peripheralID) => throw new InvalidOperationException("java.lang.SecurityException: no permission");

        public string _GetListOfDevices() => throw new InvalidOperationException("java.lang.SecurityException: no permission");
    }

    [Fact]
    public void AJavaSideExceptionReachesTheCallerAndTheRuntimeLogsWhatNoOneHandles()
    {
        JavaBridge.RegisterClass(BlePlugin.ClassName, new ThrowingPlugin());
        var e = Assert.Throws<JavaException>(() => BLEController.ConnectPeripheral("C0:00:00:00:00:01"));
        Assert.EndsWith("._ConnectPeripheral", e.JavaCall, StringComparison.Ordinal);
        Assert.Contains("no permission", e.Message, StringComparison.Ordinal);

        // Raised inside a plug-in message handler, it ends that handler and is logged by the runtime.
        MainThreadQueue.Send(BlePlugin.Receiver, "OnBleDidCompletePeripheralScan", "Success");
        rig.Host.Frames(1);
        Assert.Contains(rig.Host.Errors, l => l.Message.Contains("JavaException", StringComparison.Ordinal) && l.Message.Contains("._GetListOfDevices", StringComparison.Ordinal));
    }

    [Fact]
    public void WritesWithResponseGoOutOneAtATimeAndAFailedOneIsDropped()
    {
        var robot = rig.Connect(rig.AddRobot("C0:00:00:00:00:01"));
        var leds = robot.IdentifierOf(SimulatedRobot.Leds)!;
        BLEController.WriteCommand(robot.Address, leds, [1], true);
        BLEController.WriteCommand(robot.Address, "no-such-characteristic", [2], true);
        BLEController.WriteCommand(robot.Address, leds, [3], true);
        Assert.Single(Sends);
        Assert.Equal(3, BLEController.commands.Count);

        rig.Host.Frames(1);
        Assert.Equal(2, Sends.Length);
        rig.Host.Frames(1);
        Assert.True(rig.Host.Logged("WriteError"));
        Assert.Equal(3, Sends.Length);
        rig.Host.Frames(1);
        Assert.Empty(BLEController.commands);
        Assert.Equal([1, 3], robot.ActivationHistory.Select(h => (int)h.Value));

        BLEController.WriteACK(); // with an empty queue: nothing
        Assert.Equal(3, Sends.Length);
    }

    [Fact]
    public void ClearingTheQueueWhileAWriteIsInFlightLeavesTheLateAcknowledgementNothingToDo()
    {
        BLEController.WriteCommand("C0:00:00:00:00:01", "x", [1], true);
        BLEController.WriteCommand("C0:00:00:00:00:01", "x", [2], true);
        BLEController.ClearWriteCommands();
        BLEController.WriteACK();
        Assert.False(BLEController.queueWithValue());
        Assert.Single(Sends);
    }

    [Fact]
    public void TheQueueHoldsAtMostItsLimit()
    {
        for (int i = 0; i <= BLEController.LIST_COMMAND_LIMIT; i++) BLEController.WriteCommand("a", "x", [(byte)i], true);
        Assert.Equal(BLEController.LIST_COMMAND_LIMIT, BLEController.commands.Count);
        Assert.Equal(BLEController.LIST_COMMAND_LIMIT, BLEController.peripheralCommands.Count);
        Assert.Single(Sends);
    }

    [Fact]
    public void ARepeatedInitialisationCreatesOneReceiverAndOneSubscription()
    {
        BLEController.InitBLEFramework();
        BLEController.WriteCommand("a", "x", [1], true);
        BLEController.WriteCommand("a", "x", [2], true);
        BLEController.WriteCommand("a", "x", [3], true);
        rig.Host.Get("BLEControllerEventHandler").SendMessage("OnBleDidReceiveACKWrite", "Success");
        Assert.Equal(2, BLEController.commands.Count);
        Assert.Single(JavaBridge.CallsTo("_InitBLEFramework"));
        Assert.False(BLEController.firstInitBLEFramework);
    }

    [Fact]
    public void AScanRequestWhileTheLastScanRunsIsDropped()
    {
        rig.Ble.NeverFinishScan = true;
        RobotRig.Manager.StartScan();
        rig.Host.Seconds(3f);
        RobotRig.Manager.StartScan();
        Assert.Single(JavaBridge.CallsTo("_ScanForPeripherals"));
        Assert.Equal(2, JavaBridge.CallsTo("_SearchDevicesDidFinish").Length);
        Assert.Equal(0, rig.ScansDone);

        // The plug-in can be told to stop; the result then arrives and scans work again.
        RobotRig.Manager.StopScan();
        rig.Host.Until(() => rig.ScansDone == 1);
        rig.Ble.NeverFinishScan = false;
        rig.Scan();
        Assert.Equal(2, JavaBridge.CallsTo("_ScanForPeripherals").Length);
    }
}
