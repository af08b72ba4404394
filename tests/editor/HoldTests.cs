/*
 * Drives the block editor with simulated fingers and checks when a press turns into a drag, what
 * scrolls instead, and what the ghost becomes on a drop. Each test builds its own EditorRig first,
 * because Start, Chain() and Describe() are static and take no rig. Input takes effect as frames
 * run, so a gesture goes finger down, one frame, the Hold time, then movement, and a few frames
 * pass before the result is read.
 */
using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>The hold that makes a placed block draggable, and the ghost's look while it is dragged.</summary>
public sealed class HoldTests
{
    [Fact]
    public void A_drag_without_the_hold_scrolls_the_program_and_leaves_the_block()
    {
        using var rig = new EditorRig();
        // A dropped block needs a new hold (a loaded one has never been dragged and needs none).
        rig.DragNew("Move", After(Start));
        // Chain() leaves out the Start block, so index 0 is the Move just dropped.
        var move = Chain()[0];
        rig.Place<PauseBlock>("Pause", move);
        Assert.False(move.validDrag);
        var content = BlockManager.instance!.blocksContainer!.rectTransform!;
        var before = content.anchoredPosition;
        // Relative to the parent, so scrolling the container leaves it unchanged; a difference
        // would mean the block itself had moved.
        var local = move.Rect.anchoredPosition;
        rig.Ui.DragAt(Middle(move), Middle(move) + new Vector2(-300f, 0f), 0.15f);
        rig.Host.Frames(2);
        Assert.Equal("Move Pause", Describe());
        Assert.Equal(local, move.Rect.anchoredPosition);
        Assert.True(content.anchoredPosition.X < before.X, "the program area did not scroll");
        // A block being dragged is renamed "hold", so finding no such object shows that no drag
        // began.
        Assert.Null(rig.Host.Find("hold"));
    }

    [Fact]
    public void The_start_block_never_moves()
    {
        using var rig = new EditorRig();
        var at = Flat(Start.transform.position);
        // The full Hold is passed here, so the block stays because it is fixed, not because the
        // press was too short.
        rig.Ui.DragAt(at + new Vector2(20f, -50f), new Vector2(900f, 300f), 0.3f, Hold);
        rig.Host.Frames(2);
        Assert.Equal(Vector2.Zero, Start.Rect.anchoredPosition);
        Assert.Equal("Start", Start.name);
        Assert.Single(BlockManager.GetAllBlocks());
    }

    [Fact]
    public void While_a_program_runs_no_hold_completes()
    {
        using var rig = new EditorRig(connect: true);
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("5");
        rig.Place<PauseBlock>("Pause", move);
        rig.Ui.Tap(Start.gameObject.Path + "/ico_start");
        Assert.True(LogicBlockManager.isPlaying);
        var image = move.GetComponent<TextureView>()!;
        // Move is the block being run and wears its highlight, so the drag below grabs an
        // executing block; the material goes only after the stop and a frame.
        Assert.Same(move.highlightMaterial, image.material);
        rig.DragPlaced(move, new Vector2(900f, 300f));
        Assert.Equal("Move Pause", Describe());
        Assert.False(move.validDrag);
        LogicBlockManager.StopScheme();
        rig.Host.Frames(1);
        Assert.Null(image.material);
    }

    [Fact]
    public void The_ghost_is_drawn_half_transparent_and_placed_opaque()
    {
        using var rig = new EditorRig();
        var loop = rig.Place<ForBlock>("For");
        var pause = rig.Place<PauseBlock>("Pause", loop);
        var f = rig.Ui.Finger(0);
        f.Down(Middle(pause));
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        f.MoveTo(Middle(pause) + new Vector2(12f, 0f));
        rig.Host.Frames(2);
        var ghost = pause.cloneGhost!;
        Assert.Equal("hold", pause.name);
        // The name follows the place, not the object: block_2 after the loop, block_3 once inside
        // its body.
        Assert.Equal("block_2", ghost.name);
        Assert.All(ghost.GetComponentsInChildren<Visual>(true), v => Assert.Equal(0.5f, v.color.W));
        Assert.Equal(2f, ghost.GetComponent<PauseLogic>()!.time);
        // Entry counts this body as 1, while nextBody reads the same one back as 0.
        f.MoveTo(Grip(Entry(loop, 1)));
        rig.Host.Frames(3);
        f.Up();
        rig.Host.Frames(2);
        Assert.Equal("For(Pause)", Describe());
        // The ghost moved: the same object left the old place, stood in the body renamed, and became the block.
        var placed = loop.nextBody(0)!;
        Assert.Same(ghost, placed);
        Assert.Equal("block_3", placed.name);
        Assert.All(placed.GetComponentsInChildren<Visual>(true), v => Assert.Equal(1f, v.color.W));
        // Turning the ghost opaque must not touch the loop's slots, which keep their own alpha of
        // 0.8.
        Assert.All(loop.GetComponentsInChildren<ExpandableSlot>(true), s => Assert.Equal(0.8f, s.GetComponent<ImageView>()!.color.W));
        // The dragged block is destroyed and the ghost survives, so references to the old one are
        // dead after a drop.
        Assert.True(pause.IsDestroyed);
    }

    /// <summary>
    /// Enum parsing in .NET accepts digits, so a suffix such as "2" would pass as a mode if parsed
    /// unchecked. All three answers must leave the earlier FLASH in place.
    /// </summary>
    [Theory]
    [InlineData("led_2")]
    [InlineData("led_0")]
    [InlineData("led_")]
    public void An_led_answer_names_its_mode_by_name_only(string answer)
    {
        using var rig = new EditorRig();
        var led = rig.Place<LedBlock>("Led");
        led.TooltipResponse("led_flash");
        led.TooltipResponse(answer);
        Assert.Equal(LedMode.FLASH, ((LedLogic)led.GetLogic()!).led_mode);
    }

    [Fact]
    public void In_paper_programming_a_drag_on_a_fixed_block_scrolls_the_program()
    {
        using var rig = new EditorRig(state: GAME_STATE.PAPER_PROGRAM);
        var content = BlockManager.instance!.blocksContainer!.rectTransform!;
        var before = content.anchoredPosition;
        var at = Flat(Start.transform.position) + new Vector2(20f, -50f);
        rig.Ui.DragAt(at, at + new Vector2(-200f, 0f), 0.2f);
        rig.Host.Frames(2);
        Assert.True(content.anchoredPosition.X < before.X, "the program area did not scroll");
        Assert.Equal(Vector2.Zero, Start.Rect.anchoredPosition);
    }

    [Fact]
    public void A_second_finger_keeps_a_block_from_being_held()
    {
        using var rig = new EditorRig();
        // Dropped rather than placed, so that validDrag starts out false and only a completed hold
        // could set it.
        rig.DragNew("Move", After(Start));
        var move = Chain()[0];
        var other = rig.Ui.Finger(1);
        // The other finger must already be down, on a frame of its own, before the block is
        // pressed.
        other.Down(new Vector2(1000f, 300f));
        rig.Host.Frames(1);
        var f = rig.Ui.Finger(0);
        f.Down(Middle(move));
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        Assert.False(move.validDrag);
        Assert.False(move.trashActive);
        f.Up();
        other.Up();
        rig.Host.Frames(1);
    }
}
