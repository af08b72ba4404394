using System.Numerics;
using Game;
using Platform;

namespace Tests.Modes.Live;

/// <summary>The child switches to tilt drive and holds the tablet in different ways.</summary>
public sealed class TiltTests : IDisposable
{
    private readonly LiveRig rig = new();

    public void Dispose() => rig.Dispose();

    private void TiltOn()
    {
        rig.Settle();
        rig.Tap(LiveRig.TiltButton);
        Assert.Contains("| tilt | leds -1 00 | panel closed | mic shown | camera off", rig.Outline());
        Assert.True(rig.Ui.Shows(LiveRig.Controls + "/Tilt/Bkg"));
        Assert.False(rig.Ui.Shows(LiveRig.Controls + "/Pad"));
    }

    [Theory]
    // x, z of the accelerometer (g) → what is sent, the pointer at clamp(raw) × 500 × 0.375, green while driving
    [InlineData(0f, -0.5f, "STOP", 0f, 0f, false)]        // upright at the neutral angle
    [InlineData(0.35f, -0.5f, "STOP", 65.625f, 0f, false)] // exactly 0.35 is still the dead zone
    [InlineData(-0.3f, -0.6f, "STOP", -56.25f, 37.5f, false)]
    [InlineData(0f, -1f, "UP", 0f, 187.5f, true)]          // lying flat drives forward
    [InlineData(0.5f, -0.5f, "RIGHT", 93.75f, 0f, true)]
    [InlineData(-0.6f, 0f, "DOWN_LEFT", -112.5f, -187.5f, true)]
    [InlineData(2f, -2f, "UP_RIGHT", 187.5f, 187.5f, true)] // beyond one g the pointer stays at the edge
    public void TheTiltDrivesOutsideTheDeadZoneAndMovesThePointer(float x, float z, string sent, float px, float py, bool green)
    {
        TiltOn();
        int before = rig.Robot!.MotorPackets.Count;
        rig.Ui.Tilt(x, 0f, z);
        rig.Host.Seconds(1f);
        var moves = rig.Moves(before);
        // A command at every pass of the gate, also when nothing changed.
        Assert.InRange(moves.Length, 3, 4);
        Assert.All(moves, m => Assert.Equal(sent, m));
        var pointer = rig.Host.Get(LiveRig.Controls + "/Tilt/Bkg/Pointer");
        Assert.Equal(new Vector2(px, py), pointer.rectTransform!.anchoredPosition, new Vec2(0.01f));
        Assert.Equal(green ? new Vector4(0, 1, 0, 1) : Vector4.One, pointer.GetComponent<ImageView>()!.color);
    }

    [Fact]
    public void SwitchingTiltSendsStopAtOnceAndClosesTheSoundPanel()
    {
        rig.Settle();
        rig.Tap(LiveRig.Panel + "/Tab");
        Assert.Contains("panel open | mic hidden", rig.Outline());
        rig.Ui.Tilt(0f, 0f, -1f);
        rig.Tap(LiveRig.TiltButton);
        Assert.Contains("tilt | leds -1 00 | panel closed | mic shown", rig.Outline());
        rig.Host.Seconds(0.5f);
        Assert.EndsWith("UP", rig.Drives());
        // Back to the pad within a quarter second of the last command: STOP leaves in the same frame.
        int before = rig.Robot!.MotorPackets.Count;
        rig.Ui.Finger(0).Down(rig.At(LiveRig.TiltButton));
        rig.Host.Frames(1);
        rig.Ui.Finger(0).Up();
        rig.Host.Frames(1);
        Assert.Equal(["STOP"], rig.Moves(before));
        rig.Host.Seconds(1f);
        Assert.Equal(["STOP"], rig.Moves(before));
        Assert.Contains("| pad |", rig.Outline());
    }

    private sealed class Vec2(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
