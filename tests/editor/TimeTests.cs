using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>The two time states of the timed blocks and the condition that an infinite time brings.</summary>
public sealed class TimeTests
{
    private static int Conditions() => BlockManager.GetAllBlocks().Count(b => b is ConditionBlock);

    private static float LogicTime(Block b) => ((TimedLogic)b.GetLogic()!).time;

    [Fact]
    public void Infinity_adds_one_condition_and_a_number_takes_it_away()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("∞");
        rig.Host.Frames(1);
        move.TimeResponse("∞");
        rig.Host.Frames(1);
        Assert.Equal("Move ConditionSingle", Describe());
        Assert.Equal("∞", move.paramTimeTxt!.text);
        Assert.Equal(0f, LogicTime(move));
        move.TimeResponse("3");
        rig.Host.Frames(1);
        Assert.Equal("Move", Describe());
        Assert.Equal("3 s", move.paramTimeTxt.text);
        Assert.Equal(3f, LogicTime(move));
    }

    [Theory]
    [InlineData("Move", "Sound", false, true)]
    [InlineData("Move", "Move", true, true)]
    [InlineData("Pause", "Sound", false, true)]
    [InlineData("Pause", "Move", true, false)]
    public void Infinity_before_a_sound_gives_a_clap_condition(string timed, string after, bool soundBelowAfter, bool clap)
    {
        using var rig = new EditorRig();
        var t = rig.Place<TimedBlock>(timed);
        var a = rig.Place<Block>(after, t);
        if (soundBelowAfter) rig.PlaceBelow<AudioBlock>("Sound", a);
        t.TimeResponse("∞");
        rig.Host.Frames(1);
        var cond = Assert.IsType<ConditionBlock>(t.next);
        Assert.Equal(clap ? ConditionType.SOUND : ConditionType.PRESS, cond.Condition);
    }

    [Fact]
    public void A_loaded_infinite_block_takes_a_later_number_and_its_condition_goes()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        // The loader: the logic's stored time 0 comes back to the block, then its condition is placed.
        var logic = (MoveLogic)move.GetLogic()!;
        logic.DeserializationSetup([2f, 0f]);
        rig.Place<ConditionBlock>("ConditionSingle", move);
        Assert.Equal(1, Conditions());
        Assert.Equal("∞", move.paramTimeTxt!.text);
        Assert.Equal(0f, logic.time);

        move.TimeResponse("3");
        rig.Host.Frames(1);
        Assert.Equal("Move", Describe());
        Assert.Equal("3 s", move.paramTimeTxt.text);
        Assert.Equal(3f, logic.time);
    }

    [Fact]
    public void The_loaders_zero_answer_adds_no_condition_of_its_own()
    {
        using var rig = new EditorRig();
        var led = rig.Place<LedBlock>("Led");
        ((LedLogic)led.GetLogic()!).DeserializationSetup(["ON", 0f]);
        rig.Host.Frames(1);
        Assert.Equal(0, Conditions());
        rig.Place<ConditionBlock>("ConditionSingle", led);
        ((LedLogic)led.GetLogic()!).DeserializationSetup(["ON", 0f]);
        rig.Host.Frames(1);
        Assert.Equal(1, Conditions());
        Assert.Equal("Led ConditionSingle", Describe());
    }

    [Fact]
    public void An_infinite_block_that_loses_its_condition_is_finite_again()
    {
        using var rig = new EditorRig();
        var pause = rig.Place<PauseBlock>("Pause");
        ((PauseLogic)pause.GetLogic()!).DeserializationSetup([0f]);
        var cond = rig.Place<ConditionBlock>("ConditionSingle", pause);
        Assert.Equal("∞", pause.paramTimeTxt!.text);
        rig.DragToTrash(cond);
        Assert.Equal("Pause", Describe());
        Assert.Equal("2 s", pause.paramTimeTxt.text);
        Assert.Equal(2f, LogicTime(pause));
    }

    [Fact]
    public void An_infinite_time_always_reaches_the_logic_as_zero()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("∞");
        var pause = rig.Place<PauseBlock>("Pause", move.next);
        // Relinking and choosing infinity again: the block answers itself "--" and "∞".
        move.RefreshTimeValue();
        move.TimeResponse("∞");
        rig.Host.Frames(1);
        Assert.Equal(0f, LogicTime(move));
        Assert.DoesNotContain(rig.Host.Errors, e => e.Message.Contains("does not read", StringComparison.Ordinal));
        Assert.Equal("Move ConditionSingle Pause", Describe());
        Assert.Equal("2 s", pause.paramTimeTxt!.text);
    }

    [Fact]
    public void A_dropped_condition_makes_its_block_infinite_and_dragging_it_away_restores_the_time()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("4");
        rig.DragNew("ConditionSingle", After(move), 100f);
        Assert.Equal("Move ConditionSingle", Describe());
        Assert.Equal("∞", move.paramTimeTxt!.text);
        Assert.Equal(0f, LogicTime(move));
        rig.DragToTrash(move.next!);
        Assert.Equal("Move", Describe());
        Assert.Equal("4 s", move.paramTimeTxt.text);
        Assert.Equal(4f, LogicTime(move));
    }

    [Fact]
    public void The_condition_of_an_infinite_block_travels_with_it()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("∞");
        var pause = rig.Place<PauseBlock>("Pause", move.next);
        Assert.Equal("Move ConditionSingle Pause", Describe());
        rig.DragVia(move, new System.Numerics.Vector2(Middle(move).X, 1040f), new System.Numerics.Vector2(1200f, 1040f),
            Grip(After(pause) + new System.Numerics.Vector2(30f, 0f)));
        Assert.Equal("Pause Move ConditionSingle", Describe());
        var moved = Chain()[1];
        Assert.Equal("∞", ((TimedBlock)moved).paramTimeTxt!.text);
        Assert.Equal(0f, LogicTime(moved));
        Assert.Equal(1, Conditions());
        Assert.All(moved.next!.GetComponentsInChildren<Visual>(true), v => Assert.Equal(1f, v.color.W));
        Assert.Empty(Popups);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("")]
    public void A_time_answer_that_does_not_read_changes_nothing(string answer)
    {
        using var rig = new EditorRig();
        var pause = rig.Place<PauseBlock>("Pause");
        pause.TimeResponse("3");
        pause.TimeResponse(answer);
        rig.Host.Frames(1);
        Assert.Equal("Pause", Describe());
        Assert.Equal("3 s", pause.paramTimeTxt!.text);
        Assert.Equal(3f, LogicTime(pause));
        Assert.True(rig.Host.Logged("does not read"));
    }

    [Theory]
    [InlineData("Pause")]
    [InlineData("Move")]
    public void A_negative_time_answer_changes_nothing_and_adds_no_infinity(string timed)
    {
        using var rig = new EditorRig();
        var t = rig.Place<TimedBlock>(timed);
        t.TimeResponse("3");
        t.TimeResponse("-1");
        rig.Host.Frames(1);
        Assert.Equal(timed, Describe());
        Assert.Equal("3 s", t.paramTimeTxt!.text);
        Assert.Equal(3f, LogicTime(t));
        Assert.True(rig.Host.Logged("is below 0"));
    }

    [Fact]
    public void A_comma_decimal_answer_reads()
    {
        using var rig = new EditorRig();
        var pause = rig.Place<PauseBlock>("Pause");
        pause.TimeResponse("1,5");
        Assert.Equal(1.5f, LogicTime(pause));
        Assert.Equal(1.5f, pause.time);
        pause.RefreshTimeValue();
        Assert.Equal("1.5 s", pause.paramTimeTxt!.text);
    }

    /// <summary>The places a held LED passes: after the move, under it, into the repeat's body, after the repeat.</summary>
    public enum Stop { AfterMove, BelowMove, Body, AfterLoop }

    [Theory]
    [InlineData(new[] { Stop.AfterMove, Stop.BelowMove, Stop.Body }, "Move For(Led ConditionSingle Pause)")]
    [InlineData(new[] { Stop.BelowMove, Stop.AfterMove }, "Move Led ConditionSingle For(Pause)")]
    [InlineData(new[] { Stop.AfterMove, Stop.BelowMove }, "Move[Led] For(Pause)")]
    [InlineData(new[] { Stop.BelowMove, Stop.Body, Stop.BelowMove, Stop.AfterLoop }, "Move For(Pause) Led ConditionSingle")]
    public void A_condition_travels_with_its_block_through_stacks_and_bodies_and_is_left_nowhere(Stop[] stops, string program)
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var loop = rig.Place<ForBlock>("For", move);
        rig.PlaceInside<PauseBlock>("Pause", loop, 1);
        var led = rig.Place<LedBlock>("Led", loop);
        led.TimeResponse("∞");
        rig.Host.Frames(1);
        Assert.Equal("Move For(Pause) Led ConditionSingle", Describe());
        int others = SceneObject.FindAll<ConditionBlock>(true).Length - 1;
        // A stacked block has no time of its own, so no condition can follow it: while the ghost stands in
        // a stack the condition is out of the program, and it follows the ghost again at a chain or body
        // place; dropped in the stack, it goes. It never stays behind where the ghost stood.
        var f = rig.Ui.Finger(0);
        f.Down(Middle(led));
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        var at = Middle(led);
        foreach (var stop in stops)
        {
            Vector2 Target() => stop switch
            {
                Stop.AfterMove => Grip(After(move), led.Width),
                Stop.BelowMove => Grip(Below(move), led.Width),
                Stop.Body => Grip(Entry(loop, 1), led.Width),
                _ => Grip(After(loop), led.Width),
            };
            // Each place from below, then again where it stands once the ghost has moved the blocks: from
            // above, a place under the move is met by the Start block's snap first.
            var below = new Vector2(0f, 200f);
            foreach (var p in Route(at, at - below, Target() - below, Target()).Concat([Target(), Target()]))
            {
                f.MoveTo(p);
                rig.Host.Frames(1);
            }
            at = Target();
        }
        f.Up();
        rig.Host.Frames(2);
        Assert.Equal(program, Describe());
        bool keeps = program.Contains("Condition", StringComparison.Ordinal);
        Assert.Equal(others + (keeps ? 1 : 0), SceneObject.FindAll<ConditionBlock>(true).Count(c => !c.IsDestroyed));
        Assert.Equal("2 s", move.paramTimeTxt!.text);
        var placed = BlockManager.GetAllBlocks().OfType<LedBlock>().Single();
        if (keeps) Assert.All(placed.next!.GetComponentsInChildren<Visual>(true), v => Assert.Equal(1f, v.color.W));
        Assert.Empty(Popups);
    }
}
