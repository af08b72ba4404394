using Game;
using Platform;

namespace Tests.Robot;

/// <summary>The end of a clip streamed to the robot, through the simulated robot's activation bytes.</summary>
public sealed class ClipStreamEndTests : IDisposable
{
    private readonly RobotRig rig = new(audioObjects: false, setup: _ => AudioAssets.Install());
    private readonly SimulatedRobot robot;

    public ClipStreamEndTests() => robot = rig.ConnectedRobot();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AClipStoppedEarlyStillEndsTheStreamAtItsLengthPlusTheMargin()
    {
        // "hello" lasts 1 s: its end routine runs at 1.2 s of scaled time.
        var stopEncodes = new List<double>();
        DebugLog.Logged += e => { if (e.Message == "::StopEncode") stopEncodes.Add(HostClock.Realtime); };
        double start = HostClock.Realtime;
        RobotControllerBLE.PlaySound("hello");
        rig.Host.Seconds(0.3f);
        RobotControllerBLE.StopStreaming();
        int bytesAfterStop = robot.ActivationHistory.Count;
        Assert.Equal(0, robot.ActivationHistory[^1].Value & 4);

        rig.Host.Seconds(0.8f); // 1.1 s: before the end
        Assert.Equal(bytesAfterStop, robot.ActivationHistory.Count);
        rig.Host.Seconds(0.2f); // 1.3 s: past the end
        Assert.False(RobotControllerBLE.instance!.isPlayingSound());

        // The end routine ends the stream running then (none): the activation byte goes out again
        // with the streaming bit off, and encoding is stopped once more.
        Assert.Equal(bytesAfterStop + 1, robot.ActivationHistory.Count);
        Assert.Equal(0, robot.ActivationHistory[^1].Value & 4);
        Assert.Equal(2, stopEncodes.Count);
        Assert.InRange(stopEncodes[1] - start, 1.2 - 1e-3, 1.2 + 1 / 30.0);
        Assert.Equal(BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_WAIT, RobotRig.Device.state_audio_streaming);
    }
}
