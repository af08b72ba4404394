using Game;
using Platform;

namespace Tests.Program;

/// <summary>The run manager's build, start, highlight, post-evaluation and the state logics keep between runs.</summary>
public sealed class RunManagerTests : IDisposable
{
    private readonly ProgramRig p = new();

    public void Dispose() => p.Dispose();

    private RunBuilder B => p.Build;

    /// <summary>Stands in for the editor block: records the highlight with its frame.</summary>
    private sealed class Highlight : Behaviour, ILogicEditorBlock
    {
        public static readonly List<string> Seen = new();

        public void Activate() => Seen.Add(HostClock.FrameCount + " on " + gameObject.name);

        public void Deactivate() => Seen.Add(HostClock.FrameCount + " off " + gameObject.name);

        public void TooltipResponse(string answer) { }

        public void TimeResponse(string time) { }
    }

    [Fact]
    public void AStartBlockAloneDoesNotStartAndAnEmptyBuildStartsNothing()
    {
        Assert.False(LogicBlockManager.Setup(B.Program(), 1));
        Assert.Empty(p.Manager.logicBlocks);
        LogicBlockManager.StartScheme(null);
        Assert.False(LogicBlockManager.isPlaying);
        Assert.False(RobotControllerBLE.instance!.enabled);
        Assert.True(LogicBlockManager.Setup(B.Program(B.Move(1, "1")), 1));
    }

    [Fact]
    public void TheHighlightMovesInTheFrameOfTheHandOverAndTheSuccessorRunsInTheNext()
    {
        Highlight.Seen.Clear();
        var first = B.Pause("0.05");
        var member = B.Led(LedMode.ON, "9");
        var second = RunBuilder.Stack(B.Move(1, "0.05"), member);
        foreach (var b in new[] { first, second, member }) b.logic.gameObject.AddComponent<Highlight>();
        p.Start(first, second);
        Assert.True(p.Host.Until(() => p.Ended.Count == 1, 1f));
        int f = HostClock.FrameCount;
        var pause = first.logic.gameObject.name;
        var move = second.logic.gameObject.name;
        var led = second.logic.brother!.gameObject.name;
        Assert.Equal([f - 3 + " on " + pause, f + " off " + pause, f + " on " + move, f + " on " + led], Highlight.Seen);
        Assert.False(((MoveLogic)second.logic).activated);
        p.Host.Frames(1);
        Assert.True(((MoveLogic)second.logic).activated);
        Assert.True(p.RunToEnd(1f));
        Assert.Equal([HostClock.FrameCount + " off " + move, HostClock.FrameCount + " off " + led], Highlight.Seen.Skip(4));
    }

    [Fact]
    public void ASoundAskedForInTheFrameTheRunEndsIsNeverRequested()
    {
        p.Start(RunBuilder.Stack(B.Move(1, "0.001"), B.Sound(5)));
        p.Host.Frames(1);
        Assert.False(LogicBlockManager.isPlaying);
        Assert.Empty(p.Manager.postEvaluate);
        Assert.False(p.Host.Logged(" --- beep"));
        Assert.False(p.R.AudioStreaming);
    }

    [Fact]
    public void ARunStoppedHalfwayStartsAgainInFull()
    {
        var move = B.Move(1, "0.5");
        p.Start(B.Repeat(3, move), B.Pause("0.1"));
        p.Host.Seconds(0.8f); // in the second pass
        LogicBlockManager.StopScheme();
        Assert.False(((MoveLogic)move.logic).activated);
        Assert.Equal(0f, ((MoveLogic)move.logic).timer);

        p.Ended.Clear();
        LogicBlockManager.StartScheme(null);
        p.Host.Frames(2);
        Assert.Equal(1, RobotControllerBLE.instance!.command[0].what); // the move gave its commands again
        Assert.True(p.RunToEnd(3f));
        Assert.Equal(3, p.Ended.Count(e => e == "Game.MoveLogic"));
    }
}
