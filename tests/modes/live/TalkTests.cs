using Game;
using Platform;
using TavoWalkie;
using Tests.Robot;

namespace Tests.Modes.Live;

/// <summary>The walkie-talkie: the child talks through the robot's speaker and listens to what its microphone hears.</summary>
public sealed class TalkTests : IDisposable
{
    private readonly LiveRig rig = new(setup: _ => Microphones.SetDevices(new MicrophoneDevice("Tone", MicFeed.Tone(440f, 0.5f))));

    public void Dispose() => rig.Dispose();

    private static MySamplesRecorder Recorder => MySamplesRecorder.instance!;

    [Fact]
    public void ASecondHeldToTalkReachesTheRobotsSpeaker()
    {
        rig.Settle();
        var speaker = new RobotSpeaker(rig.Robot!);
        rig.Press(LiveRig.Mic);
        Assert.True(rig.Ui.Shows(LiveRig.Controls + "/MicBlur"));
        rig.Host.Seconds(1f);
        rig.Lift();
        Assert.False(rig.Ui.Shows(LiveRig.Controls + "/MicBlur"));
        rig.Host.Until(() => !LiveRig.Screen.recordingAudio, 1f);
        rig.Host.Seconds(2f);
        Assert.InRange(speaker.Seconds, 0.95f, 1.2f);
        Assert.InRange(speaker.Samples.Max(), 0.3f, 1f);
        Assert.False(rig.Robot!.AudioStreaming);
    }

    /// <summary>A second hold soon after the first, while the robot may still play the first take: both reach its speaker, one after the other.</summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    public void TwoHoldsInARowBothReachTheRobotsSpeaker(float gap)
    {
        rig.Settle();
        var speaker = new RobotSpeaker(rig.Robot!);
        rig.Press(LiveRig.Mic);
        rig.Host.Seconds(1f);
        rig.Lift();
        rig.Host.Seconds(gap);
        rig.Press(LiveRig.Mic);
        rig.Host.Seconds(1f);
        rig.Lift();
        rig.Host.Seconds(4f);
        Assert.False(LiveRig.Screen.recordingAudio);
        Assert.InRange(speaker.Seconds, 2f, 2.4f);
    }

    [Fact]
    public void ALiftDuringARobotSoundSendsNoTake()
    {
        rig.Settle();
        var speaker = new RobotSpeaker(rig.Robot!);
        rig.Press(LiveRig.Mic);
        rig.Host.Seconds(0.5f);
        // A robot sound starts while the finger is still on the button (as a tap in the panel does).
        LiveRig.Screen.PlaySfx("beep");
        Assert.False(rig.Host.Get(LiveRig.Mic).GetComponent<Button>()!.interactable);
        rig.Lift();
        rig.Host.Seconds(6f);
        // Only the beep (0.3 s) reached the robot; the take ran to its limit and stayed on the tablet.
        Assert.InRange(speaker.Seconds, 0.25f, 0.6f);
        Assert.Equal(5f, Recorder.PlayDuration, 0.05f);
        Assert.True(rig.Host.Get(LiveRig.Mic).GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void TheRobotsVoicePlaysOnceOnTheTabletAfterItsMessage()
    {
        rig.Settle();
        var tap = AudioEngine.StartTap();
        var mic = new RobotMicrophone(rig.Robot!) { Feed = MicFeed.Tone(500f, 0.5f) };
        mic.Start();
        rig.Host.Seconds(1f);
        var icon = rig.Host.Get(LiveRig.Controls + "/SoundIcon").GetComponent<ImageView>()!;
        Assert.Equal(1f, icon.color.W);
        mic.Stop();
        long endOfMessage = tap.frames;
        rig.Host.Until(() => Recorder.player!.is_playing, 1f);
        rig.Host.Frames(1);
        Assert.Equal(1f, icon.color.W);
        rig.Host.Seconds(3f);
        Assert.Equal(0.5f, icon.color.W);
        var heard = tap.Channel(0);
        // While the robot sent, the tablet was silent; then the message played once, about 1.3 s long.
        Assert.All(heard.AsSpan(0, (int)endOfMessage).ToArray(), s => Assert.Equal(0f, s));
        int first = Array.FindIndex(heard, s => MathF.Abs(s) > 0.05f);
        int last = Array.FindLastIndex(heard, s => MathF.Abs(s) > 0.05f);
        Assert.InRange((last - first) / 48000f, 0.9f, 1.4f);
    }

    [Fact]
    public void AMessageTheAudioThreadEndedAndFollowedWithAnotherBeforeTheScreenLookedStillPlays()
    {
        rig.Settle();
        var mic = new RobotMicrophone(rig.Robot!) { Feed = MicFeed.Tone(500f, 0.5f) };
        mic.Start();
        rig.Host.Seconds(1f);
        mic.Stop();
        rig.Host.Seconds(0.2f);
        Assert.True(RobotControllerBLE.isRecievingStream);
        int collected = BLEWalkieTalkiePlayer.dataStreaming.Count;

        // The audio thread runs ahead of the clock the main thread copied: its next block sees the
        // message over, the one after sees a new message begin, all before the screen's next frame.
        var player = RobotControllerBLE.instance!.player!;
        var block = new float[2 * 1024];
        BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup += 0.35f;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        player.OnAudioBlock(block, 2);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        RobotRig.Device.ADPCM_callback(new byte[20]);
        long start = GC.GetAllocatedBytesForCurrentThread();
        player.OnAudioBlock(block, 2);
        allocated += GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Equal(0, allocated);
        Assert.InRange(BLEWalkieTalkiePlayer.dataStreaming.Count, 1, 2 * 1024);

        rig.Host.Frames(2);
        Assert.True(RobotControllerBLE.isRecievingStream);
        Assert.True(Recorder.player!.is_playing);
        Assert.Equal(GranularSynthHalf(collected), Recorder.baseSamples.Count);
    }

    /// <summary>How many samples the recorder keeps of a robot message (resampled to half its count).</summary>
    private static int GranularSynthHalf(int count) => box.GranularSynth.ScaledLength(count, 1, 0.5f);
}
