using Game;
using Platform;
using Tests.Robot;

namespace Tests.Modes.Live;

/// <summary>The pad before a robot is there: a finger on it opens the connection popup and drives nothing, then or later.</summary>
public sealed class IdlePadTests : IDisposable
{
    private const string Address = "C0:00:00:00:00:07";

    private readonly LiveRig rig = new(connect: false, setup: ble => ble.Add(new SimulatedRobot(Address)));

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AFingerThatSlidOntoTheIdlePadAndLiftedDrivesNothingOnceTheRobotIsReady()
    {
        rig.Settle();
        var up = rig.Host.Get(LiveRig.Pad + "Up").GetComponent<Button_Move>()!;
        // From the empty middle of the screen onto the pad, then off the glass.
        var f = rig.Ui.Finger(0).Down(rig.At(LiveRig.Pad + "Up") + new System.Numerics.Vector2(800f, 0f));
        rig.Host.Frames(1);
        f.MoveTo(rig.At(LiveRig.Pad + "Up"));
        rig.Host.Frames(1);
        Assert.True(up.click);
        f.Up();
        rig.Host.Frames(1);
        Assert.False(up.click);

        // The press opened the connection popup, whose scan finds the robot; the child picks it.
        rig.Host.Until(() => RobotRig.Manager.devices.Exists(d => d.address == Address), 10f);
        RobotRig.Manager.Connect(Address);
        rig.Host.Until(() => RobotControllerBLE.isConnectionReady(), 5f);
        rig.Robot = (SimulatedRobot)rig.Rig.Ble.Find(Address)!;
        rig.Host.Seconds(3f);
        Assert.Empty(rig.Robot.MotorPackets);
        Assert.Equal("drive (0,0) STOP", rig.Outline()[..16]);
    }

    [Fact]
    public void WithoutARobotAPressOpensTheConnectionPopupAndTheGaugeShowsNoNotch()
    {
        rig.Settle();
        rig.Tap(LiveRig.Pad + "Up");
        Assert.False(GUI_GeneralPurpose.singleton()!.ble_popup_active);
        Assert.True(rig.Host.Logged("Click when not connected True"));
        Assert.DoesNotContain(new[] { "Bottom", "Bar2", "Bar1", "Top" }, n => rig.Ui.Shows(LiveRig.Controls + "/Battery/" + n));
    }
}
