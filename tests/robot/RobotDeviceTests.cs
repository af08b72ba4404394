using Game;
using Platform;

namespace Tests.Robot;

public sealed class RobotDeviceTests : IDisposable
{
    private readonly RobotRig rig = new();
    private readonly SimulatedRobot robot;

    public RobotDeviceTests() => robot = rig.ConnectedRobot();

    public void Dispose() => rig.Dispose();

    private static BLEWalkieTalkieBot_DeviceBLE D => RobotRig.Device;

    [Theory]
    [InlineData(1, 0.75f, 2.5f, "0107FA")]
    [InlineData(2, 1.0f, 2.55f, "020AFF")]
    [InlineData(1, 0.3f, 3f, "0103FF")]
    [InlineData(0, 0f, 0.1f, "00000A")]
    [InlineData(1, 0.5f, -1f, "010500")]
    public void MotorPacketsCarryCodePowerAndTimePerWheel(int code, float force, float time, string wheel)
    {
        D.Motors([code, 0], [force, 0f], [time, 0f]);
        rig.Host.Frames(1);
        Assert.Equal(wheel + "000000", RobotRig.Packets(robot).Single());
    }

    [Fact]
    public void ButtonBytesSetTouchAndClaps()
    {
        robot.SendButtonByte(0x02);
        rig.Host.Frames(2);
        Assert.False(D.ButtonPressed());
        Assert.True(D.ClapValue(0.5f));
        Assert.True(rig.Host.Logged("CLAP CLAP"));

        robot.SendButtonByte(0x03);
        rig.Host.Frames(2);
        Assert.True(D.ButtonPressed());

        robot.Notify(SimulatedRobot.Button, [0, 0]);
        rig.Host.Frames(2);
        Assert.True(rig.Host.Logged("data length != 1 (2)", LogLevel.Warning));
        Assert.True(D.ButtonPressed());

        rig.Host.Seconds(1f);
        Assert.False(D.ClapValue(0.5f));
    }

    [Fact]
    public void SensorAndSyncPacketsAreDecodedLittleEndian()
    {
        robot.Battery = 0x0F10;
        robot.SendSensors(1234, 56);
        robot.SendVoiceSync(5, 16);
        robot.Notify(SimulatedRobot.Sensor, [1, 2, 3]);
        rig.Host.Frames(2);

        Assert.Equal(1234, D.IRValueON(0));
        Assert.Equal(56, D.IRValueOFF(0));
        Assert.Equal(0x0F10, D.BatteryValue());
        Assert.Equal("ON: 1234 - OFF: 56 - DIFF: 1178", D.RecievedMessageSensorsToString(0));
        Assert.Equal(0, D.IRValueON(7));
        Assert.True(rig.Host.Logged("data length != 6 (3)", LogLevel.Warning));

        var dec = BLEWalkieTalkieBot_DeviceBLE.adpcm;
        Assert.True(dec.sync_received);
        Assert.Equal((short)5, dec.sync_index);
        Assert.Equal(16, dec.sync_sample);
        robot.SendVoice(new byte[20]);
        rig.Host.Frames(2);
        Assert.False(dec.sync_received);
        Assert.Equal(BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_READ, D.GetStatusStreaming());
        Assert.True(RobotControllerBLE.isRecievingStream);
        rig.Host.Seconds(0.5f);
        Assert.Equal(BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_WAIT, D.GetStatusStreaming());
    }

    [Fact]
    public void AWrongLengthVoicePacketChangesNothing()
    {
        float before = D.timeStampADPCM;
        robot.SendVoice(new byte[19]);
        rig.Host.Frames(2);
        Assert.True(rig.Host.Logged("data length != 20 (19)", LogLevel.Warning));
        Assert.Equal(before, D.timeStampADPCM);
        Assert.False(RobotControllerBLE.streamingIsActive);
    }

    [Fact]
    public void ActivationValuesAreTheDevicesOwn()
    {
        int[] mine = [1, 0, 0, 1];
        D.SendActivations(mine);
        mine[0] = 0;
        var leds = D.GetLeds();
        leds[1] = 7;
        Assert.Equal([1, 0, 0, 1], D.activations_value);
        Assert.Equal(0, D.GetLedValue(1));
        rig.Host.Frames(1);
        Assert.Equal(0x09, robot.Activation);
    }

    [Fact]
    public void StreamingStartAndStopSetTheActivationBit()
    {
        Assert.True(D.StartAudio());
        Assert.Equal(BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_SEND, D.GetStatusStreaming());
        rig.Host.Frames(1);
        Assert.True(robot.AudioStreaming);
        D.StopAudio();
        rig.Host.Frames(1);
        Assert.False(robot.AudioStreaming);
        Assert.Equal([0x04, 0x00], robot.ActivationHistory.Select(h => h.Value));
    }

    [Fact]
    public void NotificationsForUnknownOrSilentCharacteristicsAreIgnored()
    {
        D.HandleOnDidReceiveDataEvent("nope", [3]);
        D.HandleOnDidReceiveDataEvent(robot.IdentifierOf(SimulatedRobot.Motors)!, [3]);
        D.HandleOnDidReceiveDataEvent(robot.IdentifierOf(SimulatedRobot.Button)!, []);
        Assert.False(D.ButtonPressed());
        D.HandleOnDidReceiveDataEvent(robot.IdentifierOf(SimulatedRobot.Button)!, [1]);
        Assert.True(D.ButtonPressed());
    }
}

public sealed class RobotDeviceHandshakeTests : IDisposable
{
    private readonly RobotRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void LedValuesSetBeforeTheHandshakeWaitForTheNextActivationByte()
    {
        var robot = rig.AddRobot("C0:00:00:00:00:01");
        robot.AckDelay = 0.5;
        rig.Scan();
        RobotRig.Manager.Connect(robot.Address);
        rig.Host.Seconds(0.4f);
        var device = (BLEWalkieTalkieBot_DeviceBLE)RobotRig.Manager.devicesConnected[robot.Address];
        Assert.False(device.isConnected);

        device.SetLeds(1, 0);
        device.Motors([1, 1], [1f, 1f], [1f, 1f]);
        rig.Host.Until(() => device.isConnected);
        Assert.Empty(robot.ActivationHistory);
        Assert.Empty(robot.MotorPackets);

        device.SendActivationAudioRecognition(1);
        rig.Host.Frames(1);
        Assert.Equal(0x09, robot.Activation);
    }
}

public sealed class VoiceClapDetectorTests
{
    private static short[] Run(params (int Count, short Value)[] parts) =>
        parts.SelectMany(p => Enumerable.Repeat(p.Value, p.Count)).ToArray();

    [Theory]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    public void NineLoudSamplesInARowArmTheFirstStage(int loud, int state)
    {
        BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup = 0f;
        var d = new BLEWalkieTalkieBot_DeviceBLE();
        d.DetectClapInVoice(Run((loud, 9000), (1, 100)));
        Assert.Equal(state, d.openMicroState);
    }

    [Fact]
    public void LoudQuietLoudIsAClapUntilTheVoicePauses()
    {
        BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup = 10f;
        var d = new BLEWalkieTalkieBot_DeviceBLE { timeStampADPCM = 9.9f };
        d.DetectClapInVoice(Run((9, -9000), (9, 10)));
        Assert.Equal(2, d.openMicroState);
        Assert.False(d.ClapValue(1f));
        d.DetectClapInVoice(Run((1, 8001)));
        Assert.True(d.ClapValue(1f));

        d.timeStampADPCM = 9.6f;
        d.DetectClapInVoice(Run((40, 9000)));
        Assert.Equal(0, d.openMicroState);
        BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup = 0f;
    }
}
