/*
 * Plays a child's fingers on the drive pad and checks the motor packets that reach a simulated
 * robot. A test presses buttons through the rig, runs host time forward, then reads the screen
 * back with Outline and the packets with Moves or Drives. Timing decides the results: the send
 * gate lets a change out at most once in a quarter second and a held button repeats after a
 * second, so the waits are chosen around those two numbers. Settle comes before the presses,
 * except where the closed gate itself is tested.
 */
using Game;
using Platform;

namespace Tests.Modes.Live;

/// <summary>The child drives the robot with the pad: what each finger does, and what leaves through the send gate.</summary>
public sealed class DrivePadTests : IDisposable
{
    private readonly LiveRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void UpThenRightDrivesUpRightAndEachLiftTakesItsOwnDirectionAway()
    {
        rig.Settle();
        rig.Press(LiveRig.Pad + "Up", 0);
        rig.Host.Seconds(0.3f);
        rig.Press(LiveRig.Pad + "UpRight", 1);
        rig.Host.Seconds(0.3f);
        // Up and UpRight both hold an upward step, yet the vector reads (1,1) and not (1,2).
        Assert.Equal("drive (1,1) UP_RIGHT | pad | leds -1 00 | panel closed | mic shown | camera off", rig.Outline());
        rig.Lift(0);
        rig.Host.Seconds(0.3f);
        // Only Up's share is gone; UpRight still holds both steps, so the outline must not change.
        Assert.Equal("drive (1,1) UP_RIGHT | pad | leds -1 00 | panel closed | mic shown | camera off", rig.Outline());
        rig.Lift(1);
        rig.Host.Seconds(0.3f);
        Assert.Equal("drive (0,0) STOP | pad | leds -1 00 | panel closed | mic shown | camera off", rig.Outline());
        Assert.Equal("UP UP_RIGHT STOP", rig.Drives());
        Assert.False(rig.Robot!.Moving);
    }

    [Fact]
    public void TwoFingersMakeTheirSumAndTheRobotDrivesByWhatIsHeld()
    {
        rig.Settle();
        rig.Press(LiveRig.Pad + "Up", 0);
        rig.Press(LiveRig.Pad + "Right", 1);
        rig.Host.Seconds(0.5f);
        Assert.Equal("UP UP_RIGHT", rig.Drives());
        rig.Lift(0);
        rig.Host.Seconds(0.5f);
        rig.Lift(1);
        rig.Host.Seconds(0.5f);
        // Drives folds runs of one direction, so the repeats of held buttons don't show here.
        Assert.Equal("UP UP_RIGHT RIGHT STOP", rig.Drives());
        var pose = rig.Robot!.Pose;
        Assert.True(Math.Abs(pose.X) + Math.Abs(pose.Y) > 0.05, "the robot drove: " + pose);
    }

    [Fact]
    public void ChangesWithinAQuarterSecondLeaveAsOneCommandCarryingTheLatest()
    {
        rig.Settle();
        rig.Press(LiveRig.Pad + "Up", 0);
        // The gate is open after Settle, so the first press leaves at once and starts the quarter
        // second that the next changes fall into.
        Assert.Equal(["UP"], rig.Moves());
        rig.Host.Frames(3);
        rig.Press(LiveRig.Pad + "Right", 1);
        rig.Host.Frames(3);
        rig.Lift(0);
        Assert.Equal(["UP"], rig.Moves());
        rig.Host.Seconds(0.3f);
        // UP_RIGHT was held for a few frames but is missing: the gate keeps no queue, only the
        // state at the moment it opens.
        Assert.Equal(["UP", "RIGHT"], rig.Moves());
    }

    [Fact]
    public void APressInTheFirstQuarterSecondLeavesOnlyAfterIt()
    {
        // The rig's two frames after the load: the gate is still closed.
        rig.Press(LiveRig.Pad + "Down");
        Assert.True(HostClock.TimeSinceSceneLoad < DrivePad.SendInterval);
        Assert.Empty(rig.Robot!.MotorPackets);
        rig.Host.Until(() => rig.Robot.MotorPackets.Count > 0, 1f);
        // Without Settle the press itself must wait for the gate, and it is kept, not dropped.
        Assert.True(HostClock.TimeSinceSceneLoad > DrivePad.SendInterval);
        Assert.Equal(["DOWN"], rig.Moves());
    }

    [Fact]
    public void ATapPressesTwiceAndReleasesOnceAHoldRepeatsEverySecond()
    {
        rig.Settle();
        var up = rig.Host.Get(LiveRig.Pad + "Up").GetComponent<Button_Move>()!;
        int presses = 0, releases = 0;
        up.onClick.AddListener(() => presses++);
        up.onUp.AddListener(() => releases++);

        rig.Tap(LiveRig.Pad + "Up");
        Assert.Equal((2, 1), (presses, releases));

        // Makes the tap's last press older than a second, so that the hold below starts with a
        // double press again.
        rig.Host.Seconds(1f);
        presses = releases = 0;
        rig.Ui.Hold(LiveRig.Pad + "Up", 3.5f);
        // Two presses at the start, then one each at about 1, 2 and 3 s of the 3.5 s.
        Assert.Equal((2 + 3, 1), (presses, releases));
        rig.Host.Seconds(0.3f);
        Assert.EndsWith("STOP", rig.Drives());
    }

    [Fact]
    public void AFingerSlidingAcrossTwoButtonsReleasesTheFirstAndTheSecondRepeatsInTheNextFrame()
    {
        rig.Settle();
        var up = rig.Host.Get(LiveRig.Pad + "Up").GetComponent<Button_Move>()!;
        var upRight = rig.Host.Get(LiveRig.Pad + "UpRight").GetComponent<Button_Move>()!;
        int upReleases = 0, upRightPresses = 0;
        up.onUp.AddListener(() => upReleases++);
        upRight.onClick.AddListener(() => upRightPresses++);
        var f = rig.Press(LiveRig.Pad + "Up");
        rig.Host.Seconds(0.5f);
        f.MoveTo(rig.At(LiveRig.Pad + "UpRight"));
        rig.Host.Frames(1);
        // Entering presses it; its last press is older than a second (it never had one), so it repeats in the next frame.
        Assert.Equal((1, 1), (upReleases, upRightPresses));
        rig.Host.Frames(1);
        Assert.Equal(2, upRightPresses);
        // The repeat is now one frame old, so no third press may come before a second has passed.
        rig.Host.Frames(1);
        Assert.Equal(2, upRightPresses);
        rig.Host.Seconds(0.3f);
        // No STOP stands between the two: release and press happen in the same frame, so the gate
        // never sees an empty pad.
        Assert.Equal("UP UP_RIGHT", rig.Drives());
        rig.Lift();
    }

    /// <summary>
    /// Each pad button held for 2.2 s: the robot gets its direction's wheel codes, powers and 2.5 s at
    /// the press and again at every repeat (before the 2.5 s run out), and the lift brakes both wheels.
    /// </summary>
    [Theory]
    [InlineData("Up", "010AFA010AFA")]
    [InlineData("UpRight", "010AFA0107FA")]
    [InlineData("UpLeft", "0107FA010AFA")]
    [InlineData("Right", "010AFA020AFA")]
    [InlineData("Left", "020AFA010AFA")]
    [InlineData("DownRight", "020AFA0207FA")]
    [InlineData("DownLeft", "0207FA020AFA")]
    [InlineData("Down", "020AFA020AFA")]
    public void EachPadButtonSendsItsWheelsRenewsThemWhileHeldAndTheLiftBrakes(string button, string packet)
    {
        rig.Settle();
        rig.Press(LiveRig.Pad + button);
        // Long enough for the press and the repeats at about 1 and 2 s, too short for a third
        // repeat.
        rig.Host.Seconds(2.2f);
        var held = rig.Robot!.MotorPackets.ToList();
        Assert.Equal([packet, packet, packet], held.Select(p => Convert.ToHexString(p.Bytes)));
        // Pairs each packet with the next, so three packets give two gaps.
        Assert.All(held.Zip(held.Skip(1)), p => Assert.InRange(p.Second.Time - p.First.Time, 1.0, 1.05));
        Assert.True(rig.Robot.Moving);
        rig.Lift();
        rig.Host.Seconds(0.3f);
        Assert.Equal("0000FA0000FA", Convert.ToHexString(rig.Robot.MotorPackets[^1].Bytes));
        // Three packets while held and one for the lift: the brake is sent once.
        Assert.Equal(4, rig.Robot.MotorPackets.Count);
        Assert.False(rig.Robot.Moving);
    }

    /// <summary>
    /// The cases are text without numbers, a single number, a wrong separator and no text. Up stays
    /// held meanwhile, so a vector wrongly reset or changed would show in the outline.
    /// </summary>
    [Theory]
    [InlineData("up")]
    [InlineData("1")]
    [InlineData("1;0")]
    [InlineData("")]
    public void ADirectionThatIsNoPairOfIntegersIsLoggedAndChangesNothing(string direction)
    {
        rig.Settle();
        rig.Press(LiveRig.Pad + "Up");
        rig.Host.Seconds(0.3f);
        var before = rig.Outline();
        // Called directly, past the buttons. Move and EndMove must both refuse the text; if only
        // one did, the vector would be left shifted.
        LiveRig.Screen.Move(direction);
        LiveRig.Screen.EndMove(direction);
        rig.Host.Seconds(0.3f);
        Assert.Equal(before, rig.Outline());
        Assert.True(rig.Host.Logged("GUI_RealTime: no direction in '" + direction + "'", LogLevel.Warning));
        Assert.Equal("UP", rig.Drives());
        rig.Lift();
    }

    [Fact]
    public void TheFirstTwoPartsOfADirectionAreItsSteps()
    {
        rig.Settle();
        // Split at the commas this gives 1, 0 and x; the first two make (1,0), which is RIGHT, and
        // x is not looked at.
        LiveRig.Screen.Move("1,0,x");
        rig.Host.Seconds(0.3f);
        Assert.Equal("RIGHT", rig.Drives());
    }
}
