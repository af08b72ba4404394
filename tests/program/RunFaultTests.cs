using Game;
using Platform;

namespace Tests.Program;

/// <summary>The run's guards: steps that cannot hang, voice waits that give back what they took, bad values and missing conditions.</summary>
public sealed class RunFaultTests : IDisposable
{
    private ProgramRig p = new();

    public void Dispose() => p.Dispose();

    private RunBuilder B => p.Build;

    private bool Recognition => p.R.AudioRecognition;

    [Fact]
    public void ASoundStepWithoutRobotGoesOnAfterThreeSecondsWithoutAStream()
    {
        p.Dispose();
        p = new ProgramRig(connect: false);
        p.Start(B.Sound(5), B.Pause("0.1"));
        p.Host.Seconds(2.9f);
        Assert.Empty(p.Ended);
        Assert.True(p.RunToEnd(0.5f));
        Assert.Equal(["Game.PlayAudioLogic", "Game.PauseLogic"], p.Ended);
        Assert.True(p.Host.Logged("PlayAudioLogic: no sound stream began within 3 s", LogLevel.Warning));
    }

    [Fact]
    public void ASoundWithoutNameGoesOnAfterThreeSecondsAndAStreamSeenRunsToItsEnd()
    {
        p.Start(B.Record(42), B.Pause("0.1")); // no recording has id 42: the request names no sound
        Assert.Equal("", ((StreamLogic)LogicBlockManager.manager!.first!).audioName);
        Assert.True(p.RunToEnd(3.5f));
        Assert.Equal(["Game.RecordAudioLogic", "Game.PauseLogic"], p.Ended);

        // The robot's voice for 4 s: the step sees that stream and ends when it ends, past the bound.
        p.Ended.Clear();
        var mic = new RobotMicrophone(p.R) { Feed = MicFeed.Tone(500f, 0.5f) };
        mic.Start();
        p.Host.Frames(2);
        p.Start(B.Sound(5), B.Pause("0.1"));
        p.Host.Seconds(3.8f);
        Assert.Empty(p.Ended);
        mic.Stop();
        Assert.True(p.Host.Until(() => p.Ended.Count == 1, 1f));
        Assert.Single(p.Host.Log, e => e.Message.Contains("no sound stream began", StringComparison.Ordinal));
    }

    public static TheoryData<string> VoiceWaits => ["alone", "while", "and"];

    [Theory]
    [MemberData(nameof(VoiceWaits))]
    public void AStopDuringAVoiceWaitGivesBackLivePlaybackAndRecognition(string shape)
    {
        RobotControllerBLE.EnableAudioRecognition(true);
        p.Host.Frames(2);
        Assert.True(Recognition);
        var wait = shape switch
        {
            "alone" => B.Condition(ConditionType.RECORD),
            "while" => B.While(B.Cond(ConditionType.RECORD), B.Pause("0.1")),
            _ => B.Condition(B.And(B.Cond(ConditionType.RECORD), B.Cond(ConditionType.PRESS, false))),
        };
        p.Start(B.Pause("0.1"), wait, B.Pause("0.1"));
        p.Host.Seconds(1f);
        Assert.True(BLEWalkieTalkiePlayer.playRealtime);
        Assert.False(Recognition);

        LogicBlockManager.StopScheme();
        p.Host.Frames(2);
        Assert.False(BLEWalkieTalkiePlayer.playRealtime);
        Assert.True(Recognition);
    }

    [Fact]
    public void AVoiceWaitInAWhileRunsTheBodyOnceTheVoiceHasComeAndGone()
    {
        var mic = new RobotMicrophone(p.R) { Feed = MicFeed.Tone(500f, 0.5f) };
        p.Start(B.While(B.Cond(ConditionType.RECORD), B.Pause("0.1")));
        p.Host.Seconds(0.5f);
        mic.Start();
        p.Host.Seconds(0.5f);
        Assert.Empty(p.Ended);
        mic.Stop();
        Assert.True(p.Host.Until(() => p.Ended.Count == 1, 1f));
        Assert.Equal(["Game.WhileLogic"], p.Ended);
        Assert.False(BLEWalkieTalkiePlayer.playRealtime);
        Assert.True(Recognition);
        LogicBlockManager.StopScheme();
    }

    [Theory]
    [InlineData(true, "Game.LedLogic")]
    [InlineData(false, "Game.PauseLogic")]
    public void AnIfOnTheRobotVoiceTestsWhetherTheVoiceArrivesNow(bool voice, string body)
    {
        var mic = new RobotMicrophone(p.R) { Feed = MicFeed.Tone(500f, 0.5f) };
        if (voice) mic.Start();
        p.Host.Frames(3);
        int activations = p.R.ActivationHistory.Count;
        bool recognition = Recognition;
        p.Start(B.If(B.Cond(ConditionType.RECORD), [B.Led(LedMode.NONE, "0.1")], [B.Pause("0.1")]), B.Pause("0.1"));
        Assert.True(p.RunToEnd(1f));
        Assert.Equal(["Game.IFLogic", body, "Game.PauseLogic"], p.Ended);
        Assert.False(BLEWalkieTalkiePlayer.playRealtime);
        Assert.All(p.R.ActivationHistory.Skip(activations), a => Assert.Equal(recognition, (a.Value & 8) != 0));
        mic.Stop();
    }

    [Fact]
    public void ALoopOrBranchWithoutConditionIsSkippedWithALogLine()
    {
        p.Start(B.While(null!, B.Pause("0.1")), B.If(null!, [B.Pause("0.1")], []), new CodeBlock(B.Make<ConditionLogic>()), B.Move(1, "0.1"));
        Assert.True(p.RunToEnd(1f));
        Assert.Equal(["Game.WhileLogic", "Game.IFLogic", "Game.ConditionLogic", "Game.MoveLogic"], p.Ended);
        Assert.True(p.Host.Logged("WhileLogic: no condition; the loop is skipped", LogLevel.Error));
        Assert.True(p.Host.Logged("IFLogic: no condition; the branch is skipped", LogLevel.Error));
        Assert.True(p.Host.Logged("ConditionLogic: no test chosen; the block is skipped", LogLevel.Error));
    }

    [Theory]
    [InlineData("time", "abc")]
    [InlineData("time", "NaN")]
    [InlineData("time", "Infinity")]
    [InlineData("time", "1e40")]
    [InlineData("speed", "1;5")]
    [InlineData("1", "2")]
    [InlineData(null, "2")]
    public void AValueThatDoesNotReadIsLoggedAndTheOldValueStays(string? kind, string value)
    {
        var move = B.Move(2, "0.5");
        var logic = (MoveLogic)move.logic;
        logic.Setup([kind!, value]);
        Assert.Equal((2f, 0.5f), (logic.intensity, logic.time));
        Assert.True(p.Host.Logged("MoveLogic: ", LogLevel.Error));
        p.Start(move);
        Assert.True(p.RunToEnd(1f));
    }

    [Fact]
    public void AnIfElseLastInALoopBodyLoopsAndGoesOn()
    {
        p.Start(
            B.Repeat(2, B.Pause("0.1"), B.If(B.Cond(ConditionType.SOUND), [B.Led(LedMode.ON, "0.1")], [B.Pause("0.1")])),
            B.Repeat(1, B.If(B.Cond(ConditionType.PRESS, false), [B.If(B.Cond(ConditionType.SOUND, false), [B.Move(1, "0.1")], [])], [])),
            B.Turn(1, "0.1", true));
        Assert.True(p.RunToEnd(5f));
        Assert.Equal(
            ["Game.ForLogic", "Game.PauseLogic", "Game.IFLogic", "Game.PauseLogic",
             "Game.ForLogic", "Game.PauseLogic", "Game.IFLogic", "Game.PauseLogic", "Game.ForLogic",
             "Game.ForLogic", "Game.IFLogic", "Game.IFLogic", "Game.MoveLogic", "Game.ForLogic", "Game.TurnLogic"],
            p.Ended);
    }

    [Fact]
    public void BlinkingPhasesCarryOverFromARunStoppedHalfway()
    {
        var led = B.Led(LedMode.SYNCH, "2");
        p.Start(led);
        p.Host.Seconds(0.75f); // phase changes at 0 and 0.5 s: 0.25 s of the phase left
        LogicBlockManager.StopScheme();
        p.Host.Frames(1);
        int from = p.R.ActivationHistory.Count;
        LogicBlockManager.StartScheme(null);
        double start = HostClock.Realtime;
        p.Host.Seconds(0.5f);
        var writes = p.R.ActivationHistory.Skip(from).ToList();
        Assert.InRange(writes[0].Time - start, 0.25 - 2 * ProgramRig.Frame, 0.25 + 2 * ProgramRig.Frame);
        Assert.Equal(0, writes[0].Value & 3); // each entry starts with the phase flag clear
        LogicBlockManager.StopScheme();
    }
}
