/*
 * Each test starts some work on a connected simulated robot, calls SwitchOff in the middle, waits
 * for the work to end, calls Reconnect and starts work again. Block programs, live driving, paper
 * cards and training each use their own rig, while the two helpers work on any of them through the
 * host and the active scene's name. The robot's packet record runs on across the loss, so each
 * test notes its count after reconnecting and checks what was added since.
 */
using Game;
using Platform;
using Tests.Editor;
using Tests.Modes.Live;
using Tests.Modes.Paper;
using Tests.Modes.Training;
using Tests.Robot;
using static Tests.Editor.EditorRig;

namespace Tests.Modes;

/// <summary>
/// The robot switched off and carried out of range at the moment that matters in each mode: the
/// status icon goes grey, what ran ends by itself within its bound (a run goes on without the robot
/// and its steps do not wait for it), the child's program stays, and after a reconnection through the
/// connection popup the same work runs on the robot again.
/// </summary>
public sealed class RobotLossTests
{
    private const string Ble = "SystemPopup(Clone)/BlePopup/Panel";

    /// <summary>
    /// Range is taken away before the link is dropped, so the robot is already out of reach when
    /// the app learns of the loss.
    /// </summary>
    private static void SwitchOff(SimulatedRobot robot)
    {
        robot.InRange = false;
        robot.DropConnection();
    }

    /// <summary>Checks the icon, switches the robot on again and connects it as a child does, from the active screen's shell.</summary>
    private static void Reconnect(HostHarness host, SimulatedRobot robot)
    {
        // The shell's path starts with the active scene's name, which lets one helper serve every
        // mode. The icon is checked before anything is tapped, so the loss must have shown by
        // itself.
        string shell = Scenes.ActiveName + "/Shell";
        Assert.True(host.Ui.Shows(shell + "/BleButton/BleOff"), "the icon still says connected");
        Assert.False(RobotControllerBLE.isConnected());
        robot.InRange = true;
        // The popup may already be open, in which case the button is not tapped again.
        if (!host.Ui.Shows(Ble)) host.Ui.Tap(shell + "/BleButton");
        host.Until(() => host.Ui.Shows(Ble + "/Close/Active"), BlePopup.SCAN_LIMIT, "the scan completes");
        // Inactive children of the list are left out. Single then fails unless exactly one robot
        // is listed, and returns its row for the tap.
        var rows = host.Get(Ble + "/List/Content").Children.Where(c => c.ActiveSelf).ToArray();
        host.Ui.Tap(Assert.Single(rows));
        host.Until(() => !host.Ui.Shows(shell + "/WaitConnection"), 6f, "the connection wait ends");
        Assert.True(RobotControllerBLE.isConnectionReady());
        Assert.True(host.Ui.Shows(shell + "/BleButton/BleOn"));
    }

    private static void NoException(HostHarness host) =>
        Assert.DoesNotContain(host.Errors, e => e.Message.Contains("Exception", StringComparison.Ordinal));

    [Theory]
    [InlineData("Move")]
    [InlineData("For(TurnRight)")]
    [InlineData("Sound")]
    public void ABlockProgramRunsOutWithoutTheRobotAndRunsAgainAfterTheReconnection(string program)
    {
        using var rig = new EditorRig(connect: true);
        switch (program)
        {
            case "Move": rig.Place<ActionBlock>("Move").TimeResponse("3"); break;
            case "For(TurnRight)":
                var loop = rig.Place<ForBlock>("For");
                loop.TooltipResponse("3");
                rig.PlaceInside<ActionBlock>("TurnRight", loop, 1).TimeResponse("1");
                break;
            case "Sound": rig.Place<AudioBlock>("Sound"); break;
        }
        // The pause is attached to the last block of the chain, so the program must still get past
        // its robot block after the loss and finish another step.
        rig.Place<PauseBlock>("Pause", Chain()[^1]).TimeResponse("0.5");
        var robot = rig.Robot!;
        // Listening starts before the run, because a sound program is judged by the seconds of
        // audio that arrive and not by motor packets.
        var speaker = new RobotSpeaker(robot);
        rig.Ui.Tap(Start.gameObject.Path + "/ico_start");
        // At 1.2 s the 3 s move is still under way, and the loop is in the second of its three 1 s
        // turns, so the loss falls in the middle of the work.
        rig.Host.Seconds(1.2f);
        Assert.True(LogicBlockManager.isPlaying);
        if (program == "Sound") Assert.True(speaker.Seconds > 0f, "the sound did not reach the robot");
        SwitchOff(robot);
        // For the move, 3 + 0.5 - 1.2 = 2.3 s should remain. The limit of 5 s leaves room for
        // that, but not for steps that wait on the lost robot.
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 5f, "the run ends");
        Assert.Equal(program + " Pause", Describe());

        Reconnect(rig.Host, robot);
        int packets = robot.MotorPackets.Count;
        float heard = speaker.Seconds;
        rig.Ui.Tap(Start.gameObject.Path + "/ico_start");
        // The start is awaited first; without it the next wait could be met at once by a run that
        // had not begun.
        rig.Host.Until(() => LogicBlockManager.isPlaying, 0.5f, "the run starts again");
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 10f, "the second run ends");
        if (program == "Sound") Assert.True(speaker.Seconds > heard, "the second sound did not reach the robot");
        else Assert.True(robot.MotorPackets.Count > packets, "the second run did not drive the robot");
        NoException(rig.Host);
    }

    [Theory]
    [InlineData("pad")]
    [InlineData("tilt")]
    [InlineData("leds")]
    [InlineData("talk")]
    [InlineData("sound panel")]
    public void LiveDrivingLeavesNothingRunningForTheLostRobotAndDrivesTheNextConnection(string what)
    {
        // A made-up microphone with a steady tone gives the talk case something to record on any
        // machine.
        using var rig = new LiveRig(setup: _ => Microphones.SetDevices(new MicrophoneDevice("Tone", MicFeed.Tone(440f, 0.5f))));
        rig.Settle();
        var robot = rig.Robot!;
        switch (what)
        {
            case "pad": rig.Press(LiveRig.Pad + "Up"); break;
            case "tilt": rig.Tap(LiveRig.TiltButton); break;
            case "leds": rig.Tap(LiveRig.Controls + "/Leds/LedFlash1"); break;
            case "talk": rig.Press(LiveRig.Mic); break;
            case "sound panel": rig.PlayFromPanel(0); break;
        }
        rig.Host.Seconds(1f);
        SwitchOff(robot);
        rig.Host.Seconds(0.5f);
        // The pad and talk cases hold a finger down, and it is lifted only after the loss, so the
        // release is handled without a robot. The other cases were single taps or a played sound.
        if (what is "pad" or "talk") rig.Lift();
        // The robot stops on its own when the last command's time runs out; the screen waits for nothing.
        rig.Host.Seconds(3f);
        Assert.False(robot.Moving);
        var screen = LiveRig.Screen;
        Assert.False(screen.recordingAudio || screen.playingFX);
        if (what == "sound panel") rig.Tap(LiveRig.Panel + "/Tab");
        Assert.True(rig.Host.Get(LiveRig.Mic).GetComponent<Button>()!.interactable);
        Assert.Empty(LiveRig.Popups);

        Reconnect(rig.Host, robot);
        rig.Host.Seconds(0.5f);
        int packets = robot.MotorPackets.Count;
        // Tilt was switched on before the loss and is not tapped again, so it must drive the new
        // connection unaided. The other cases need a fresh press on the pad.
        if (what != "tilt") rig.Press(LiveRig.Pad + "Up");
        rig.Host.Seconds(1f);
        // The count taken after the reconnection is passed on so that driving from before the loss
        // cannot satisfy the check.
        Assert.Contains("UP", rig.Drives(packets));
        NoException(rig.Host);
    }

    [Fact]
    public void APaperProgramRunsOutWithoutTheRobotAndKeepsItsCards()
    {
        using var rig = new PaperRig();
        rig.Show("Avanti_1");
        rig.Show("Destra_1");
        // The outline is taken before the run, so the comparison after the loss shows that the
        // cards are still in place and in order.
        string program = PaperRig.Outline();
        rig.TapStart();
        rig.Host.Seconds(0.5f);
        Assert.True(LogicBlockManager.isPlaying);
        SwitchOff(rig.Robot!);
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 5f, "the run ends");
        Assert.Equal(program, PaperRig.Outline());

        Reconnect(rig.Host, rig.Robot!);
        int packets = rig.Robot!.MotorPackets.Count;
        rig.TapStart();
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 5f, "the second run ends");
        // The wait above would also pass if nothing had started; the added packets show that the
        // second run reached the robot.
        Assert.True(rig.Robot.MotorPackets.Count > packets);
        NoException(rig.Host);
    }

    [Fact]
    public void ATrainingSequenceRunsOutWithoutTheRobotAndTheLevelGoesOn()
    {
        using var rig = new TrainingRig(connect: true);
        rig.Level(1);
        rig.FirstPlay();
        rig.Host.Seconds(0.5f);
        SwitchOff(rig.Robot!);
        rig.UntilRunEnds();
        // A noClickPanel left active after the run would mean that the level had not been given
        // back to the child.
        Assert.False(TrainingRig.Screen.noClickPanel!.ActiveSelf);

        Reconnect(rig.Host, rig.Robot!);
        int packets = rig.Robot!.MotorPackets.Count;
        rig.Ui.Tap(TrainingRig.Buttons + "/PlayAgain");
        rig.UntilRunEnds();
        Assert.True(rig.Robot.MotorPackets.Count > packets);
        NoException(rig.Host);
    }
}
