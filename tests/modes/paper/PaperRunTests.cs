using System.Numerics;
using Game;
using Platform;
using static Tests.Modes.Paper.PaperRig;

namespace Tests.Modes.Paper;

/// <summary>A child's paper program from the first card to the robot.</summary>
public sealed class PaperRunTests
{
    [Fact]
    public void FiveCardsHeldInTurnBeforeTheCameraRunOnTheRobot()
    {
        using var rig = new PaperRig();
        (string Card, CardPose Pose)[] deck =
        [
            ("Avanti_1", new CardPose { Degrees = 12f, Noise = 0.06f, Blur = 1, Seed = 1 }),
            ("Destra_1", new CardPose { Degrees = -30f, Noise = 0.08f, Seed = 2, Centre = new Vector2(236f, 243f) }),
            ("Acceso_1", new CardPose { Degrees = 25f, Blur = 1, Seed = 3 }),
            ("Indietro_1", new CardPose { Degrees = 5f, Noise = 0.05f, Blur = 1, LightOnDark = true, Seed = 4 }),
            ("Lampeggiante_1", new CardPose { Degrees = -18f, Noise = 0.06f, Blur = 1, Seed = 5 }),
        ];
        var grown = new List<string>();
        foreach (var (card, pose) in deck)
        {
            rig.Show(card, pose);
            grown.Add(Outline());
        }
        Assert.Equal(
        [
            "Forward(1s)",
            "Forward(1s) TurnRight(1s)",
            "Forward(1s) TurnRight(1s) Led(on,2s)",
            "Forward(1s) TurnRight(1s) Led(on,2s) Backward(1s)",
            "Forward(1s) TurnRight(1s) Led(on,2s) Backward(1s) Led(synch,2s)",
        ], grown);
        // An LED logic starts without a time limit; the card's block hands it its 2 s as it is linked in.
        Assert.Equal(0f, Resources.Load<SceneObject>(BlockTemplates.Folder + "Led")!.GetComponent<LedLogic>()!.time);

        rig.Robot!.ResetPose();
        int moves = rig.Robot.MotorPackets.Count, leds = rig.Robot.ActivationHistory.Count;
        rig.TapStart();
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 10f, "the program ends");
        // The LEDs off as the run begins; forward, a right turn, the LEDs on, backward, the LEDs blinking together in 0.5 s phases.
        Assert.Equal("UP leds 00 STOP RIGHT STOP leds 11 leds 00 DOWN STOP leds 11 leds 00 leds 11 leds 00", rig.Trace(moves, leds));
        // Out along x, turned clockwise, and backed off the other way.
        var end = rig.Robot.Pose;
        Assert.True(end.X > 0.1 && end.HeadingDegrees < -90, end.ToString());
        Assert.True(rig.Ui.Shows(StartIcon));
    }
}
