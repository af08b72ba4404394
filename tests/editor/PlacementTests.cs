using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

public sealed class PlacementTests
{
    [Fact]
    public void Blocks_dragged_after_each_other_make_a_chain_in_place()
    {
        using var rig = new EditorRig();
        rig.DragNew("Move", After(Start));
        rig.DragNew("Pause", After(Chain()[^1]));
        rig.DragNew("Led", After(Chain()[^1]));
        var chain = Chain();
        Assert.Equal("Move Pause Led", Kinds(chain));
        Assert.Equal("block_1 block_2 block_3", Names(chain));
        for (int i = 0; i < chain.Count; i++)
            Assert.Equal(After(i == 0 ? Start : chain[i - 1]), Flat(chain[i].transform.position));
        Assert.DoesNotContain(BlockManager.GetAllBlocks(), b => b.name == "hold");
        Assert.Null(rig.Host.Find("hold"));
    }

    [Fact]
    public void Sound_and_led_hang_under_a_move_block_and_a_second_sound_is_refused()
    {
        using var rig = new EditorRig();
        rig.DragNew("Move", After(Start));
        var move = Chain()[0];
        rig.DragNew("Sound", Below(move));
        var sound = (Block)((IStackable)move).GetNextStackable()!;
        rig.DragNew("Led", Below(sound));
        Assert.Equal("Move[Sound,Led]", Describe());
        Assert.Equal("stack_block_2", sound.name);
        Assert.Equal(Below(move), Flat(sound.transform.position));
        Assert.Same(move, ((IStackable)sound).GetMain());

        var led = (Block)((IStackable)sound).GetNextStackable()!;
        rig.DragNew("Sound", Below(led));
        Assert.Equal("Move[Sound,Led]", Describe());
        Assert.Contains(Popups, p => p.body == Body("$_0020$Posizione blocco non valida!"));
    }

    [Fact]
    public void A_block_dropped_into_a_repeat_body_stretches_the_body_and_moves_the_follower()
    {
        using var rig = new EditorRig();
        rig.DragNew("For", After(Start), 200f);
        var loop = (ForBlock)Chain()[0];
        rig.DragNew("Pause", After(loop));
        Assert.Equal("For() Pause", Describe());
        rig.DragNew("Move", Entry(loop, 1));
        Assert.Equal("For(Move) Pause", Describe());
        Assert.Equal(200f + 150f - 75f, loop.Width);
        Assert.Equal(After(loop), Flat(Chain()[1].transform.position));
        Assert.Equal(Entry(loop, 1), Flat(loop.nextBody(0)!.transform.position));
        rig.DragNew("Led", After(loop.nextBody(0)!));
        Assert.Equal("For(Move Led) Pause", Describe());
        Assert.Equal(200f + 75f + 125f, loop.Width);
        Assert.Equal("block_3", loop.nextBody(0)!.name);
    }

    [Fact]
    public void An_if_block_takes_blocks_into_both_bodies()
    {
        using var rig = new EditorRig();
        rig.DragNew("If", After(Start), 350f);
        var branch = (IfBlock)Chain()[0];
        rig.DragNew("Move", Entry(branch, 0));
        rig.DragNew("Pause", Entry(branch, 1));
        // The left probe sits at 95 % of the block's x: a drop a little right of the exit finds the exit edge.
        rig.DragNew("Led", After(branch) + new Vector2(40f, 0f));
        Assert.Equal("If(Move|Pause) Led", Describe());
        Assert.Equal(Entry(branch, 1), Flat(branch.nextBody(1)!.transform.position));
        Assert.Equal(200f + 75f + 150f + 75f, branch.Width);
    }

    [Fact]
    public void A_placed_block_moved_to_empty_space_lands_back_at_its_place()
    {
        using var rig = new EditorRig();
        rig.DragNew("Move", After(Start));
        rig.DragNew("Pause", After(Chain()[0]));
        var pause = Chain()[1];
        var place = Flat(pause.transform.position);
        rig.DragPlaced(pause, new Vector2(900f, 800f));
        Assert.Equal("Move Pause", Describe());
        Assert.Equal(place, Flat(Chain()[1].transform.position));
        Assert.Empty(Popups);
        Assert.Null(rig.Host.Find("hold"));
    }

    [Fact]
    public void A_placed_block_moves_to_a_new_place_with_a_new_name()
    {
        using var rig = new EditorRig();
        rig.DragNew("Move", After(Start));
        rig.DragNew("Pause", After(Chain()[0]));
        rig.DragNew("Led", After(Chain()[1]));
        rig.DragPlaced(Chain()[2], After(Start));
        Assert.Equal("Led Move Pause", Describe());
        Assert.Equal("block_4 block_1 block_2", Names(Chain()));
    }

    [Fact]
    public void A_new_block_dropped_on_empty_space_is_discarded_with_the_message()
    {
        using var rig = new EditorRig();
        rig.DragNew("Move", new Vector2(900f, 800f));
        Assert.Equal("", Describe());
        var p = Assert.Single(Popups);
        Assert.Equal(Texts("$_0016$ATTENZIONE", "$_0020$Posizione blocco non valida!"), (p.title, p.body));
        Assert.Single(BlockManager.GetAllBlocks());
    }

    [Fact]
    public void Blocks_snap_under_a_zoom_with_zero_depth_scale()
    {
        using var rig = new EditorRig();
        SceneObject.FindFirst<PinchZoom>()!.scaleFactor = 0.8f;
        rig.Host.Frames(1);
        Assert.Equal(new System.Numerics.Vector2(0.8f, 0.8f), DraggableItemsManager.currentScale);
        rig.DragNew("Move", After(Start), 150f * 0.8f);
        var move = Chain()[0];
        rig.DragNew("Sound", Below(move), 150f * 0.8f);
        Assert.Equal("Move[Sound]", Describe());
        Assert.Equal(After(Start), Flat(move.transform.position));
        Assert.Equal(0.8f * 150f, move.Rect.worldRect.width, 3);
    }
}
