using Game;
using Platform;
using Tests.Robot;

namespace Tests.Program;

/// <summary>Programs built in code, run frame by frame on the simulated robot.</summary>
public sealed class RunScenarioTests : IDisposable
{
    private const double Frame = ProgramRig.Frame;
    private readonly ProgramRig p = new();

    public void Dispose() => p.Dispose();

    private RunBuilder B => p.Build;

    private static string Hex(MotorPacket m) => Convert.ToHexString(m.Bytes);

    /// <summary>The LED pairs the robot received, with their times, from <paramref name="from"/> on.</summary>
    private List<(double Time, int L1, int L2)> Leds(int from = 0) =>
        p.R.ActivationHistory.Skip(from).Select(a => (a.Time, a.Value & 1, (a.Value >> 1) & 1)).ToList();

    [Fact]
    public void AMoveThenATurnGiveTheirWheelPowersWithABrakeAtTheHandOver()
    {
        p.Start(B.Move(2, "2"), B.Turn(1, "1", right: false));
        var facade = RobotControllerBLE.instance!;
        p.Host.Frames(1);
        Assert.Equal((1, 1f), (facade.command[0].what, facade.command[0].intensity));
        Assert.Equal((1, 1f), (facade.command[1].what, facade.command[1].intensity));
        Assert.Equal(8888888f, facade.command[0].duration, 0);

        Assert.True(p.Host.Until(() => p.Ended.Count == 1, 3f));
        int handOver = HostClock.FrameCount;
        Assert.Equal(["Game.MoveLogic"], p.Ended);
        // The move braked both wheels at its exit; the turn has not been evaluated yet.
        Assert.Equal((0, 0f), (facade.command[0].what, facade.command[0].intensity));
        Assert.Equal((0, 0f), (facade.command[1].what, facade.command[1].intensity));
        Assert.True(LogicBlockManager.manager!.active is TurnLogic);
        p.Host.Frames(1);
        Assert.Equal(handOver + 1, HostClock.FrameCount);
        Assert.Equal((2, 0.75f), (facade.command[0].what, facade.command[0].intensity));
        Assert.Equal((1, 0.75f), (facade.command[1].what, facade.command[1].intensity));
        var atTurn = p.R.Pose;
        Assert.Equal(0.4, atTurn.X, 2);
        Assert.Equal(0, atTurn.Heading, 6);

        Assert.True(p.RunToEnd(3f));
        var packets = p.R.MotorPackets;
        int brake = packets.FindIndex(m => m.Left.Code == 0 && m.Right.Code == 0);
        Assert.True(brake > 0);
        Assert.All(packets.Take(brake), m => Assert.Equal("010AFA010AFA", Hex(m)));
        Assert.InRange(packets[brake].Time - packets[0].Time, 2 - Frame, 2 + Frame + 1e-6);
        Assert.Equal("0207FA0107FA", Hex(packets[brake + 1]));
        Assert.Equal(Frame, packets[brake + 1].Time - packets[brake].Time, 6);
        // The turn at 0.7 of full speed (one decimal in the packet) for its second, on the spot.
        p.Host.Seconds(0.5f);
        Assert.Equal(2.8, p.R.Pose.Heading, 1);
        Assert.Equal(atTurn.X, p.R.Pose.X, 6);
        Assert.False(p.R.Moving);
    }

    [Fact]
    public void SynchBlinksInHalfSecondPhasesAndFlashStartsWithTheSecondLed()
    {
        int from = p.R.ActivationHistory.Count;
        p.Start(B.Led(LedMode.SYNCH, "2"), B.Led(LedMode.FLASH, "1"));
        Assert.True(p.Host.Until(() => p.Ended.Count == 1, 3f));
        var synch = Leds(from);
        Assert.Equal([(0, 0), (1, 1), (0, 0), (1, 1)], synch.Take(4).Select(l => (l.L1, l.L2)));
        double t0 = synch[0].Time;
        Assert.Equal([0, 0.5, 1.0, 1.5], synch.Take(4).Select(l => Math.Round((l.Time - t0) * 4) / 4));
        // Off at 2 s (the last phase change and the exit, which cascades to the next LED logic's exit).
        Assert.All(synch.Skip(4), l => Assert.Equal((0, 0, 2.0), (l.L1, l.L2, Math.Round((l.Time - t0) * 4) / 4)));

        int flash = p.R.ActivationHistory.Count;
        Assert.True(p.RunToEnd(2f));
        var f = Leds(flash);
        Assert.Equal((0, 1), (f[0].L1, f[0].L2));
        Assert.Equal((1, 0), (f[1].L1, f[1].L2));
        Assert.Equal((0, 0), (f[^1].L1, f[^1].L2));
    }

    [Fact]
    public void ARepeatOfThreeIsEnteredFourTimesAndNestedRepeatsRunTheirBodyInFull()
    {
        p.Start(B.Repeat(3, B.Pause("0.1")), B.Repeat(3, B.Repeat(2, B.Pause("0.1"))), B.Pause("0.1"));
        Assert.True(p.RunToEnd());
        // 4 entries for 3 passes; the outer loop's 4 entries around 3 × 3 of the inner loop.
        Assert.Equal(4 + 4 + 3 * 3, p.Ended.Count(e => e == "Game.ForLogic"));
        Assert.Equal(3 + 6 + 1, p.Ended.Count(e => e == "Game.PauseLogic"));
        Assert.Equal("Game.PauseLogic", p.Ended[^1]);

        // A second run of the same build counts from the start again.
        p.Ended.Clear();
        LogicBlockManager.StartScheme(null);
        Assert.True(p.RunToEnd());
        Assert.Equal(10, p.Ended.Count(e => e == "Game.PauseLogic"));
    }

    [Fact]
    public void AWhileOnTheButtonRunsItsBodyWhileTheButtonIsHeld()
    {
        p.Start(B.While(B.Cond(ConditionType.PRESS), B.Move(1, "0.5")), B.Pause("0.1"));
        p.Host.Frames(1);
        Assert.Equal(["Game.WhileLogic"], p.Ended); // not pressed: the loop is left at once
        Assert.True(p.RunToEnd(1f));

        p.Ended.Clear();
        p.R.Press(1.2);
        p.Host.Frames(2);
        LogicBlockManager.StartScheme(null);
        Assert.True(p.RunToEnd(5f));
        // Entries at 0, 0.5 and 1.0 s find the button held; the one at 1.5 s does not.
        Assert.Equal(3, p.Ended.Count(e => e == "Game.MoveLogic"));
        Assert.Equal(4, p.Ended.Count(e => e == "Game.WhileLogic"));
    }

    [Fact]
    public void AnIfOnAClapTakesTheFirstBodyAfterAClapAndTheSecondWithout()
    {
        CodeBlock[] Program() =>
            [B.If(B.Cond(ConditionType.SOUND), [B.Led(LedMode.ON, "0.2")], [B.Pause("0.2")]), B.Move(1, "0.1")];
        p.Start(Program());
        Assert.True(p.RunToEnd(2f));
        Assert.Equal(["Game.IFLogic", "Game.PauseLogic", "Game.MoveLogic"], p.Ended);

        p.Ended.Clear();
        p.R.Clap();
        p.Host.Frames(2);
        p.Start(Program());
        Assert.True(p.RunToEnd(2f));
        Assert.Equal(["Game.IFLogic", "Game.LedLogic", "Game.MoveLogic"], p.Ended);
    }

    [Fact]
    public void AndNeedsBothConditionsInOneEvaluationAndOrEither()
    {
        var and = B.And(B.Cond(ConditionType.SOUND), B.Cond(ConditionType.PRESS));
        p.Start(B.Condition(and), B.Pause("0.1"));
        p.R.Clap();
        p.Host.Seconds(0.5f);
        Assert.Empty(p.Ended); // a clap alone; the test used the clap up
        p.R.PressButton();
        p.Host.Seconds(0.5f);
        Assert.Empty(p.Ended); // the button alone
        p.R.Clap();
        p.Host.Frames(2);
        Assert.Equal(["Game.ANDLogic"], p.Ended);
        Assert.True(p.RunToEnd(1f));
        p.R.ReleaseButton();

        p.Ended.Clear();
        var or = B.Or(B.Cond(ConditionType.SOUND), B.Cond(ConditionType.PRESS));
        p.Start(B.Condition(or), B.Pause("0.1"));
        p.Host.Seconds(0.5f);
        Assert.Empty(p.Ended);
        p.R.Clap();
        p.Host.Frames(2);
        Assert.Equal(["Game.ORLogic"], p.Ended);
        Assert.True(p.RunToEnd(1f));
    }

    [Fact]
    public void ASoundBlockReachesTheSpeakerAndHandsOverWhenTheStreamEnds()
    {
        var speaker = new RobotSpeaker(p.R);
        p.Start(B.Sound(5), B.Sound(3), B.Pause("0.1")); // "beep" 0.3 s, then "surprise" 0.5 s
        p.Host.Frames(1);
        Assert.True(p.Host.Logged(" --- beep :: 0"));
        Assert.True(p.Host.Until(() => p.Ended.Count == 1, 2f));
        // The stream runs for the clip and 0.2 s more; the step ends in the first frame after it.
        Assert.False(RobotControllerBLE.streamingIsActive);
        Assert.InRange(HostClock.Time - (float)p.R.ActivationHistory.First(a => (a.Value & 4) != 0).Time, 0.5f - 1e-3f, 0.5f + 2 * (float)Frame);
        int beepPackets = speaker.Packets;
        Assert.InRange(beepPackets, 25, 35);
        p.Host.Frames(1);
        Assert.True(p.Host.Logged(" --- surprise :: 0"));
        Assert.True(p.RunToEnd(2f));
        Assert.Equal(["Game.PlayAudioLogic", "Game.PlayAudioLogic", "Game.PauseLogic"], p.Ended);
        Assert.True(speaker.Packets > beepPackets + 40);
    }

    [Fact]
    public void ASoundStackedUnderAMoveIsCutOffWhenTheMoveEnds()
    {
        p.Start(RunBuilder.Stack(B.Move(1, "1"), B.Sound(6)), B.Pause("0.5")); // "siren" streams for 1.7 s
        p.Host.Seconds(0.5f);
        Assert.True(p.R.AudioStreaming);
        Assert.True(p.Host.Until(() => p.Ended.Count == 1, 1f));
        Assert.Equal(["Game.MoveLogic"], p.Ended);
        p.Host.Frames(2);
        Assert.False(p.R.AudioStreaming);
        Assert.False(RobotControllerBLE.streamingIsActive);
        Assert.True(p.RunToEnd(1f));
    }

    [Fact]
    public void AnInfiniteMoveDrivesUntilItsClapConditionHolds()
    {
        p.Start(B.Move(2, "0"), B.Condition(ConditionType.SOUND), B.Pause("0.2"));
        p.Host.Seconds(1f);
        Assert.Empty(p.Ended);
        Assert.True(p.R.Moving);
        p.R.Clap();
        p.Host.Frames(2);
        // The condition, evaluated inside the move's step, ends the move's step: the log names the move.
        Assert.Equal(["Game.MoveLogic"], p.Ended);
        Assert.True(p.Host.Logged("END Game.MoveLogic"));
        Assert.True(LogicBlockManager.manager!.active is PauseLogic);
        p.Host.Frames(2);
        Assert.False(p.R.Moving);
        Assert.InRange(p.R.Pose.X, 0.2, 0.25);
        Assert.True(p.RunToEnd(1f));
    }

    [Fact]
    public void ANaturalEndCallsBackThenStopsAndAStopEndsWithoutTheCallback()
    {
        var order = new List<string>();
        DebugLog.Logged += e => { if (e.Message.StartsWith("END ", StringComparison.Ordinal)) order.Add(e.Message); };
        p.Start(Stack(B.Move(1, "0.5"), B.Led(LedMode.ON, "5")));
        LogicBlockManager.onSchemeFinishedEventDelegate = () =>
        {
            // Recorded, not asserted: the callback runs inside the frame loop, which catches failures.
            order.Add("finished, running " + LogicBlockManager.manager!.enabled + ", realtime " + RobotControllerBLE.instance!.realtimeNext);
        };
        var facade = RobotControllerBLE.instance!;
        Assert.True(p.RunToEnd(2f));
        Assert.Equal(["END Game.MoveLogic", "finished, running True, realtime -1"], order);
        Assert.False(p.Manager.enabled);
        Assert.Equal((0, 0), (p.R.ActivationHistory[^1].Value & 1, (p.R.ActivationHistory[^1].Value >> 1) & 1));
        // Two more scheduler packets, then live driving.
        int packets = p.R.MotorPackets.Count;
        Assert.True(facade.enabled);
        Assert.True(p.Host.Until(() => !facade.enabled, 1f));
        Assert.Equal(2, p.R.MotorPackets.Count - packets);
        Assert.All(p.R.MotorPackets.Skip(packets), m => Assert.Equal(0, m.Left.Velocity));

        order.Clear();
        p.Start(B.Move(1, "5"), B.Pause("1"));
        p.Host.Seconds(1f);
        Assert.True(p.R.Moving);
        LogicBlockManager.StopScheme();
        Assert.False(LogicBlockManager.isPlaying);
        Assert.Empty(order);
        Assert.Equal((0, 0f), (facade.command[0].what, facade.command[0].intensity));
        p.Host.Frames(1);
        Assert.False(p.R.Moving);
        Assert.True(p.Host.Until(() => !facade.enabled, 1f));
    }

    private static CodeBlock Stack(CodeBlock main, params CodeBlock[] members) => RunBuilder.Stack(main, members);
}
