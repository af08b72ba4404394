using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>Taking blocks out: the trash, stacks closing up, containers leaving their contents, refused drops.</summary>
public sealed class DeleteTests
{
    [Fact]
    public void A_stack_main_on_the_trash_leaves_its_members_with_the_next_one_as_main()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var sound = rig.PlaceBelow<AudioBlock>("Sound", move);
        var led = rig.PlaceBelow<LedBlock>("Led", sound);
        rig.Place<PauseBlock>("Pause", move);
        Assert.Equal("Move[Sound,Led] Pause", Describe());
        rig.DragToTrash(move);
        Assert.Equal("Sound[Led] Pause", Describe());
        Assert.Equal("block_2", sound.name);
        Assert.Equal("stack_block_3", led.name);
        Assert.Equal(After(Start), Flat(sound.transform.position));
        Assert.Equal(Below(sound), Flat(led.transform.position));
        Assert.True(((IStackable)sound).IsMain());
        Assert.Same(sound, ((IStackable)led).GetMain());
        Assert.Empty(Popups);
    }

    [Fact]
    public void Dragging_a_stack_main_away_makes_the_member_below_the_main_with_its_time_shown()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var led = rig.PlaceBelow<LedBlock>("Led", move);
        var pause = rig.Place<PauseBlock>("Pause", move);
        Assert.Equal("---", led.paramTimeTxt!.text);
        rig.DragVia(move, new Vector2(Middle(move).X, 1040f), new Vector2(1200f, 1040f), Grip(After(pause) + new Vector2(40f, 0f)));
        Assert.Equal("Led Pause Move", Describe());
        Assert.Equal("2 s", led.paramTimeTxt.text);
        Assert.True(led.paramTime!.GetComponent<Button>()!.interactable);
        Assert.Equal("block_2", led.name);
    }

    [Fact]
    public void A_repeat_block_on_the_trash_leaves_its_contents_in_its_place()
    {
        using var rig = new EditorRig();
        var loop = rig.Place<ForBlock>("For");
        rig.PlaceInside<LedBlock>("Led", loop, 1);
        rig.PlaceInside<ActionBlock>("Move", loop, 1);
        rig.Place<PauseBlock>("Pause", loop);
        Assert.Equal("For(Move Led) Pause", Describe());
        // Held on its own front part: a container is drawn behind the blocks in its body.
        rig.DragToTrash(loop, Flat(loop.transform.position) + new Vector2(25f, 0f));
        Assert.Equal("Move Led Pause", Describe());
    }

    [Fact]
    public void An_if_deleted_from_the_front_of_a_body_leaves_true_then_false_then_its_follower()
    {
        using var rig = new EditorRig();
        var loop = rig.Place<ForBlock>("For");
        var pause = rig.PlaceInside<PauseBlock>("Pause", loop, 1);
        var branch = rig.PlaceInside<IfBlock>("If", loop, 1);
        rig.PlaceInside<ActionBlock>("Move", branch, 0);
        rig.PlaceInside<LedBlock>("Led", branch, 1);
        Assert.Equal("For(If(Move|Led) Pause)", Describe());
        BlockManager.Delete(branch);
        rig.Host.Frames(1);
        Assert.Equal("For(Move Led Pause)", Describe());
        Assert.Same(pause, loop.GetLastInside(0));
    }

    [Fact]
    public void A_placed_block_dropped_where_it_never_found_a_place_leaves_no_link_behind()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var pause = rig.Place<PauseBlock>("Pause", move);
        var led = rig.Place<LedBlock>("Led", pause);
        var f = rig.Ui.Finger(0);
        f.Down(Middle(pause));
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        f.MoveTo(new Vector2(1500f, 1000f));
        rig.Host.Frames(2);
        f.Up();
        rig.Host.Frames(2);
        Assert.Equal("Move Led", Describe());
        Assert.Same(led, move.next);
        Assert.Equal(After(move), Flat(led.transform.position));
        Assert.Equal(Body("$_0020$Posizione blocco non valida!"), Assert.Single(Popups).body);
    }

    [Fact]
    public void A_sound_after_a_press_condition_is_refused_with_its_own_message()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var cond = rig.Place<ConditionBlock>("ConditionSingle", move);
        Assert.Equal(ConditionType.PRESS, cond.Condition);
        rig.DragNew("Sound", After(cond));
        Assert.Equal("Move ConditionSingle", Describe());
        var p = Assert.Single(Popups);
        Assert.Equal(Texts("$_0016$ATTENZIONE", "$_0021$Non puoi posizionare un blocco audio dopo una condizione PULSANTE."), (p.title, p.body));
    }

    [Fact]
    public void Removing_the_block_between_a_press_condition_and_a_sound_takes_the_sound_too()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var cond = rig.Place<ConditionBlock>("ConditionSingle", move);
        cond.TooltipResponse("condition_sound");
        var pause = rig.Place<PauseBlock>("Pause", cond);
        cond.TooltipResponse("condition_press");
        rig.Place<AudioBlock>("Sound", pause);
        Assert.Equal("Move ConditionSingle Pause Sound", Describe());
        rig.DragToTrash(pause);
        Assert.Equal("Move ConditionSingle", Describe());
        Assert.Equal(Body("$_0018$Un blocco audio non può trovarsi dopo una condizione PULSANTE."), Assert.Single(Popups).body);
    }

    [Fact]
    public void Deleting_the_only_block_before_a_condition_takes_the_condition_too()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        rig.Place<ConditionBlock>("ConditionSingle", move);
        rig.DragToTrash(move);
        Assert.Equal("", Describe());
    }

    [Fact]
    public void A_full_program_refuses_a_new_block_from_the_palette()
    {
        using var rig = new EditorRig();
        Block last = Start;
        for (int i = 0; i < 52; i++) last = rig.Place<PauseBlock>("Pause", last);
        int before = BlockManager.GetAllBlocks().Count;
        rig.DragNew("Move", After(Start));
        Assert.Equal(before, BlockManager.GetAllBlocks().Count);
        var p = Assert.Single(Popups);
        Assert.Equal(Body("$_0017$Il tuo programma ha raggiunto la massima lunghezza consentita!\nTogli dei blocchi prima di aggiungerne altri."), p.body);
    }

    [Fact]
    public void A_recording_block_without_recordings_shows_the_message_and_keeps_the_program()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var record = EditorRig.Make<AudioBlock>("Record");
        BlockManager.ManualPlace(record, move);
        record.InitializeParameters();
        rig.Host.Frames(1);
        var p = Assert.Single(Popups);
        Assert.Equal(Texts("$_0022$ATTENZIONE!", "$_0023$Il programma utilizza il Blocco Registrazione, ma non è più disponibile. Vai su Voice Modulator e registra un audio per caricare il programma."), (p.title, p.body));
        p.callback!(ResponsePopup.OK);
        rig.Host.Frames(2);
        Assert.Equal("Move Record", Describe());
        Assert.Same(move, Chain()[0]);
    }

    [Fact]
    public void A_placed_repeat_block_dragged_in_place_keeps_its_contents()
    {
        using var rig = new EditorRig();
        var loop = rig.Place<ForBlock>("For");
        rig.PlaceInside<ActionBlock>("Move", loop, 1);
        rig.Place<PauseBlock>("Pause", loop);
        // Held between its body's last block and its edge, lifted straight up and away: its ghost keeps
        // the place and the contents. (The block jumps to sit centred under the finger.)
        var head = Flat(loop.transform.position) + new Vector2(205f, 0f);
        var f = rig.Ui.Finger(0);
        f.Down(head);
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        foreach (var p in new[] { head + new Vector2(0f, 20f), head + new Vector2(0f, 320f), new Vector2(900f, 1060f) })
        {
            f.MoveTo(p);
            rig.Host.Frames(2);
        }
        Assert.Equal("hold", loop.name);
        Assert.Equal(200f, loop.Width);
        f.Up();
        rig.Host.Frames(2);
        Assert.Equal("For(Move) Pause", Describe());
        Assert.Equal(275f, Chain()[0].Width);
        Assert.Null(rig.Host.Find("hold"));
    }
}
