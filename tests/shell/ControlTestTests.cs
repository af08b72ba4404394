/*
 * Drives the control test pad of the help popup, by taps and by direct calls to Move, and checks
 * the wheel commands held in RobotControllerBLE.realtimeCommand. The two tests with a robot
 * connect it first, then open the help page, and let host time run before they read the wheels.
 */
using Game;
using Platform;

namespace Tests.Shell;

public sealed class ControlTestTests : IDisposable
{
    private const string Test = ShellRig.Help + "/ControlTest";
    private readonly ShellRig rig = new();

    /// <summary>
    /// Reads the static command list at the moment of the call, so ask for it after the host time
    /// in which a direction is sent.
    /// </summary>
    private static (int What, float Power)[] Wheels =>
        RobotControllerBLE.realtimeCommand.Select(c => (c.what, c.intensity)).ToArray();

    [Fact]
    public void WithoutARobotThePadOpensTheConnectionPopup()
    {
        SystemPopup.OpenHelp(0);
        rig.Host.Frames(1);
        Assert.False(rig.Ui.Shows(Test + "/Yes/Image_active"));
        rig.Ui.Tap(Test + "/Up");
        Assert.True(rig.Ui.Shows(ShellRig.Ble));
    }

    [Fact]
    public void StepsAddUpAndASentDirectionWaitsForItsQuarterSecond()
    {
        var robot = rig.AddRobot("C0:00:00:00:00:E5", -50);
        rig.ConnectThroughPopup(robot);
        SystemPopup.OpenHelp(0);
        rig.Host.Frames(2);
        Assert.True(rig.Ui.Shows(Test + "/Yes/Image_active"));

        rig.Ui.Tap(Test + "/Up");
        rig.Ui.Tap(Test + "/Right");
        rig.Host.Seconds(0.3f);
        // (0, 1) + (1, 0) went out as one UP_RIGHT: both wheels forward, the right one at the turn power.
        Assert.Equal([(1, 1f), (1, RobotControllerBLE.TURN_VALUE)], Wheels);
        // Down and Left cancel the sum so far: (1, 1) + (0, -1) + (-1, 0) = (0, 0), which stops
        // both wheels.
        rig.Ui.Tap(Test + "/Down");
        rig.Ui.Tap(Test + "/Left");
        rig.Host.Seconds(0.3f);
        Assert.Equal([(0, 0f), (0, 0f)], Wheels);
        rig.Host.Seconds(0.3f);
        Assert.False(robot.Moving);
        // Answering the test returns to the help panel.
        rig.Ui.Tap(Test + "/Yes");
        Assert.True(rig.Ui.Shows(ShellRig.Help + "/Help"));
    }

    [Fact]
    public void TheTestPadReadsADirectionAsTheLiveDrivingPadDoes()
    {
        var robot = rig.AddRobot("C0:00:00:00:00:E6", -50);
        rig.ConnectThroughPopup(robot);
        SystemPopup.OpenHelp(0);
        rig.Host.Frames(2);
        var help = SceneObject.FindFirst<HelpPopup>()!;
        help.Move("1");
        Assert.True(rig.Host.Logged("HelpPopup: no direction in '1'", LogLevel.Warning));
        // The third part is ignored, so this reads as (1, 0), while "1" alone lacks a second
        // number and is refused with a warning.
        help.Move("1,0,x");
        rig.Host.Seconds(0.3f);
        // RIGHT: the left wheel forward, the right one backward.
        Assert.Equal([(1, 1f), (2, 1f)], Wheels);
    }

    public void Dispose() => rig.Dispose();
}
