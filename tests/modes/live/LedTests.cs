/*
 * Taps the LED buttons and checks three things against each other: the screen's LED mode, the lit
 * button and the LED states the robot received. The modes are -1 off, 0 steady, 1 blinking
 * together and 2 alternating. Tests note the length of ActivationHistory before an action and pass
 * it to LedHistory, which then lists only what that action caused. Blink phases last half a
 * second, so the waits end a little past a phase change to keep the counts definite.
 */
using Game;
using Platform;

namespace Tests.Modes.Live;

/// <summary>The child plays with the robot's LEDs: steady, blinking together, alternating, off.</summary>
public sealed class LedTests : IDisposable
{
    private readonly LiveRig rig = new();

    public void Dispose() => rig.Dispose();

    private const string Leds = LiveRig.Controls + "/Leds/";

    [Fact]
    public void TheSameBlinkButtonTwiceStartsAndStopsTheBlinking()
    {
        rig.Settle();
        // Must be read before the tap, or the first state would be missing from the history.
        int from = rig.Robot!.ActivationHistory.Count;
        rig.Tap(Leds + "LedFlash1");
        Assert.Contains("leds 1 11", rig.Outline());
        Assert.True(rig.Ui.Shows(Leds + "LedFlash1/On"));
        rig.Host.Seconds(1.1f);
        rig.Tap(Leds + "LedFlash1");
        Assert.Contains("leds -1 00", rig.Outline());
        Assert.False(rig.Ui.Shows(Leds + "LedFlash1/On"));
        var states = rig.LedHistory(from).Select(h => h.Leds).ToList();
        // On at the tap, off at 0.5 s, on at 1.0 s; the last 00 comes from the second tap at about
        // 1.1 s.
        Assert.Equal(["11", "00", "11", "00"], states);
        // Nothing blinks on afterwards.
        rig.Host.Seconds(1.5f);
        Assert.Equal(4, rig.LedHistory(from).Count);
    }

    [Fact]
    public void AlternatingDuringTheSynchronousBlinkSwitchesStraightOverInHalfSecondPhases()
    {
        rig.Settle();
        rig.Tap(Leds + "LedFlash1");
        rig.Host.Seconds(0.2f);
        // Taken after the first blink has begun, so the list opens with the state that the switch
        // itself sends.
        int from = rig.Robot!.ActivationHistory.Count;
        rig.Tap(Leds + "LedFlash2");
        rig.Host.Seconds(2.1f);
        var h = rig.LedHistory(from);
        // Changes at 0, 0.5, 1.0, 1.5 and 2.0 s make five states in 2.1 s. A 00 or 11 among them
        // would mean that the modes overlapped or passed through off.
        Assert.Equal(["10", "01", "10", "01", "10"], h.Select(x => x.Leds));
        for (int i = 1; i < h.Count; i++) Assert.InRange(h[i].Time - h[i - 1].Time, 0.49, 0.52);
        Assert.Contains("leds 2", rig.Outline());
        Assert.True(rig.Ui.Shows(Leds + "LedFlash2/On"));
        Assert.False(rig.Ui.Shows(Leds + "LedFlash1/On"));
    }

    /// <summary>Taps on the LED buttons, 2 s apart: the mode, what the robot's LEDs did in the last 2 s and which button shows lit.</summary>
    [Theory]
    [InlineData("LedOn", 0, "11", "LedOn")]
    [InlineData("LedOn LedOn", -1, "00", "")]
    [InlineData("LedFlash1 LedOn", 0, "11", "LedOn")]
    [InlineData("LedOn LedFlash2", 2, "10 01 10 01 10", "LedFlash2")]
    [InlineData("LedFlash2 LedFlash1", 1, "11 00 11 00 11", "LedFlash1")]
    [InlineData("LedFlash2 LedFlash2", -1, "00", "")]
    public void EachLedTapSwitchesStraightToItsModeAndTheLitOneOff(string taps, int mode, string leds, string lit)
    {
        rig.Settle();
        int from = 0;
        foreach (var button in taps.Split(' '))
        {
            // Overwritten at each tap, so only the last tap's history is compared; the earlier
            // taps just set up the mode it starts from.
            from = rig.Robot!.ActivationHistory.Count;
            rig.Tap(Leds + button);
            rig.Host.Seconds(2.1f);
        }
        Assert.Equal(mode, LiveRig.Screen.ledMode);
        Assert.Equal(leds, string.Join(" ", rig.LedHistory(from).Select(h => h.Leds)));
        foreach (var button in new[] { "LedOn", "LedFlash1", "LedFlash2" })
        {
            // Each button has an On and an Off picture, and exactly one of the two may show.
            Assert.Equal(button == lit, rig.Ui.Shows(Leds + button + "/On"));
            Assert.Equal(button != lit, rig.Ui.Shows(Leds + button + "/Off"));
        }
    }

    [Fact]
    public void TheBlinkingFreezesWhileTheRobotsButtonIsHeldAndGoesOnAfter()
    {
        rig.Settle();
        rig.Tap(Leds + "LedFlash2");
        // Stops inside the second phase, well away from the changes at 0.5 and 1.0 s.
        rig.Host.Seconds(0.7f);
        rig.Robot!.PressButton();
        rig.Host.Seconds(0.1f);
        // The tenth of a second before lets whatever the button press causes arrive, so it isn't
        // counted as blinking.
        int from = rig.Robot.ActivationHistory.Count;
        var frozen = rig.Outline();
        // Unfrozen, this would span three phase changes.
        rig.Host.Seconds(1.5f);
        Assert.Equal(frozen, rig.Outline());
        Assert.Empty(rig.LedHistory(from));
        rig.Robot.ReleaseButton();
        rig.Host.Seconds(0.1f);
        // LedHistory lists its first entry even if the LED bits are the same as before, so this
        // asks for one new activation byte and no further change within the tenth of a second.
        Assert.Single(rig.LedHistory(from));
    }

    [Fact]
    public void LeavingWhileBlinkingStopsTheRobotAndSwitchesTheLedsOff()
    {
        rig.Settle();
        rig.Press(LiveRig.Pad + "Up", 1);
        rig.Host.Seconds(0.3f);
        rig.Tap(Leds + "LedFlash1");
        rig.Host.Seconds(0.3f);
        // A finger still on the pad: the stop comes from leaving.
        rig.Tap(LiveRig.Back);
        rig.Lift(1);
        Assert.Equal(GAME_STATE.MAIN_MENU, GameManager.activeGameState);
        Assert.EndsWith("STOP", rig.Drives());
        Assert.False(rig.Robot!.Led1 || rig.Robot.Led2);
        int from = rig.Robot.ActivationHistory.Count;
        rig.Host.Seconds(1.5f);
        // A blink that outlived the screen would go on writing states here.
        Assert.Empty(rig.LedHistory(from));
        Assert.Equal("MainMenu", Scenes.ActiveName);
    }

    [Fact]
    public void StoppingTheRobotWhileItBlinksSendsStopAndLeavesTheLedsOffForGood()
    {
        rig.Settle();
        rig.Tap(Leds + "LedFlash2");
        rig.Host.Seconds(0.7f);
        LiveRig.Screen.StopRobot();
        // No host frame runs between the call and this check, so the stop has to leave within
        // StopRobot itself. The pad was never touched, which makes it the only packet.
        Assert.Equal(["STOP"], rig.Moves());
        Assert.Contains("leds -1 00", rig.Outline());
        int from = rig.Robot!.ActivationHistory.Count;
        rig.Host.Seconds(1.5f);
        Assert.Empty(rig.LedHistory(from));
    }

    [Fact]
    public void TheConnectionPopupsDisconnectSwitchesTheLedsOffFirst()
    {
        rig.Settle();
        rig.Tap(Leds + "LedOn");
        Assert.Contains("leds 0 11", rig.Outline());
        rig.Tap(LiveRig.Root + "/Shell/BleButton");
        var popup = SceneObject.FindFirst<BlePopup>()!;
        // What its disconnect button does (it shows for a robot picked in the popup).
        popup.DisconnectDevice();
        rig.Host.Frames(1);
        // The rig keeps its reference to the simulated robot, so its LEDs can still be read after
        // the disconnect; 00 shows that the off command got through before the link closed.
        Assert.Contains("leds -1 00", rig.Outline());
    }
}
