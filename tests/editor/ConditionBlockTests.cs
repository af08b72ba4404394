using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>The condition blocks' choices: their refusals, their value widgets and their leaf logics.</summary>
public sealed class ConditionBlockTests
{
    private const string Press = "$_0027$Non è possibile posizionare una condizione Pulsante subito prima di un blocco SUONO.";
    private const string Record = "$_0025$Non puoi inserire questo tipo di condizione se prima non si posiziona un blocco PAUSA.";

    /// <summary>Builds the case's program and answers the condition the choice under test.</summary>
    private static ConditionBlock Build(EditorRig rig, string program)
    {
        switch (program)
        {
            case "Pause Cond Sound":
            {
                var c = rig.Place<ConditionBlock>("ConditionSingle", rig.Place<PauseBlock>("Pause"));
                c.TooltipResponse("condition_sound");
                rig.Place<AudioBlock>("Sound", c);
                return c;
            }
            case "Pause Cond Move[Sound]":
            case "Pause Cond Move[Led,Sound]":
            {
                var c = rig.Place<ConditionBlock>("ConditionSingle", rig.Place<PauseBlock>("Pause"));
                c.TooltipResponse("condition_sound");
                var move = rig.Place<ActionBlock>("Move", c);
                if (program.Contains("Led")) rig.PlaceBelow<AudioBlock>("Sound", rig.PlaceBelow<LedBlock>("Led", move));
                else rig.PlaceBelow<AudioBlock>("Sound", move);
                return c;
            }
            case "Move Cond":
            case "Pause Cond":
            case "Led Cond":
                return rig.Place<ConditionBlock>("ConditionSingle", rig.Place<TimedBlock>(program.Split(' ')[0]));
            case "While(Sound)":
            {
                var loop = rig.Place<WhileBlock>("While");
                rig.PlaceInside<AudioBlock>("Sound", loop, 1);
                return loop.condition!;
            }
            case "Multiple Sound":
            {
                var m = rig.Place<MultipleConditionBlock>("ConditionMultiple", rig.Place<PauseBlock>("Pause"));
                rig.Place<AudioBlock>("Sound", m);
                return m.condition1!;
            }
            default: throw new ArgumentException(program);
        }
    }

    [Theory]
    [InlineData("Pause Cond Sound", "condition_press", Press)]
    [InlineData("Pause Cond Move[Sound]", "condition_press", Press)]
    [InlineData("Pause Cond Move[Led,Sound]", "condition_press", null)]
    [InlineData("While(Sound)", "condition_press", Press)]
    [InlineData("Multiple Sound", "condition_press", null)]
    [InlineData("Move Cond", "condition_record", Record)]
    [InlineData("Pause Cond", "condition_record", null)]
    [InlineData("Led Cond", "condition_record", null)]
    [InlineData("While(Sound)", "condition_record", null)]
    [InlineData("Multiple Sound", "condition_record", null)]
    public void A_choice_is_refused_with_its_message_and_changes_nothing(string program, string choice, string? refusal)
    {
        using var rig = new EditorRig();
        var c = Build(rig, program);
        var before = c.Condition;
        var leaf = c.GetActiveLogic();
        Assert.Empty(Popups);
        c.TooltipResponse(choice);
        if (refusal is null)
        {
            Assert.Empty(Popups);
            Assert.Equal(choice["condition_".Length..], c.Condition.ToString().ToLowerInvariant());
            Assert.Equal(Block.GetFullnNameLogic(c.Condition), c.GetActiveLogic()!.GetType().FullName);
            return;
        }
        Assert.Equal(Body(refusal), Assert.Single(Popups).body);
        Assert.Equal(before, c.Condition);
        Assert.Same(leaf, c.GetActiveLogic());
    }

    [Theory]
    [InlineData("condition_none", false)]
    [InlineData("condition_fog", true)]
    public void A_choice_naming_no_leaf_keeps_the_condition_and_only_an_unknown_name_is_an_error(string choice, bool error)
    {
        using var rig = new EditorRig();
        var c = rig.Place<ConditionBlock>("ConditionSingle", rig.Place<PauseBlock>("Pause"));
        var leaf = c.GetActiveLogic();
        c.TooltipResponse(choice);
        Assert.Equal(ConditionType.PRESS, c.Condition);
        Assert.Same(leaf, c.GetActiveLogic());
        Assert.Equal(error, rig.Host.Errors.Any());
    }

    [Fact]
    public void Values_show_their_widget_set_the_leaf_and_none_shows_in_an_if_or_for_a_voice()
    {
        using var rig = new EditorRig();
        var c = rig.Place<ConditionBlock>("ConditionSingle", rig.Place<PauseBlock>("Pause"));
        Assert.Equal(ConditionType.PRESS, c.Condition);
        Assert.True(c.parameters[2]!.ActiveSelf);
        c.TooltipResponse("uncheck");
        Assert.True(c.parameters[3]!.ActiveSelf);
        Assert.False(((TouchLogic)c.GetActiveLogic()!).pressed);
        c.TooltipResponse("on");
        Assert.True(c.parameters[0]!.ActiveSelf);
        Assert.True(((TouchLogic)c.GetActiveLogic()!).pressed);
        c.TooltipResponse("condition_sound");
        Assert.True(c.conditions[2]!.ActiveSelf);
        rig.Host.Frames(1);
        Assert.Single(c.transform.GetComponentsInChildren<LogicBlock>(), l => l is SoundLogic or TouchLogic or RecordLogic && !l.IsDestroyed);
        c.TooltipResponse("condition_record");
        Assert.All(c.parameters, p => Assert.False(p!.ActiveSelf));

        var branch = rig.Place<IfBlock>("If");
        rig.Host.Frames(1);
        Assert.All(branch.condition!.parameters, p => Assert.False(p!.ActiveSelf));
        Assert.Equal(ConditionType.SOUND, branch.condition.Condition);
    }

    [Fact]
    public void A_moved_condition_keeps_its_value()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("∞");
        var cond = (ConditionBlock)move.next!;
        cond.TooltipResponse("condition_sound");
        cond.TooltipResponse("off");
        var pause = rig.Place<PauseBlock>("Pause", cond);
        rig.DragVia(move, new System.Numerics.Vector2(Middle(move).X, 1040f), new System.Numerics.Vector2(1200f, 1040f),
            Grip(After(pause) + new System.Numerics.Vector2(30f, 0f)));
        Assert.Equal("Pause Move ConditionSingle", Describe());
        var moved = Assert.IsType<ConditionBlock>(Chain()[1].next);
        Assert.Equal(ConditionType.SOUND, moved.Condition);
        Assert.False(((SoundLogic)moved.GetActiveLogic()!).execute);
        Assert.True(moved.parameters[1]!.ActiveSelf);
    }

    [Fact]
    public void A_dragged_condition_block_keeps_its_value_at_its_new_place()
    {
        using var rig = new EditorRig();
        var first = rig.Place<PauseBlock>("Pause");
        var cond = rig.Place<ConditionBlock>("ConditionSingle", first);
        cond.TooltipResponse("uncheck");
        var second = rig.Place<PauseBlock>("Pause", cond);
        rig.DragVia(cond, new System.Numerics.Vector2(Middle(cond).X, 1040f), new System.Numerics.Vector2(1200f, 1040f),
            Grip(After(second) + new System.Numerics.Vector2(30f, 0f), 100f));
        Assert.Equal("Pause Pause ConditionSingle", Describe());
        var moved = Assert.IsType<ConditionBlock>(Chain()[2]);
        Assert.Equal(ConditionType.PRESS, moved.Condition);
        Assert.False(((TouchLogic)moved.GetActiveLogic()!).pressed);
        Assert.True(moved.parameters[3]!.ActiveSelf);
    }
}
