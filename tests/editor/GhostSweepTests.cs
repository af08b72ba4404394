using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>
/// Blocks swept over a program of chain blocks, stacks, containers with bodies and a move with a
/// condition, frame by frame: at every frame the whole program (names, world rects, links, drawing
/// order, colliders, texts) and the dragged block and its ghost stand as recorded, and so does the
/// program after each drop.
/// </summary>
public sealed class GhostSweepTests
{
    /// <summary>Start, Move[Sound,Led], Pause, For(Led TurnRight), If(Move|Sound), Led, Move(∞) Condition, Pause.</summary>
    private static void Program(EditorRig rig)
    {
        var move = rig.Place<ActionBlock>("Move");
        rig.PlaceBelow<AudioBlock>("Sound", move);
        rig.PlaceBelow<LedBlock>("Led", move);
        var pause = rig.Place<PauseBlock>("Pause", move);
        var loop = rig.Place<ForBlock>("For", pause);
        rig.PlaceInside<LedBlock>("Led", loop, 1);
        rig.PlaceInside<ActionBlock>("TurnRight", loop, 1);
        var branch = rig.Place<IfBlock>("If", loop);
        rig.PlaceInside<ActionBlock>("Move", branch, 0);
        rig.PlaceInside<AudioBlock>("Sound", branch, 1);
        var led = rig.Place<LedBlock>("Led", branch);
        var timed = rig.Place<ActionBlock>("Move", led);
        timed.TimeResponse(LogicText.Infinity);
        rig.Place<PauseBlock>("Pause", Chain().Last());
        rig.Host.Frames(2);
    }

    /// <summary>The rows the sweeps follow: the chain, and just below it where stacks hang.</summary>
    private static Vector2[] Rows(float y) =>
    [
        new(150f, y), new(1800f, y), new(1800f, y - 150f), new(150f, y - 150f), new(150f, y + 60f), new(1800f, y + 60f),
    ];

    private sealed class Sweep(EditorRig rig, Golden golden, string name)
    {
        private int frame;
        public int GhostMoves;
        private string lastPlace = "";

        private string lastRest = "";

        /// <summary>A frame whose program differs from the last one's is recorded, with where the held block stands then.</summary>
        private void Record(Block? held)
        {
            var rest = Golden.Describe(held, skipHeld: true);
            if (rest != lastRest) golden.Add(name + "." + LogicText.Write(frame), Golden.Describe(held));
            lastRest = rest;
            frame++;
            var g = held != null ? held.cloneGhost : null;
            var place = g != null ? g.name + "<" + (BlockManager.GetPrev(g) is { } p ? p.name : "?") : "";
            if (place != lastPlace && place.Length > 0) GhostMoves++;
            lastPlace = place;
        }

        /// <summary>Down at a point (held first when it is on a placed block), through the points in 12 px steps, up at the last.</summary>
        public void Run(Vector2 at, bool hold, params Vector2[] points)
        {
            var f = rig.Ui.Finger(0);
            f.Down(at);
            rig.Host.Frames(1);
            if (hold) rig.Host.Seconds(Hold);
            foreach (var p in points)
            {
                int steps = Math.Max(1, (int)(Vector2.Distance(at, p) / 12f));
                for (int i = 1; i <= steps; i++)
                {
                    f.MoveTo(at + (p - at) * i / steps);
                    rig.Host.Frames(1);
                    Record(DraggableItemsManager.instance!.currentItem as Block);
                }
                at = p;
            }
            f.Up();
            rig.Host.Frames(2);
            Record(null);
        }
    }

    [Fact]
    public void Placed_and_new_blocks_swept_over_the_program_leave_it_as_recorded_at_every_frame()
    {
        using var rig = new EditorRig();
        Program(rig);
        var golden = new Golden("sweep");
        float y = Start.transform.position.Y;
        int moves = 0;

        // A placed pause block along the chain and the stack row, dropped after the If block.
        var pause = Chain().OfType<PauseBlock>().First();
        var s1 = new Sweep(rig, golden, "pause");
        s1.Run(Middle(pause), true, [.. Rows(y), Grip(After(Chain().OfType<IfBlock>().First()))]);
        moves += s1.GhostMoves;

        // A stacked sound block pulled out, over the chain and under the stacks, dropped under the last LED.
        var sound = BlockManager.GetAllBlocks().OfType<AudioBlock>().First(b => ((IStackable)b).GetMain() is { } m && m != (IStackable)b);
        var s2 = new Sweep(rig, golden, "member");
        s2.Run(Middle(sound), true, [.. Rows(y), Grip(Below(Chain().OfType<LedBlock>().Last()))]);
        moves += s2.GhostMoves;

        // A new LED block from the palette, dropped into the repeat's body.
        var s3 = new Sweep(rig, golden, "new");
        var from = rig.EntryAt("Led");
        s3.Run(from, false, [new(from.X, 250f), .. Rows(y), Grip(Entry(Chain().OfType<ForBlock>().First(), 1))]);
        moves += s3.GhostMoves;

        // The repeat with its body, swept (its ghost takes its body's size) and dropped at the end.
        var loop = Chain().OfType<ForBlock>().First();
        var s4 = new Sweep(rig, golden, "container");
        s4.Run(Flat(loop.transform.position) + new Vector2(40f, 0f), true, [.. Rows(y), Grip(After(Chain().Last()))]);
        moves += s4.GhostMoves;

        // The move whose infinite time carries a condition, swept and dropped after the Start block.
        var timed = Chain().OfType<ActionBlock>().First(b => Block.IsCondition(b.next));
        var s5 = new Sweep(rig, golden, "travelling");
        s5.Run(Middle(timed), true, [.. Rows(y), Grip(After(Start))]);
        moves += s5.GhostMoves;

        // A new if block from the palette over the whole program, dropped on the trash.
        var s6 = new Sweep(rig, golden, "newcontainer");
        from = rig.EntryAt("If");
        s6.Run(from, false, [new(from.X, 250f), .. Rows(y), new(Trash.X, 400f), Trash]);
        moves += s6.GhostMoves;

        golden.Check();
        Assert.True(moves > 60, moves + " ghost moves");
    }

    private sealed class Steps : Tutorial.TutorialRuntime
    {
        public bool BlockPlaced(Block b) => true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ghost_moves_from_place_to_place_but_a_tutorial_takes_a_new_one_at_each(bool tutorial)
    {
        using var rig = new EditorRig(state: tutorial ? GAME_STATE.TUTORIAL : GAME_STATE.PROGRAM);
        if (tutorial) new SceneObject("Tutorial").AddComponent<Steps>();
        var a = rig.Place<PauseBlock>("Pause");
        var b = rig.Place<PauseBlock>("Pause", a);
        var c = rig.Place<PauseBlock>("Pause", b);
        var led = rig.Place<LedBlock>("Led", c);
        var f = rig.Ui.Finger(0);
        f.Down(Middle(led));
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        // The ghost at each place it stands, from the LED's own place back along the chain.
        var ghosts = new List<Block>();
        Block? at = null;
        foreach (var p in Route(Middle(led), Grip(After(b)), Grip(After(a)), Grip(After(Start))))
        {
            f.MoveTo(p);
            rig.Host.Frames(1);
            var g = led.cloneGhost;
            var prev = g != null ? BlockManager.GetPrev(g) : null;
            if (g != null && prev != at) ghosts.Add(g);
            at = prev;
        }
        f.Up();
        rig.Host.Frames(2);
        Assert.True(ghosts.Count >= 4, ghosts.Count + " places");
        Assert.Equal(tutorial ? ghosts.Count : 1, ghosts.Distinct().Count());
        Assert.Equal(tutorial ? ghosts.Count - 1 : 0, ghosts.Count(g => g.IsDestroyed));
        if (!tutorial) Assert.Equal("Led Pause Pause Pause", Describe());
    }
}
