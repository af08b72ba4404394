using BLE;
using Game;
using Platform;

namespace Tests.Robot;

public sealed class RobotControllerBLETests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly RobotRig rig = new();
    private readonly SimulatedRobot robot;

    public RobotControllerBLETests() => robot = rig.ConnectedRobot();

    public void Dispose() => rig.Dispose();

    private static RobotControllerBLE C => RobotControllerBLE.instance!;

    [Fact]
    public void LiveMovesArriveAsMotorPacketsAndDriveTheRobot()
    {
        RobotControllerBLE.MoveAction(STATE_MOVE.UP_RIGHT);
        RobotControllerBLE.MoveAction(STATE_MOVE.STOP);
        rig.Host.Frames(1);
        Assert.Equal(["010AFA0107FA", "0000FA0000FA"], RobotRig.Packets(robot));
        Assert.Equal(new RobotPose(0, 0, 0), robot.Pose);

        RobotControllerBLE.MoveAction(STATE_MOVE.UP);
        rig.Host.Seconds(1f);
        Assert.Equal(0.2, robot.Pose.X, 6);
        Assert.Equal(0, robot.Pose.Y, 9);

        RobotControllerBLE.MoveAction(STATE_MOVE.RIGHT);
        rig.Host.Seconds(0.5f);
        Assert.Equal(0.2, robot.Pose.X, 6);
        Assert.Equal(-2.0, robot.Pose.Heading, 6); // (-0.2 - 0.2) m/s over a 0.1 m track for 0.5 s

        // A command lasts its 2.5 s and no longer: the inner wheel at power 7/10 draws an arc.
        robot.ResetPose();
        RobotControllerBLE.MoveAction(STATE_MOVE.UP_RIGHT);
        rig.Host.Seconds(4f);
        double v = (0.2 + 0.14) / 2, w = (0.14 - 0.2) / 0.1, t = 2.5;
        Assert.False(robot.Moving);
        Assert.Equal(v / w * Math.Sin(w * t), robot.Pose.X, 6);
        Assert.Equal(-v / w * (Math.Cos(w * t) - 1), robot.Pose.Y, 6);
        Assert.Equal(w * t, robot.Pose.Heading, 6);
    }

    [Fact]
    public void AProgramCommandIsResentAtLeastEveryStep()
    {
        RobotControllerBLE.RealtimeMode(false);
        RobotControllerBLE.BlockMotorCommand(0, RobotControllerBLE.TURN_VALUE, false, 8888888f);
        RobotControllerBLE.BlockMotorCommand(1, RobotControllerBLE.TURN_VALUE, true, 8888888f);
        rig.Host.Seconds(3f);

        var packets = robot.MotorPackets;
        Assert.InRange(packets.Count, 25, 31);
        Assert.All(packets, p => Assert.Equal("0107FA0107FA", Convert.ToHexString(p.Bytes)));
        Assert.All(packets.Zip(packets.Skip(1)), p => Assert.InRange(p.Second.Time - p.First.Time, 0.09, 0.1 + Frame + 1e-6));
        Assert.Equal(3 * 0.7 * 0.2, robot.Pose.X, 2);
    }

    // Writes without response can be lost: the re-sends every 0.1 s stand in for acknowledgements,
    // so a run ends within one step of where it would without losses (0.14 m/s for 2 s).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void AProgramRunEndsWhereItShouldWithATenthOfTheMotorWritesLost(int seed)
    {
        robot.WriteLossRate = 0.1;
        robot.LossyCharacteristic = SimulatedRobot.Motors;
        robot.FaultRandom = new Random(seed);
        RobotControllerBLE.RealtimeMode(false);
        RobotControllerBLE.BlockMotorCommand(0, RobotControllerBLE.TURN_VALUE, false, 8888888f);
        RobotControllerBLE.BlockMotorCommand(1, RobotControllerBLE.TURN_VALUE, true, 8888888f);
        rig.Host.Seconds(2f);
        RobotControllerBLE.BlockMotorCommand(0, 0f, false, 0f);
        RobotControllerBLE.BlockMotorCommand(1, 0f, true, 0f);
        RobotControllerBLE.RealtimeNextUpdate();
        rig.Host.Seconds(3f);

        Assert.NotEmpty(robot.LostWrites);
        Assert.False(robot.Moving);
        Assert.Equal(0.7 * 0.2 * 2, robot.Pose.X, 0.7 * 0.2 * (0.1 + Frame));
        Assert.Equal(0, robot.Pose.Y, 9);
    }

    [Fact]
    public void ABrakeGoesOutAtOnceAndAnIdleSchedulerSendsZeroPackets()
    {
        RobotControllerBLE.RealtimeMode(false);
        RobotControllerBLE.BlockMotorCommand(1, 0f, true, 5f);
        rig.Host.Frames(1);
        Assert.Equal(["00000A00000A"], RobotRig.Packets(robot));

        rig.Host.Seconds(1f);
        var later = robot.MotorPackets.Skip(1).ToList();
        Assert.InRange(later.Count, 9, 11);
        Assert.All(later, p => Assert.Equal("000000000000", Convert.ToHexString(p.Bytes)));
        Assert.All(later.Zip(later.Skip(1)), p => Assert.True(p.Second.Time - p.First.Time <= 0.1 + Frame + 1e-6));
    }

    [Fact]
    public void BlockCommandsFollowTheSignRule()
    {
        RobotControllerBLE.BlockMotorCommand(0, -1.7f, false, 1f);
        Assert.Equal(new RobotControllerBLE.MotorCommand(BLEWalkieTalkieBot_DeviceBLE.MOTOR_BACKWARD, 1f, 1f), C.command[0]);
        Assert.False(C.updateCommand);
        RobotControllerBLE.BlockMotorCommand(1, float.NaN, true, 1f);
        Assert.Equal(new RobotControllerBLE.MotorCommand(BLEWalkieTalkieBot_DeviceBLE.MOTOR_BRAKE, 0f, 0.1f), C.command[1]);
        RobotControllerBLE.BlockMotorCommand(5, 1f, true, 1f);
        Assert.True(C.updateCommand);
    }

    [Fact]
    public void RealtimeNextUpdateLetsExactlyTwoMorePacketsOut()
    {
        RobotControllerBLE.RealtimeMode(false);
        RobotControllerBLE.BlockMotorCommand(0, 1f, false, 8888888f);
        RobotControllerBLE.BlockMotorCommand(1, 1f, true, 8888888f);
        rig.Host.Seconds(0.5f);
        int before = robot.MotorPackets.Count;

        RobotControllerBLE.BlockMotorCommand(0, 0f, false, 0f);
        RobotControllerBLE.BlockMotorCommand(1, 0f, true, 0f);
        RobotControllerBLE.RealtimeNextUpdate();
        rig.Host.Seconds(1f);

        Assert.Equal(before + 2, robot.MotorPackets.Count);
        // The step timer was running: the brake's first packet carries 0.1 s less one frame.
        Assert.Equal("000008000008", Convert.ToHexString(robot.MotorPackets[before].Bytes));
        Assert.False(C.enabled);
        Assert.Equal(-1, C.realtimeNext);
    }

    [Fact]
    public void ProgramModeCancelsAPendingReturnToLiveDriving()
    {
        RobotControllerBLE.RealtimeMode(false);
        RobotControllerBLE.BlockMotorCommand(1, 0f, true, 0f);
        RobotControllerBLE.RealtimeNextUpdate();
        rig.Host.Frames(1);
        RobotControllerBLE.RealtimeMode(false);
        rig.Host.Seconds(1f);
        Assert.True(C.enabled);
        Assert.True(robot.MotorPackets.Count > 5);
    }

    [Fact]
    public void LedsAndTheActivationByteReachTheRobot()
    {
        RobotControllerBLE.SetLeds(1, 0);
        rig.Host.Frames(1);
        Assert.True(robot.Led1);
        Assert.False(robot.Led2);
        RobotControllerBLE.SetLeds(0, 3);
        RobotControllerBLE.EnableAudioRecognition(true);
        rig.Host.Frames(1);
        Assert.Equal([0x01, 0x02, 0x0A], robot.ActivationHistory.Select(h => h.Value));
        Assert.True(robot.AudioRecognition);

        var leds = RobotControllerBLE.GetLeds()!;
        Assert.Equal([0, 3], leds);
        leds[1] = 0;
        Assert.Equal([0, 3], RobotControllerBLE.GetLeds()!);
    }

    [Fact]
    public void TouchAndClapNotificationsReachTheFacade()
    {
        robot.PressButton();
        rig.Host.Frames(2);
        Assert.True(RobotControllerBLE.CheckTouch());
        robot.ReleaseButton();
        rig.Host.Frames(2);
        Assert.False(RobotControllerBLE.CheckTouch());

        robot.Press(0.5);
        rig.Host.Seconds(0.3f);
        Assert.True(RobotControllerBLE.CheckTouch());
        rig.Host.Seconds(0.4f);
        Assert.False(RobotControllerBLE.CheckTouch());

        // The robot listens for claps only while the app has its audio recognition on.
        Assert.False(robot.Clap());
        rig.Host.Frames(2);
        Assert.False(RobotControllerBLE.CheckClap(1f));
        RobotControllerBLE.EnableAudioRecognition(true);
        rig.Host.Frames(1);
        Assert.True(robot.Clap());
        rig.Host.Frames(2);
        Assert.True(RobotControllerBLE.CheckClap(1f));
        Assert.False(RobotControllerBLE.CheckTouch());
        rig.Host.Seconds(1.1f);
        Assert.False(RobotControllerBLE.CheckClap(1f));

        RobotControllerBLE.ResetClapTime();
        float clock = BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup;
        Assert.True(RobotControllerBLE.CheckClap(clock + 0.5f));
        Assert.False(RobotControllerBLE.CheckClap(clock));
    }

    [Fact]
    public void ReconnectingLeavesExactlyOneSendLoop()
    {
        var manager = RobotRig.Manager;
        manager.disconnect(robot.Address, false, false);
        rig.Host.Until(() => !RobotControllerBLE.isConnected());
        manager.Connect(robot.Address);
        rig.Host.Until(RobotControllerBLE.isConnectionReady);
        C.NewConnection(RobotRig.Device); // a repeated report must not start a second loop

        for (int i = 0; i < 40; i++) RobotRig.Device.fifo_to_send.Enqueue(new byte[20]);
        rig.Host.Frames(1);
        Assert.Equal(16, robot.Writes.Count(w => w.Characteristic == SimulatedRobot.VoiceIn));
        rig.Host.Frames(2);
        Assert.Equal(40, robot.Writes.Count(w => w.Characteristic == SimulatedRobot.VoiceIn));
    }

    [Fact]
    public void AFailedAttemptOnAnotherDeviceLeavesTheHeldRobot()
    {
        var other = new BLEWalkieTalkieBot_DeviceBLE { deviceID = "C0:00:00:00:00:02", name = "ZunRobot" };
        C.OnDisconnected(other);
        Assert.True(RobotControllerBLE.isConnectionReady());
        C.OnDisconnected(RobotRig.Device);
        Assert.False(RobotControllerBLE.isConnected());
    }

    [Fact]
    public void CreationWiresTheFacade()
    {
        Assert.NotNull(C.BLEBot);
        Assert.Same(C.gameObject, C.BLEBot!.gameObject.Parent);
        Assert.NotNull(C.player);
        Assert.True(DeviceInfo.NeverSleep);
        Assert.False(RobotRig.Manager.connectionAutomatic);
        Assert.Equal(1, RobotRig.Manager.connectionPermitted["ZunRobot"].maxConnection);
        RobotControllerBLE.EnableDebugListen(true);
        Assert.True(C.BLEBot.debug_listen);
        Assert.Equal(0.5f, RobotControllerBLE.BatteryValue());
    }
}

public sealed class RobotControllerWithoutRobotTests : IDisposable
{
    private readonly RobotRig rig = new(audioObjects: false);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void WithoutARobotRequestsAreDroppedAndTestsAnswerFalse()
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        RobotControllerBLE.MoveAction(STATE_MOVE.UP);
        RobotControllerBLE.SetLeds(1, 1);
        RobotControllerBLE.EnableAudioRecognition(true);
        RobotControllerBLE.EnableDebugListen(true);
        RobotControllerBLE.RealtimeMode(false);
        RobotControllerBLE.BlockMotorCommand(0, 1f, true, 8888888f);
        rig.Host.Seconds(0.5f);

        Assert.False(RobotControllerBLE.isConnected());
        Assert.False(RobotControllerBLE.CheckTouch());
        Assert.False(RobotControllerBLE.CheckClap(100f));
        Assert.False(RobotControllerBLE.streamingIsActive);
        Assert.Equal(-1f, RobotControllerBLE.BatteryValue());
        Assert.Null(RobotControllerBLE.GetLeds());
        Assert.Empty(JavaBridge.CallsTo("_SendData"));
        Assert.Null(RobotControllerBLE.instance!.BLEBot);
        Assert.True(rig.Host.Logged("no resource ROBOTMIC", LogLevel.Warning));

        // A robot that connects during a run gets the current command within a step.
        rig.Connect(robot);
        rig.Host.Seconds(0.15f);
        Assert.Contains(robot.MotorPackets, p => p.Left.Code == BLEWalkieTalkieBot_DeviceBLE.MOTOR_FORWARD);
    }
}
