using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>A program built by a child's fingers only, then run on the simulated robot.</summary>
public sealed class EditorGestureTests
{
    private const string Editor = "BlocksProg/Tooltip/Content/";

    /// <summary>Holds the loop's exit edge and pulls it right by dx.</summary>
    private static void PullEdge(EditorRig rig, BlueBlock c, float dx)
    {
        var at = Flat(c.transform.position) + new Vector2(c.Width - 35f, 0f);
        var f = rig.Ui.Finger(0);
        f.Down(at);
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        for (int i = 1; i <= 10; i++) { f.MoveTo(at + new Vector2(dx * i / 10f, 0f)); rig.Host.Frames(1); }
        f.Up();
        rig.Host.Frames(2);
    }

    [Fact]
    public void A_program_made_with_gestures_runs_on_the_robot()
    {
        using var rig = new EditorRig(connect: true);

        rig.DragNew("Move", After(Start));
        var move = (ActionBlock)Chain()[0];
        rig.DragNew("Sound", Below(move));
        Assert.Equal("Move[Sound]", Describe());
        rig.DragNew("For", After(Start), 200f);
        var loop = (ForBlock)Chain()[0];
        Assert.Equal("For() Move[Sound]", Describe());
        PullEdge(rig, loop, 160f);
        Assert.Equal("For(Move[Sound])", Describe());

        // The repeat count: up to 4, then back down to 3.
        rig.Ui.Tap(loop.paramNum!);
        rig.Ui.Tap(Editor + "Tooltip_Num/Plus");
        rig.Ui.Tap(Editor + "Tooltip_Num/Ok");
        Assert.Equal("x4", loop.paramNumTxt!.text);
        rig.Ui.Tap(loop.paramNum!);
        rig.Ui.Tap(Editor + "Tooltip_Num/Minus");
        rig.Ui.Tap(Editor + "Tooltip_Num/Ok");
        Assert.Equal("x3", loop.paramNumTxt.text);
        Assert.Equal(3, ((ForLogic)loop.GetLogic()!).cicles);

        // The move's time: 2 s less one step.
        rig.Ui.Tap(move.paramTime!);
        rig.Ui.Tap(Editor + "Tooltip_Time/Minus");
        rig.Ui.Tap(Editor + "Tooltip_Time/Ok");
        Assert.Equal("1.5 s", move.paramTimeTxt!.text);
        Assert.Equal(1.5f, ((TimedLogic)move.GetLogic()!).time);

        // An endless move after the loop, until a clap.
        rig.DragNew("Move", After(loop));
        var endless = (ActionBlock)Chain()[1];
        rig.Ui.Tap(endless.paramTime!);
        rig.Ui.Tap(Editor + "Tooltip_Time/Infinity");
        var cond = Assert.IsType<ConditionBlock>(endless.next);
        Assert.Equal(ConditionType.PRESS, cond.Condition);
        rig.Ui.Tap(cond.activeCond!);
        rig.Ui.Tap(Editor + "Tooltip_Condition/condition_sound");
        Assert.Equal(ConditionType.SOUND, cond.Condition);
        Assert.Equal("For(Move[Sound]) Move ConditionSingle", Describe());

        // A block to the trash.
        // The left probe sits at 95 % of the block's x: far along the chain a drop lands a little to the right.
        rig.DragNew("Pause", After(cond) + new Vector2(40f, 0f));
        Assert.Equal("For(Move[Sound]) Move ConditionSingle Pause", Describe());
        rig.DragToTrash(Chain()[3]);
        Assert.Equal("For(Move[Sound]) Move ConditionSingle", Describe());

        // Zoom out with two fingers, and a block still snaps at the new scale.
        rig.Ui.Pinch(new Vector2(1300f, 350f), 200f, 300f);
        float s = DraggableItemsManager.currentScale.X;
        Assert.True(s > 1.2f, "the pinch did not zoom: " + s);
        rig.DragNew("Pause", After(cond) + new Vector2(40f * s, 0f), BlockTemplates.Size * s);
        var pause = (PauseBlock)Chain()[3];
        Assert.Equal("For(Move[Sound]) Move ConditionSingle Pause", Describe());
        Assert.True(Vector2.Distance(After(cond), Flat(pause.transform.position)) < 0.01f);
        rig.Ui.Tap(pause.paramTime!);
        for (int i = 0; i < 3; i++) rig.Ui.Tap(Editor + "Tooltip_Time/Minus");
        rig.Ui.Tap(Editor + "Tooltip_Time/Ok");
        Assert.Equal("0.5 s", pause.paramTimeTxt!.text);
        Assert.Empty(Popups);

        var ended = new List<string>();
        LogicBlockManager.onSingleLogicBlockFinished = () => ended.Add(LogicBlockManager.manager!.active!.GetType().Name);
        var robot = rig.Robot!;
        // The main menu turns clap recognition on; this run starts in the editor.
        RobotControllerBLE.EnableAudioRecognition(true);
        rig.Ui.Tap(Start.gameObject.Path + "/ico_start");
        rig.Host.Until(() => LogicBlockManager.isPlaying, 0.1f, "the run starts");
        rig.Host.Until(() => LogicBlockManager.manager!.active == endless.GetLogic(), 10f, "the endless move starts");
        double loopStart = robot.MotorPackets.First(p => p.Left.Velocity > 0).Time;
        rig.Host.Seconds(2f);
        Assert.True(LogicBlockManager.isPlaying, "the endless move ended without a clap");
        double clapAt = robot.MotorPackets[^1].Time;
        rig.Host.Until(() => robot.Clap(), 1f, "the robot hears a clap");
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 3f, "the run ends");

        // The endless move's step ends when its condition holds.
        Assert.Equal(["ForLogic", "MoveLogic", "ForLogic", "MoveLogic", "ForLogic", "MoveLogic", "ForLogic",
            "MoveLogic", "PauseLogic"], ended);
        // Three forward steps of 1.5 s, then the endless one until the clap.
        Assert.InRange(clapAt - loopStart, 4.5 + 2.0, 5.5 + 2.0);
        Assert.True(robot.Pose.X > 0.5, "the robot did not drive forward: " + robot.Pose);
        Assert.False(robot.Moving);
        Assert.Contains(robot.ActivationHistory, a => (a.Value & 4) != 0);
    }
}
