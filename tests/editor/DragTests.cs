using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>The palette, the buttons on blocks, the trash over the palette and the pinch zoom, all through pointer events.</summary>
public sealed class DragTests
{
    private static Vector3 PaletteContent(EditorRig rig) => rig.Palette("Move").transform.parent!.position;

    [Fact]
    public void A_palette_drag_hands_the_gesture_to_the_new_block_and_the_palette_stays_put()
    {
        using var rig = new EditorRig();
        var before = PaletteContent(rig);
        var f = rig.Ui.Finger(0);
        var at = rig.EntryAt("Move");
        f.Down(at);
        rig.Host.Frames(1);
        for (int i = 1; i <= 5; i++) { f.MoveTo(at + new Vector2(0f, 40f * i)); rig.Host.Frames(1); }
        var held = DraggableItemsManager.instance!.currentItem;
        Assert.IsType<ActionBlock>(held);
        Assert.Same(held!.gameObject, PointerRouter.EventOf(0).DragTarget);
        // The block's middle follows the finger.
        Assert.Equal(at.X + 0f, held.transform.position.X + 75f, 2);
        Assert.False(PinchZoom.scrollEnabled);
        foreach (var p in Route(f.Position, new Vector2(at.X, 1040f), Grip(After(Start)))) { f.MoveTo(p); rig.Host.Frames(1); }
        f.Up();
        rig.Host.Frames(2);
        Assert.Equal("Move", Describe());
        Assert.Equal(before, PaletteContent(rig));
        Assert.True(PinchZoom.scrollEnabled);
        Assert.True(PinchZoom.zoomEnabled);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    [InlineData(1024, 768)]
    public void Every_palette_entry_can_be_reached_and_takes_the_finger(int w, int h)
    {
        using var rig = new EditorRig();
        rig.Ui.Screen(w, h);
        rig.Host.Frames(2);
        int swipes = 0;
        foreach (var name in PaletteScene.Entries)
        {
            var entry = rig.Palette(name);
            // Past the screen's edge: the strip is swiped along its lower margin, under the entries.
            for (int i = 0; i < 10 && entry.rectTransform!.worldRect is var r && r.x + r.width > w; i++, swipes++)
            {
                float y = r.y / 2f;
                rig.Ui.DragAt(new Vector2(w * 0.8f, y), new Vector2(w * 0.3f, y));
                rig.Host.Frames(10);
            }
            var rect = entry.rectTransform!.worldRect;
            Assert.True(rect.x >= 0f && rect.x + rect.width <= w, name + " lies off the screen at " + rect);
            Assert.Equal(entry.Path, rig.Ui.HitAt(new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f)));
        }
        Assert.Equal(w < 1920, swipes > 0);
        Assert.Equal("", Describe());
    }

    [Fact]
    public void In_training_a_palette_drag_that_stays_low_scrolls_the_palette_and_makes_no_block()
    {
        using var rig = new EditorRig(state: GAME_STATE.TRAINING);
        rig.Ui.Screen(1024, 768); // the strip overflows a narrow screen, so there is somewhere to scroll to
        rig.Host.Frames(2);
        var before = PaletteContent(rig);
        var at = rig.EntryAt("Led");
        rig.Ui.DragAlong([.. Route(at, at + new Vector2(-150f, 30f))]);
        Assert.Null(DraggableItemsManager.instance!.currentItem);
        Assert.Single(BlockManager.GetAllBlocks());
        Assert.InRange(PaletteContent(rig).X, before.X - 150f, before.X - 100f);
    }

    [Fact]
    public void The_recording_entry_without_recordings_asks_for_one_and_makes_no_block()
    {
        using var rig = new EditorRig();
        rig.DragNew("Record", After(Start));
        Assert.Equal("", Describe());
        var p = Assert.Single(Popups);
        Assert.Equal(Texts("$_0014$Registrazioni", "$_0015$Vai nella sezione Voice Modulator e registra qualcosa prima!"), (p.title, p.body));
    }

    [Fact]
    public void A_full_program_refuses_a_palette_block_and_ignores_the_rest_of_the_gesture()
    {
        using var rig = new EditorRig();
        Block last = Start;
        for (int i = 0; i < 62; i++)
        {
            var b = Make<PauseBlock>("Pause");
            BlockManager.ManualPlace(b, last);
            last = b;
        }
        rig.Host.Frames(1);
        int count = BlockManager.GetAllBlocks().Count;
        rig.DragNew("Move", new Vector2(900f, 800f));
        Assert.Equal(count, BlockManager.GetAllBlocks().Count);
        Assert.Empty(SceneObject.FindAll<ActionBlock>());
        var p = Assert.Single(Popups);
        Assert.Equal(Body("$_0017$Il tuo programma ha raggiunto la massima lunghezza consentita!\nTogli dei blocchi prima di aggiungerne altri."), p.body);
        Assert.True(PinchZoom.scrollEnabled);
    }

    [Fact]
    public void A_drag_that_starts_on_a_blocks_button_drags_the_block_and_opens_no_editor()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var pause = rig.Place<PauseBlock>("Pause", move);
        var widget = Flat(move.paramTime!.transform.position) + new Vector2(35f, 0f);
        // The dragged block centres itself under the finger.
        rig.DragFrom(widget, new Vector2(widget.X, 1040f), new Vector2(1200f, 1040f), Grip(After(pause) + new Vector2(30f, 0f)));
        Assert.Null(TooltipManager.ActiveTooltip);
        Assert.Equal("Pause Move", Describe());
        // A tap on the same button opens its editor.
        rig.Ui.Tap(Chain()[1].GetComponent<ActionBlock>()!.paramTime!);
        Assert.IsType<TimeTooltip>(TooltipManager.ActiveTooltip);
    }

    [Fact]
    public void A_completed_hold_shows_the_trash_over_the_palette_and_the_lift_puts_the_palette_back()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var palette = rig.Host.Find("BlocksProg/Palette")!;
        var home = palette.transform.parent;
        int index = palette.transform.GetSiblingIndex();
        var f = rig.Ui.Finger(0);
        f.Down(Middle(move));
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        var trash = BlockManager.instance!.trashZone!;
        Assert.True(rig.Ui.Shows(trash.Path));
        Assert.Same(trash.transform.parent, palette.transform.parent);
        Assert.Equal(trash.transform.GetSiblingIndex() - 1, palette.transform.GetSiblingIndex());
        f.Up();
        rig.Host.Frames(2);
        Assert.False(rig.Ui.Shows(trash.Path));
        Assert.Same(home, palette.transform.parent);
        Assert.Equal(index, palette.transform.GetSiblingIndex());
    }

    private static float Zoom => DraggableItemsManager.currentScale.X;

    [Fact]
    public void Pinching_out_enlarges_the_program_within_the_clamp_and_a_held_block_stops_it()
    {
        using var rig = new EditorRig();
        var zoom = SceneObject.FindFirst<PinchZoom>()!;
        Assert.Equal(1f, Zoom);
        var move = rig.Place<ActionBlock>("Move");
        float now = Zoom;
        var f0 = rig.Ui.Finger(0);
        var f1 = rig.Ui.Finger(1);
        var at = Middle(move);
        f0.Down(at);
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        f0.MoveTo(at + new Vector2(0f, 100f));
        rig.Host.Frames(1);
        f1.Down(new Vector2(1500f, 300f));
        rig.Host.Frames(1);
        for (int i = 1; i <= 10; i++) { f1.MoveTo(new Vector2(1500f + 40f * i, 300f)); rig.Host.Frames(1); }
        Assert.Equal(now, Zoom);
        f1.Up();
        f0.Up();
        rig.Host.Frames(2);

        rig.Ui.Pinch(new Vector2(900f, 700f), 200f, 400f);
        float grown = Zoom;
        Assert.True(grown > 1f, "pinching out did not enlarge: " + grown);
        Assert.Equal(new Vector3(grown, grown, 0f), BlockManager.instance!.blocksContainer!.transform.localScale);
        Assert.Equal(1f / grown, BlockManager.instance.trashZone!.transform.localScale.X, 4);
        rig.Ui.Pinch(new Vector2(900f, 700f), 100f, 1800f, 1f);
        Assert.Equal(zoom.baseScale * zoom.maxZoomFactor, Zoom, 4);
        rig.Ui.Pinch(new Vector2(900f, 700f), 1700f, 50f, 1f);
        Assert.Equal(zoom.baseScale * zoom.minZoomFactor, Zoom, 4);
    }

    [Fact]
    public void Without_an_editor_the_zoom_starts_at_one_and_applies_no_scale()
    {
        using var rig = new EditorRig();
        var content = DraggableItemsManager.instance!.gameObject;
        HostObject.Destroy(content.GetComponent<DraggableItemsManager>()!);
        rig.Host.Frames(1);
        DraggableItemsManager.instance = null;
        Assert.Equal(Vector2.Zero, DraggableItemsManager.currentScale);
        var o = new SceneObject("LoneZoom", rect: true);
        var zoom = o.AddComponent<PinchZoom>();
        rig.Host.Frames(2);
        Assert.Equal(1f, zoom.baseScale);
        Assert.Equal(1f, zoom.scaleFactor);
        var s = content.transform.localScale;
        Assert.True(float.IsFinite(s.X) && s.X > 0f, "the container took the scale " + s);
    }
}
