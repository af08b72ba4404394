using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>The kinds and masks of every block class, and what they allow when a block is dragged.</summary>
public sealed class MaskTableTests
{
    [Theory]
    [InlineData("Start", BlockType.START_BLOCK, 861u, 0u, 0u, 0u)]
    [InlineData("Move", BlockType.ACTION_BLOCK, 2015u, 1919u, 0u, 264u)]
    [InlineData("TurnLeft", BlockType.ACTION_BLOCK, 2015u, 1919u, 0u, 264u)]
    [InlineData("Sound", BlockType.AUDIO_BLOCK, 2015u, 1919u, 257u, 256u)]
    [InlineData("Record", BlockType.AUDIO_BLOCK, 2015u, 1919u, 257u, 256u)]
    [InlineData("Led", BlockType.LED_BLOCK, 895u, 895u, 9u, 8u)]
    [InlineData("Pause", BlockType.PAUSE_BLOCK, 2015u, 1919u, 0u, 0u)]
    [InlineData("Procedure1", BlockType.PROCEDURE_BLOCK, 989u, 1919u, 0u, 0u)]
    [InlineData("ConditionSingle", BlockType.CONDITION_BLOCK, 989u, 281u, 0u, 0u)]
    [InlineData("ConditionMultiple", BlockType.MULTICOND_BLOCK, 989u, 281u, 0u, 0u)]
    [InlineData("If", BlockType.IF_BLOCK, 2015u, 1919u, 0u, 0u)]
    [InlineData("While", BlockType.LOOP_BLOCK, 2015u, 1919u, 0u, 0u)]
    [InlineData("WhileMultiple", BlockType.LOOP_BLOCK, 2015u, 1919u, 0u, 0u)]
    [InlineData("For", BlockType.LOOP_BLOCK, 2015u, 1919u, 0u, 0u)]
    public void Each_block_class_has_its_kind_and_masks(string template, BlockType type, uint right, uint left, uint up, uint down)
    {
        using var rig = new EditorRig();
        var b = template == "Start" ? Start : Make<Block>(template);
        rig.Host.Frames(1);
        Assert.Equal(type, b.type);
        var m = b.compatibilityMask!;
        Assert.Equal((right, left, up, down), (m.right, m.left, m.up, m.down));
        Assert.Equal(string.Join("", new[] { left, right, up, down }.Select(v => v + "\n")), m.ToString());
    }

    /// <summary>Drops a new block of <paramref name="dragged"/> after (or under) a placed <paramref name="anchor"/>.</summary>
    [Theory]
    [InlineData("Start", "ConditionSingle", false, false)]
    [InlineData("Move", "ConditionSingle", false, true)]
    [InlineData("ConditionSingle", "ConditionSingle", false, false)]
    [InlineData("For", "ConditionSingle", false, false)]
    [InlineData("ConditionSingle", "Move", false, true)]
    [InlineData("Led", "Led", false, true)]
    [InlineData("Move", "Sound", true, true)]
    [InlineData("Move", "Led", true, true)]
    [InlineData("Sound", "Led", true, true)]
    [InlineData("Led", "Sound", true, true)]
    [InlineData("Sound", "Move", true, false)]
    [InlineData("Led", "Led", true, false)]
    [InlineData("Pause", "Sound", true, false)]
    public void A_dragged_block_snaps_only_where_its_masks_allow(string anchor, string dragged, bool under, bool accepted)
    {
        using var rig = new EditorRig();
        var a = anchor == "Start" ? Start : rig.Place<Block>(anchor, anchor == "ConditionSingle" ? rig.Place<Block>("Move") : null);
        rig.Host.Frames(1);
        var before = Describe();
        float w = Make<Block>(dragged) is var probe ? probe.Rect.rect.width : 0f;
        HostObject.Destroy(probe.gameObject);
        var below = Flat(a.transform.position) - new System.Numerics.Vector2(0f, BlockTemplates.Size);
        var at = under ? below : After(a) + (a is BlueBlock ? new System.Numerics.Vector2(40f, 0f) : default);
        rig.DragNew(dragged, at, w);
        Assert.Equal(accepted, Describe() != before);
        Assert.Equal(accepted, Popups.Count == 0);
    }

    [Fact]
    public void A_condition_cannot_start_a_container_body()
    {
        using var rig = new EditorRig();
        var loop = rig.Place<ForBlock>("For");
        rig.DragNew("ConditionSingle", Entry(loop, 1), 100f);
        Assert.Equal("For()", Describe());
        Assert.Single(Popups);
    }

    [Fact]
    public void A_record_condition_stays_after_a_pause_or_led_block()
    {
        using var rig = new EditorRig();
        var pause = rig.Place<PauseBlock>("Pause");
        var cond = rig.Place<ConditionBlock>("ConditionSingle", pause);
        cond.TooltipResponse("condition_record");
        var move = rig.Place<ActionBlock>("Move", cond);
        rig.DragVia(cond, new System.Numerics.Vector2(Middle(cond).X, 1040f), new System.Numerics.Vector2(1200f, 1040f), Grip(After(move) + new System.Numerics.Vector2(20f, 0f), 100f));
        Assert.Equal("Pause ConditionSingle Move", Describe());
        var led = rig.Place<LedBlock>("Led", move);
        rig.DragVia(Chain()[1], new System.Numerics.Vector2(Middle(Chain()[1]).X, 1040f), new System.Numerics.Vector2(1200f, 1040f), Grip(After(led) + new System.Numerics.Vector2(20f, 0f), 100f));
        Assert.Equal("Pause Move Led ConditionSingle", Describe());
    }

    [Fact]
    public void No_move_block_goes_in_front_of_a_record_condition()
    {
        using var rig = new EditorRig();
        var pause = rig.Place<PauseBlock>("Pause");
        var cond = rig.Place<ConditionBlock>("ConditionSingle", pause);
        cond.TooltipResponse("condition_record");
        rig.DragNew("Move", After(pause));
        Assert.Same(cond, pause.next);

    }

    [Fact]
    public void A_travelling_condition_never_lands_before_another_condition()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("∞");
        var pause = rig.Place<PauseBlock>("Pause", move.next);
        pause.TimeResponse("∞");
        rig.Host.Frames(1);
        Assert.Equal("Move ConditionSingle Pause ConditionSingle", Describe());
        // Straight down onto the place before the pause block's condition, so no other place is met first.
        var target = Grip(After(pause) + new System.Numerics.Vector2(10f, 0f));
        rig.DragVia(move, new System.Numerics.Vector2(Middle(move).X, 1040f), new System.Numerics.Vector2(target.X, 1040f), target);
        Assert.Equal("Move ConditionSingle Pause ConditionSingle", Describe());
        Assert.Empty(Popups);
    }
}
