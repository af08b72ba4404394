using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>Placement without dragging, as the loaders use it: no checks, the orders and names the files rely on.</summary>
public sealed class ManualPlacementTests
{
    [Fact]
    public void Each_manual_placement_gives_its_order_and_its_name()
    {
        using var rig = new EditorRig();
        var a = rig.Place<ActionBlock>("Move");
        var b = rig.Place<PauseBlock>("Pause", a);
        var c = rig.Place<ForBlock>("For", b);
        Assert.Equal("Move Pause For()", Describe());
        Assert.Equal("block_1 block_2 block_3", Names(Chain()));

        var x = rig.PlaceInside<ActionBlock>("Move", c, 1);
        var y = rig.PlaceInside<PauseBlock>("Pause", c, 1);
        var z = rig.PlaceInside<LedBlock>("Led", c, 1);
        Assert.Equal("Move Pause For(Led Pause Move)", Describe());
        Assert.Equal("nested_block_6 nested_block_5 nested_block_4", Names(c.Body(0)));

        var s1 = rig.PlaceBelow<AudioBlock>("Sound", a);
        var s2 = rig.PlaceBelow<LedBlock>("Led", a);
        Assert.Equal("Move[Led,Sound] Pause For(Led Pause Move)", Describe());
        Assert.Equal(("stack_block_7", "stack_block_8"), (s1.name, s2.name));
        Assert.Equal(Below(a), Flat(s2.transform.position));
        Assert.Equal(Below(s2), Flat(s1.transform.position));
        Assert.Equal(9, BlockManager.instance!.blocksCount);
    }

    [Fact]
    public void Without_an_anchor_or_after_one_that_is_gone_a_block_follows_the_Start_block_even_in_the_frame_of_a_clear()
    {
        using var rig = new EditorRig();
        var gone = rig.Place<ActionBlock>("Move");
        // The old Start block and its program go at the end of the clear's frame; the block placed meanwhile follows the new Start block.
        BlockManager.ClearGrid();
        var pause = rig.Place<PauseBlock>("Pause");
        Assert.Equal("Pause", Describe());
        Assert.True(gone == null);
        rig.Place<LedBlock>("Led", gone);
        Assert.Equal("Led Pause", Describe());
        Assert.Equal("Start Led Pause", Kinds(BlockManager.GetBlocks()));
        Assert.Same(pause, Start.next!.next);
    }

    [Fact]
    public void Manual_placement_skips_every_check()
    {
        using var rig = new EditorRig();
        var cond = rig.Place<ConditionBlock>("ConditionSingle");
        rig.Place<ConditionBlock>("ConditionSingle", cond);
        Assert.Equal("ConditionSingle ConditionSingle", Describe());
        Assert.Empty(Popups);
    }

    [Fact]
    public void The_block_list_and_every_block_in_their_orders()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        rig.PlaceBelow<AudioBlock>("Sound", move);
        var loop = rig.Place<ForBlock>("For", move);
        var inner = rig.PlaceInside<ActionBlock>("Move", loop, 1);
        rig.PlaceBelow<LedBlock>("Led", inner);
        rig.Place<PauseBlock>("Pause", loop);
        Assert.Equal("Start Move Sound For Led Pause", Kinds(BlockManager.GetBlocks()));
        Assert.Equal("Start Move Sound For Move Led Pause", Kinds(BlockManager.GetAllBlocks()));
        Assert.Equal([2, 0], loop.BlocksCount);
        Assert.Same(loop, BlockManager.GetPrev(inner));
    }

    [Fact]
    public void A_zero_or_unusable_zoom_is_never_applied()
    {
        using var rig = new EditorRig();
        var content = BlockManager.instance!.blocksContainer!.transform;
        var before = content.localScale;
        BlockManager.UpdateGridScale(0f);
        BlockManager.UpdateGridScale(float.NaN);
        Assert.Equal(before, content.localScale);
        BlockManager.UpdateGridScale(1.5f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 0f), content.localScale);

        var loop = rig.Place<ForBlock>("For");
        HostObject.Destroy(DraggableItemsManager.instance);
        rig.Host.Frames(1);
        Assert.Equal(Vector2.Zero, DraggableItemsManager.currentScale);
        var b = Make<PauseBlock>("Pause");
        BlockManager.ManualInsidePlace(b, loop, loop.bodies[1]);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), b.transform.localScale);
    }

    [Theory]
    [InlineData("condition_1")]
    [InlineData("condition_0")]
    [InlineData("condition_")]
    [InlineData("condition_none")]
    public void A_condition_answer_names_its_condition_by_name_only(string answer)
    {
        using var rig = new EditorRig();
        var cond = rig.Place<ConditionBlock>("ConditionSingle", rig.Place<PauseBlock>("Pause"));
        cond.TooltipResponse(answer);
        Assert.Equal(ConditionType.PRESS, cond.Condition);
        cond.TooltipResponse("condition_RECORD");
        Assert.Equal(ConditionType.RECORD, cond.Condition);
    }

    [Fact]
    public void Nothing_snaps_after_a_loaded_stack_member()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var led = rig.PlaceBelow<LedBlock>("Led", move);
        rig.DragNew("Pause", After(led));
        Assert.Equal("Move[Led]", Describe());
        Assert.Null(led.next);
        Assert.Equal(3, BlockManager.GetAllBlocks().Count);
    }
}
