using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>
/// A dragged block's ghost, moved from place to place, stands at every frame as a ghost made afresh
/// at that place stood: every stored field of every editor component of the program, the held block
/// and the ghost (names, links, sizes, times, parameters, drag state, listeners' targets), and every
/// object's activity, rect, colliders, texts, tints and buttons, recorded frame by frame. The drags
/// take an LED with a condition into a stack, containers with bodies, a procedure call, blocks with
/// edited parameters, a new block through a loop body and an if's False body, a block brought back
/// to its start and one dropped on the trash.
/// </summary>
public sealed class GhostRenewalTests
{
    /// <summary>
    /// Start, While pressed(Led), Move(speed 2, 3.5 s)[Sound 3, Led flash], Led(∞) Condition,
    /// For x7(Led TurnRight 1.5 s), If(Move | Sound Pause), Procedure1, Pause 4 s.
    /// </summary>
    private static void Program(EditorRig rig)
    {
        var wait = rig.Place<WhileBlock>("While");
        wait.condition!.TooltipResponse("condition_press");
        rig.PlaceInside<LedBlock>("Led", wait, 1);
        var move = rig.Place<ActionBlock>("Move", wait);
        move.TooltipResponse("speed_2");
        move.TimeResponse("3.5");
        rig.PlaceBelow<AudioBlock>("Sound", move).TooltipResponse("3");
        rig.PlaceBelow<LedBlock>("Led", move).TooltipResponse("led_flash");
        var led = rig.Place<LedBlock>("Led", move);
        led.TimeResponse(LogicText.Infinity);
        var loop = rig.Place<ForBlock>("For", Chain().Last());
        loop.TooltipResponse("7");
        rig.PlaceInside<LedBlock>("Led", loop, 1);
        rig.PlaceInside<ActionBlock>("TurnRight", loop, 1).TimeResponse("1.5");
        var branch = rig.Place<IfBlock>("If", loop);
        rig.PlaceInside<ActionBlock>("Move", branch, 0);
        rig.PlaceInside<AudioBlock>("Sound", branch, 1);
        rig.PlaceInside<PauseBlock>("Pause", branch, 1);
        var call = rig.Place<ProcedureBlock>("Procedure1", branch);
        rig.Place<PauseBlock>("Pause", call).TimeResponse("4");
        rig.Host.Frames(2);
    }

    private static Vector2[] Rows(float y) =>
    [
        new(150f, y), new(1800f, y), new(1800f, y - 150f), new(150f, y - 150f), new(150f, y + 60f), new(1800f, y + 60f),
    ];

    /// <summary>Down, held when asked, through the points in 12 px steps, up; the state recorded at each frame where it changed.</summary>
    private static int Sweep(EditorRig rig, Golden golden, string name, Vector2 at, bool hold, params Vector2[] points)
    {
        int frame = 0, moves = 0;
        string last = "";
        Vector3? ghostAt = null;
        void Record()
        {
            var held = DraggableItemsManager.instance!.currentItem as Block;
            var (rest, state) = State(held);
            if (rest != last) golden.Add(name + "." + LogicText.Write(frame), state);
            last = rest;
            frame++;
            var g = held != null ? held.cloneGhost : null;
            Vector3? now = g != null ? g.transform.position : null;
            if (now is not null && now != ghostAt) moves++;
            ghostAt = now;
        }
        var f = rig.Ui.Finger(0);
        // No popup in the way: every drag reaches the program.
        Assert.Empty(Popups);
        f.Down(at);
        rig.Host.Frames(1);
        if (hold) rig.Host.Seconds(Hold);
        Record();
        foreach (var p in points)
        {
            int steps = Math.Max(1, (int)(Vector2.Distance(at, p) / 12f));
            for (int i = 1; i <= steps; i++)
            {
                f.MoveTo(at + (p - at) * i / steps);
                rig.Host.Frames(1);
                Record();
            }
            at = p;
        }
        f.Up();
        rig.Host.Frames(1);
        Record();
        rig.Host.Frames(1);
        Record();
        // A drop the editor refuses says so; the popup is answered before the next drag.
        while (Popups.Count > 0) ProgramScreenTests.Answer(rig, "Ok");
        return moves;
    }

    /// <summary>Each drag on the program as built afresh: where the finger goes down, whether it holds, where it goes.</summary>
    private static readonly (string Name, Func<EditorRig, float, (Vector2 At, bool Hold, Vector2[] Points)> Drag)[] Drags =
    [
        // The LED whose infinite time carries a condition, along the program and into the stack under the move.
        ("ledcond", (rig, y) => (Middle(Chain().OfType<LedBlock>().First(b => Block.IsCondition(b.next))), true,
            [.. Rows(y), new(300f, y - 150f), Grip(Below(LastInStack(FirstMove())))])),
        // The if with both bodies full, dropped after the procedure call.
        ("container", (rig, y) => (Flat(Chain().OfType<IfBlock>().First().transform.position) + new Vector2(40f, 0f), true,
            [.. Rows(y), Grip(After(Chain().OfType<ProcedureBlock>().First()))])),
        // The procedure call, into the repeat's body.
        ("procedure", (rig, y) => (Middle(Chain().OfType<ProcedureBlock>().First()), true, [.. Rows(y), Grip(Entry(Chain().OfType<ForBlock>().First(), 1))])),
        // The edited move with its stack, dropped after the repeat.
        ("edited", (rig, y) => (Middle(FirstMove()), true, [.. Rows(y), Grip(After(Chain().OfType<ForBlock>().First()))])),
        // A new pause from the palette through the repeat's body and into the if's False body.
        ("bodies", (rig, y) =>
        {
            var loop = Chain().OfType<ForBlock>().First();
            var branch = Chain().OfType<IfBlock>().First();
            var from = rig.EntryAt("Pause");
            return (from, false, [new(from.X, 250f), Grip(Entry(loop, 1)), Grip(After(Walk(loop.nextBody(0)).Last())), Grip(Entry(branch, 0)),
                Grip(Entry(branch, 1)), Grip(Entry(branch, 1)) + new Vector2(0f, -8f)]);
        }),
        // The procedure call, swept away and brought back to where it stood.
        ("return", (rig, y) =>
        {
            var home = Middle(Chain().OfType<ProcedureBlock>().First());
            return (home, true, [.. Rows(y), home]);
        }),
        // The sound at the foot of the move's stack, over the program and onto the trash.
        ("trash", (rig, y) => (Middle(LastInStack(FirstMove())), true, [.. Rows(y), new(Trash.X, 400f), Trash])),
        // The repeat with its body, into the if's True body.
        ("loop", (rig, y) => (Flat(Chain().OfType<ForBlock>().First().transform.position) + new Vector2(40f, 0f), true,
            [.. Rows(y), Grip(Entry(Chain().OfType<IfBlock>().First(), 0))])),
        // The while block with its condition and body, dropped after the procedure call.
        ("while", (rig, y) => (Flat(Chain().OfType<WhileBlock>().First().transform.position) + new Vector2(40f, -50f), true,
            [.. Rows(y), Grip(After(Chain().OfType<ProcedureBlock>().First()))])),
        // A new LED from the palette, under the stack's last member.
        ("newled", (rig, y) =>
        {
            var from = rig.EntryAt("Led");
            return (from, false, [new(from.X, 250f), .. Rows(y), Grip(Below(LastInStack(FirstMove())))]);
        }),
    ];

    [Fact]
    public void Ghosts_moved_in_place_stand_as_new_ghosts_stood_at_every_frame()
    {
        var golden = new Golden("ghosts");
        var moves = new Dictionary<string, int>();
        foreach (var (name, drag) in Drags)
        {
            using var rig = new EditorRig();
            Program(rig);
            if (name == Drags[0].Name) golden.Add("program", State(null).All);
            var (at, hold, points) = drag(rig, Start.transform.position.Y);
            moves[name] = Sweep(rig, golden, name, at, hold, points);
        }
        golden.Check();
        // Not vacuous: in every drag the ghost stood at several places.
        Assert.True(moves.Values.All(n => n >= 3) && moves.Values.Sum() > 150, string.Join(", ", moves.Select(m => m.Key + " " + m.Value)));
    }

    private static Block FirstMove() => Chain().First(b => b.prefabName == "Move");

    private static Block LastInStack(Block main)
    {
        var b = main;
        while (b is IStackable s && s.GetNextStackable() is Block n) b = n;
        return b;
    }

    // ---- the state ----

    /// <summary>
    /// The program's blocks and the ghost, each with its whole tree, then the drag manager and the held
    /// block; the first part alone as well (a frame whose first part is as before, the finger only moved,
    /// is not recorded).
    /// </summary>
    private static (string Placed, string All) State(Block? held)
    {
        var sb = new StringBuilder();
        var all = BlockManager.GetAllBlocks();
        if (held != null && held.cloneGhost != null && !all.Contains(held.cloneGhost)) all.Add(held.cloneGhost);
        sb.Append("list ").Append(string.Join(" ", BlockManager.GetBlocks().Select(b => b.name))).Append('\n');
        sb.Append("popups ").Append(string.Join(";", Popups.Select(p => p.title + "/" + p.body))).Append('\n');
        sb.Append("width ").Append(F(BlockManager.programWidth)).Append('\n');
        foreach (var name in new[] { "lastCollider", "anchor", "upper", "hitBody", "leftHit", "upHit", "inChain", "notFirstDrag", "invalidAudioPos" })
        {
            var f = typeof(BlockManager).GetField(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
            if (f is null) continue;
            sb.Append(name).Append('=');
            Value(sb, f.GetValue(null), 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
            sb.Append('\n');
        }
        // Drawing order is hit order: every object beside the blocks, in order, but the palette. While the
        // trash shows, the palette lies under it among the blocks, at the trash's place when it showed; the
        // layouts then move the containers about it, two per move with a new ghost (the old one still in the
        // list until the frame's end), one with a ghost moved in place. It goes back to its panel at the drop.
        sb.Append("drawn ").Append(string.Join(" ", Drawn(BlockManager.instance!.blocksContainer!).Select(c => c.name))).Append('\n');
        Components(sb, BlockManager.instance!);
        foreach (var b in all) if (b != held) Tree(sb, b.gameObject, 0, false);
        var rest = sb.ToString();
        Components(sb, DraggableItemsManager.instance!);
        // The held block's own place follows the finger alike either way; everything else is compared.
        if (held != null) Tree(sb, held.gameObject, 0, true);
        return (rest, sb.ToString());
    }

    private static void Tree(StringBuilder sb, SceneObject o, int depth, bool held)
    {
        sb.Append(' ', depth * 2).Append(o.name).Append(o.ActiveSelf ? "" : " (off)").Append(" layer ").Append(o.layer)
            .Append(" #").Append(o.Parent is { } up ? Drawn(up).IndexOf(o) : 0);
        if (o.transform is RectTransform rt && !(held && depth == 0))
        {
            var r = rt.worldRect;
            sb.Append(" @").Append(F(r.x)).Append(',').Append(F(r.y)).Append(',').Append(F(r.width)).Append(',').Append(F(r.height))
                .Append(" size ").Append(V(rt.sizeDelta)).Append(" scale ").Append(V(rt.localScale));
        }
        sb.Append('\n');
        foreach (var c in o.Components)
        {
            if (c is Transform) continue;
            sb.Append(' ', depth * 2 + 1);
            Platform(sb, c);
            sb.Append('\n');
        }
        foreach (var ch in o.Children) Tree(sb, ch, depth + 1, held);
    }

    private static List<SceneObject> Drawn(SceneObject parent)
    {
        var palette = GUI_TabManager.instance != null ? GUI_TabManager.instance.transform.parent : null;
        return parent.Children.Where(c => palette == null || c != palette.gameObject).ToList();
    }

    private static void Components(StringBuilder sb, Component c)
    {
        Platform(sb, c);
        sb.Append('\n');
    }

    /// <summary>A component: a host one by what it shows and does, an app one by all its stored fields.</summary>
    private static void Platform(StringBuilder sb, Component c)
    {
        sb.Append(c.GetType().Name);
        if (c is Behaviour b) sb.Append(b.enabled ? "" : " (disabled)");
        switch (c)
        {
            case Label l: sb.Append(" \"").Append(l.text).Append('"'); break;
            case Button bt: sb.Append(bt.interactable ? " on" : " off").Append(" click "); Value(sb, bt.onClick, 0, new HashSet<object>(ReferenceEqualityComparer.Instance)); break;
            case BoxCollider bc: sb.Append(" fit ").Append(bc.fitRect).Append(" depth ").Append(F(bc.depth)).Append(" centre ").Append(V(bc.center)).Append(" size ").Append(V(bc.size)); break;
        }
        if (c is Visual v) sb.Append(" colour ").Append(V(v.color)).Append(v.raycastTarget ? " ray" : " noray").Append(" mat ").Append(v.material?.name ?? "-");
        if (c.GetType().Assembly == typeof(Component).Assembly) return;
        Fields(sb, c, c.GetType(), 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
    }

    /// <summary>
    /// What a ghost made in the frame has only until its first frame: the kind's mask, set at its start,
    /// and the dragged block's training flag, which its first frame clears. A ghost moved in place is
    /// started and runs the frame at once.
    /// </summary>
    private static readonly HashSet<string> Transient = ["compatibilityMask", "effectiveTrainingDrag"];

    private static void Fields(StringBuilder sb, object o, Type type, int depth, HashSet<object> seen)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t.Assembly != typeof(Component).Assembly && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType) || Transient.Contains(f.Name)) continue;
                sb.Append(' ').Append(f.Name).Append('=');
                Value(sb, f.GetValue(o), depth, seen);
            }
    }

    private static void Value(StringBuilder sb, object? v, int depth, HashSet<object> seen)
    {
        switch (v)
        {
            case null: sb.Append('-'); return;
            // A destroyed object reads as none, except to a type test (a condition is told by its type).
            case HostObject h when h.IsDestroyed: sb.Append(Block.IsCondition(h as Block) ? "destroyed condition" : "-"); return;
            case SceneObject so: sb.Append(Path(so)); return;
            case Component c: sb.Append(c.GetType().Name).Append(':').Append(Path(c.gameObject)); return;
            case HostObject h: sb.Append(h.GetType().Name).Append(':').Append(h.name); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case float f: sb.Append(F(f)); return;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case Vector2 or Vector3 or Vector4 or Quaternion: sb.Append(V(v)); return;
            case IFormattable x when v.GetType().IsPrimitive || v.GetType().IsEnum: sb.Append(x.ToString(null, CultureInfo.InvariantCulture)); return;
            case bool b: sb.Append(b); return;
        }
        if (depth > 3 || !seen.Add(v)) { sb.Append(v.GetType().Name).Append("(again)"); return; }
        if (v is IEnumerable list)
        {
            sb.Append('[');
            bool first = true;
            foreach (var item in list)
            {
                if (!first) sb.Append(',');
                first = false;
                Value(sb, item, depth + 1, seen);
            }
            sb.Append(']');
            return;
        }
        sb.Append(v.GetType().Name).Append('{');
        var type = v.GetType();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                sb.Append(' ').Append(f.Name).Append('=');
                Value(sb, f.GetValue(v), depth + 1, seen);
            }
        sb.Append('}');
    }

    private static string Path(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Add(p.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static string V(object v) => v switch
    {
        Vector2 a => F(a.X) + "," + F(a.Y),
        Vector3 a => F(a.X) + "," + F(a.Y) + "," + F(a.Z),
        Vector4 a => F(a.X) + "," + F(a.Y) + "," + F(a.Z) + "," + F(a.W),
        Quaternion q => F(q.X) + "," + F(q.Y) + "," + F(q.Z) + "," + F(q.W),
        _ => v.ToString() ?? "",
    };

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
