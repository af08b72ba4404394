using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>Dragging a container's body edge: past 0.8 of a width a block crosses it, else the body only stretches.</summary>
public sealed class EdgeDragTests
{
    /// <summary>Holds the edge at <paramref name="at"/>, moves by dx in ten frames, reports the slot width before the lift.</summary>
    private static float DragEdge(EditorRig rig, BlueBlock c, Vector2 at, float dx, int slot = 0)
    {
        var f = rig.Ui.Finger(0);
        f.Down(at);
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        for (int i = 1; i <= 10; i++) { f.MoveTo(at + new Vector2(dx * i / 10f, 0f)); rig.Host.Frames(1); }
        float during = c.expandables[slot].width;
        f.Up();
        rig.Host.Frames(2);
        return during;
    }

    /// <summary>A point on the exit edge of a loop, clear of the block after it.</summary>
    private static Vector2 ExitEdge(BlueBlock c) => Flat(c.transform.position) + new Vector2(c.Width - 35f, 0f);

    [Theory]
    [InlineData(100f, "For(Move) Pause", 375f)]
    [InlineData(130f, "For(Move Pause)", 405f)]
    public void Pulling_the_exit_edge_right_takes_in_the_next_block_past_its_threshold(float dx, string after, float during)
    {
        using var rig = new EditorRig();
        var loop = rig.Place<ForBlock>("For");
        rig.PlaceInside<ActionBlock>("Move", loop, 1);
        rig.Place<PauseBlock>("Pause", loop);
        Assert.Equal(275f, loop.Width);
        float stretched = DragEdge(rig, loop, ExitEdge(loop), dx);
        Assert.Equal(after, Describe());
        if (dx < 120f) Assert.Equal(during, stretched);
        Assert.Equal(after == "For(Move) Pause" ? 275f : 400f, loop.Width);
        Assert.NotEqual("hold", loop.name);
        Assert.Null(loop.cloneGhost);
    }

    [Theory]
    [InlineData(-100f, "For(Move) Pause")]
    [InlineData(-130f, "For() Move Pause")]
    public void Pushing_the_exit_edge_left_puts_the_last_block_out_past_its_threshold(float dx, string after)
    {
        using var rig = new EditorRig();
        var loop = rig.Place<ForBlock>("For");
        rig.PlaceInside<ActionBlock>("Move", loop, 1);
        rig.Place<PauseBlock>("Pause", loop);
        float stretched = DragEdge(rig, loop, ExitEdge(loop), dx);
        Assert.Equal(after, Describe());
        Assert.True(stretched >= 200f, "a body never narrows below its start width");
    }

    [Fact]
    public void Pulling_the_if_middle_edge_right_moves_the_false_front_to_the_true_end()
    {
        using var rig = new EditorRig();
        var branch = rig.Place<IfBlock>("If");
        rig.PlaceInside<ActionBlock>("Move", branch, 0);
        rig.PlaceInside<PauseBlock>("Pause", branch, 1);
        rig.PlaceInside<LedBlock>("Led", branch, 1);
        Assert.Equal("If(Move|Led Pause)", Describe());
        var middle = Entry(branch, 1) + new Vector2(-20f, 0f);
        DragEdge(rig, branch, middle, 130f);
        Assert.Equal("If(Move Led|Pause)", Describe());
    }

    [Fact]
    public void A_sound_after_an_empty_body_under_a_press_condition_is_never_pulled_in()
    {
        using var rig = new EditorRig();
        var loop = rig.Place<WhileBlock>("While");
        loop.condition!.TooltipResponse("condition_press");
        rig.Place<AudioBlock>("Sound", loop);
        float stretched = DragEdge(rig, loop, ExitEdge(loop), 140f);
        Assert.Equal("While() Sound", Describe());
        Assert.Equal(340f, stretched);
    }

    [Fact]
    public void A_press_condition_is_refused_over_a_body_that_an_edge_release_filled_with_a_sound()
    {
        using var rig = new EditorRig();
        var loop = rig.Place<WhileBlock>("While");
        rig.Place<AudioBlock>("Sound", loop);
        DragEdge(rig, loop, ExitEdge(loop), 140f);
        Assert.Equal("While(Sound)", Describe());
        loop.condition!.TooltipResponse("condition_press");
        Assert.Equal(ConditionType.SOUND, loop.condition.Condition);
        DragEdge(rig, loop, ExitEdge(loop), 10f);
        Assert.Equal("While(Sound)", Describe());
        Assert.Equal(Body("$_0027$Non è possibile posizionare una condizione Pulsante subito prima di un blocco SUONO."), Assert.Single(Popups).body);
    }
}
