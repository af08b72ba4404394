using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>Runs built from the editor's program, on the simulated robot.</summary>
public sealed class RunTests
{
    private static List<string> Record(EditorRig rig)
    {
        var ended = new List<string>();
        LogicBlockManager.onSingleLogicBlockFinished = () => ended.Add(LogicBlockManager.manager!.active!.GetType().Name);
        return ended;
    }

    private static void Run(EditorRig rig, float seconds = 20f)
    {
        rig.Ui.Tap(Start.gameObject.Path + "/ico_start");
        rig.Host.Until(() => LogicBlockManager.isPlaying, 0.1f, "the run starts");
        rig.Host.Until(() => !LogicBlockManager.isPlaying, seconds, "the run ends");
    }

    [Fact]
    public void The_start_button_runs_the_program_on_the_robot()
    {
        using var rig = new EditorRig(connect: true);
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("1");
        var loop = rig.Place<ForBlock>("For", move);
        loop.TooltipResponse("2");
        rig.PlaceInside<ActionBlock>("TurnRight", loop, 1).TimeResponse("0.5");
        rig.Place<PauseBlock>("Pause", loop).TimeResponse("0.5");
        Assert.Equal("Move For(TurnRight) Pause", Describe());
        var ended = Record(rig);
        Run(rig);
        Assert.Equal(["MoveLogic", "ForLogic", "TurnLogic", "ForLogic", "TurnLogic", "ForLogic", "PauseLogic"], ended);
        Assert.True(rig.Robot!.Pose.X > 0.1, "the robot did not drive forward");
        Assert.NotEqual(0, rig.Robot.Pose.Heading, 3);
    }

    [Fact]
    public void An_if_that_ends_a_repeat_body_leads_its_bodies_back_to_the_loop()
    {
        using var rig = new EditorRig(connect: true);
        var loop = rig.Place<ForBlock>("For");
        loop.TooltipResponse("2");
        var branch = rig.PlaceInside<IfBlock>("If", loop, 1);
        rig.PlaceInside<PauseBlock>("Pause", branch, 0).TimeResponse("0.2");
        rig.PlaceInside<PauseBlock>("Pause", branch, 1).TimeResponse("0.3");
        var inner = rig.PlaceInside<IfBlock>("If", branch, 1);
        rig.PlaceInside<PauseBlock>("Pause", inner, 1).TimeResponse("0.1");
        rig.Place<LedBlock>("Led", loop).TimeResponse("0.2");
        Assert.Equal("For(If(Pause|If(|Pause) Pause)) Led", Describe());
        var ended = Record(rig);
        Run(rig);
        // No clap: each pass takes the FALSE body, inner if included, and the loop goes round twice.
        Assert.Equal(["ForLogic", "IFLogic", "IFLogic", "PauseLogic", "PauseLogic",
            "ForLogic", "IFLogic", "IFLogic", "PauseLogic", "PauseLogic", "ForLogic", "LedLogic"], ended);
    }

    [Fact]
    public void A_stacked_led_runs_for_its_main_and_leaves_its_old_successor_alone()
    {
        using var rig = new EditorRig(connect: true);
        var led = rig.Place<LedBlock>("Led");
        var pause = rig.Place<PauseBlock>("Pause", led);
        pause.TimeResponse("0.5");
        Assert.True(BlockManager.InitializeLogic());
        var move = rig.Place<ActionBlock>("Move");
        rig.DragPlaced(led, Below(move));
        Assert.Equal("Move[Led] Pause", Describe());
        var ended = Record(rig);
        float t0 = HostClock.Time;
        Run(rig);
        Assert.Equal(["MoveLogic", "PauseLogic"], ended);
        Assert.InRange(HostClock.Time - t0, 2.4f, 3.2f);
    }

    [Fact]
    public void A_stacked_led_promoted_to_main_runs_for_its_own_time_under_a_chain_name()
    {
        using var rig = new EditorRig(connect: true);
        var move = rig.Place<ActionBlock>("Move");
        var led = rig.PlaceBelow<LedBlock>("Led", move);
        led.TimeResponse("1");
        Assert.Equal("stack_block_2", led.name);
        Assert.True(BlockManager.InitializeLogic());
        Assert.Equal(0f, ((LedLogic)led.GetLogic()!).time);
        rig.DragToTrash(move);
        Assert.Equal("Led", Describe());
        Assert.Equal("block_2", led.name);
        Assert.Equal("1 s", led.paramTimeTxt!.text);
        var ended = Record(rig);
        Run(rig, 5f);
        Assert.Equal(["LedLogic"], ended);
    }

    [Fact]
    public void An_infinite_move_drives_until_its_automatic_condition_holds()
    {
        using var rig = new EditorRig(connect: true);
        var move = rig.Place<ActionBlock>("Move");
        rig.Place<PauseBlock>("Pause", move).TimeResponse("0.5");
        move.TimeResponse("∞");
        rig.Host.Frames(1);
        var cond = Assert.IsType<ConditionBlock>(move.next);
        Assert.Equal(ConditionType.PRESS, cond.Condition);
        Assert.Equal("Move ConditionSingle Pause", Describe());
        var ended = Record(rig);
        rig.Ui.Tap(Start.gameObject.Path + "/ico_start");
        rig.Host.Seconds(3f);
        Assert.Empty(ended);
        Assert.True(rig.Robot!.Moving);
        rig.Robot.Press(0.3);
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 5f);
        Assert.Equal(["MoveLogic", "PauseLogic"], ended);
    }
}
