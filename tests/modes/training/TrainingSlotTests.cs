/*
 * Drives the training level through simulated touches and compares the palette, the slots and the
 * check button with expected text outlines. Each test builds its own rig, whose disposal at the
 * end of the test also fails it if an exception was logged. Tests that drag a block first open a
 * level, tap FirstPlay and wait for the reference run to end, and only then use Drop, DragTile or
 * Lift. The outlines are read through static helpers from the one live training screen, so they
 * describe the state at the moment of the call and need the drag's frames to have run.
 */
using System.Numerics;
using Game;
using Platform;
using Tests.Editor;
using static Tests.Modes.Training.TrainingRig;

namespace Tests.Modes.Training;

/// <summary>The palette of each level, the row of slots, and the child's drags between them.</summary>
public sealed class TrainingSlotTests
{
    private static RectTransform PaletteContent => (RectTransform)Screen.tabContainer!;

    /// <summary>
    /// The button panel's home: outside a drag it is expected here at sibling index 3, and during
    /// one under the dragged block's parent at index 0.
    /// </summary>
    private static Transform Root => Screen.transform.parent!;

    /// <summary>
    /// Widths follow 320 a tile with a floor of seven tiles: two, five or seven tiles give 7 * 320
    /// = 2240, eight give 2560 and thirteen give 4160.
    /// </summary>
    [Theory]
    [InlineData(1, "T_Move T_TurnRight", 2240f)]
    [InlineData(4, "T_Move T_TurnRight T_Led1 T_Led2 T_Led3", 2240f)]
    [InlineData(7, "T_Move T_Sound1 T_Sound2 T_Sound3 T_Sound4 T_Sound5 T_TurnLeft", 2240f)]
    [InlineData(8, "T_Move T_MoveBack T_Sound1 T_Sound2 T_Sound3 T_Sound4 T_Sound5 T_Pause", 2560f)]
    [InlineData(10, "T_Move T_MoveBack T_TurnRight T_TurnLeft T_Pause T_Led1 T_Led2 T_Led3 T_Sound1 T_Sound2 T_Sound3 T_Sound4 T_Sound5", 4160f)]
    public void Each_level_has_its_tiles_the_palette_widening_past_seven(int level, string tiles, float width)
    {
        // Nine is one below the highest level in the data; a level's button has to be open on the
        // map before Level can tap it.
        using var rig = new TrainingRig(levels: 9, sounds: 4);
        rig.Level(level);
        Assert.Equal(tiles, Palette());
        Assert.Equal(width, PaletteContent.sizeDelta.X);
        // The sound tiles show their sounds' names, in the phone's language.
        if (tiles.Contains("Sound", StringComparison.Ordinal))
            Assert.Equal(["Hello", "Happy", "Surprise", "Laugh", "Beep"],
                Enumerable.Range(1, 5).Select(i => Tile("Sound" + i).transform.Find("Block/Param_Select/Text")!.GetComponent<Label>()!.text));
        // Another level of the same visit widens the palette from the scene's width again.
        rig.Ui.Tap(Scene + "/Shell/BackButton");
        // Level waits only for the token's walk, so the return to the map gets its own time before
        // the next tap.
        rig.Host.Seconds(0.6f);
        rig.Level(level);
        Assert.Equal(width, PaletteContent.sizeDelta.X);
    }

    [Fact]
    public void A_palette_wider_than_the_screen_scrolls_sideways_to_its_last_tiles()
    {
        using var rig = new TrainingRig(connect: true, levels: 9, sounds: 4);
        rig.Level(10);
        rig.FirstPlay();
        rig.UntilRunEnds();
        Assert.False(rig.Ui.Shows(Tile("Sound5").Path));
        // The finger starts on a tile's block and goes straight left, so the same touch could lift
        // the tile or scroll; the null currentItem below shows that it only scrolled.
        var from = Middle(Tile("Led1").GetComponentInChildren<Block>()!);
        rig.Ui.DragAlong([.. EditorRig.Route(from, from - new Vector2(1400f, 0f))]);
        rig.Host.Seconds(0.5f);
        Assert.Null(DraggableItemsManager.instance!.currentItem);
        Assert.True(rig.Ui.Shows(Tile("Sound5").Path));
        // Drop aims at the tile's present position, so Sound5 can be grabbed only once the scroll
        // has brought it on screen.
        rig.Drop("Sound5", 5);
        Assert.Equal("_ _ _ _ _ Sound(5)", Outline());
    }

    [Fact]
    public void A_second_pause_ends_the_palette_and_a_fourteenth_tile_has_no_spot()
    {
        using var rig = new TrainingRig();
        var t = (string n) => Resources.Load<SceneObject>(BlockTemplates.Folder + n)!;
        // The pool is replaced before the level is opened, because the palette is built from it on
        // entry. The second Pause is itself left out, and so is the TurnLeft after it.
        LevelManager.instance!.levels[0].blockPool = [t("Move"), t("Pause"), t("TurnRight"), t("Pause"), t("TurnLeft")];
        rig.Level(1);
        Assert.Equal("T_Move T_Pause T_TurnRight", Palette());

        rig.Ui.Tap(Scene + "/Shell/BackButton");
        rig.Host.Seconds(0.6f);
        // Led becomes three tiles and Sound five, so with the five single blocks the thirteen
        // spots are full, and the closing Led finds none and is logged.
        LevelManager.instance.levels[0].blockPool = [t("Led"), t("Sound"), t("Move"), t("MoveBack"), t("TurnRight"), t("TurnLeft"), t("Pause"), t("Led")];
        rig.Level(1);
        Assert.Equal(13, Palette().Split(' ').Length);
        Assert.EndsWith("T_TurnLeft T_Pause", Palette());
        Assert.True(rig.Host.Logged("Training palette: no spot left for the tile T_Led (13 at most)", LogLevel.Warning));

        // Ended early past the seventh tile, the palette still widens to reach its last ones.
        rig.Ui.Tap(Scene + "/Shell/BackButton");
        rig.Host.Seconds(0.6f);
        LevelManager.instance.levels[0].blockPool = [t("Led"), t("Sound"), t("Pause"), t("Move"), t("Pause"), t("TurnLeft")];
        rig.Level(1);
        Assert.Equal("T_Led1 T_Led2 T_Led3 T_Sound1 T_Sound2 T_Sound3 T_Sound4 T_Sound5 T_Pause T_Move", Palette());
        // Three Led, five Sound, Pause and Move make ten tiles, three past the seventh, hence the
        // 3 extra tile widths.
        Assert.Equal(GUI_Training.PaletteTiles * GUI_Training.TileWidth + 3 * GUI_Training.TileWidth, PaletteContent.sizeDelta.X);
    }

    [Fact]
    public void Four_slots_stand_in_a_row_as_wide_as_they_are()
    {
        using var rig = new TrainingRig(levels: 4, sounds: 2);
        rig.Level(5);
        Assert.Equal(["BlockSlot_0", "BlockSlot_1", "BlockSlot_2", "BlockSlot_3"], Screen.slotContainer!.gameObject.Children.Select(c => c.name));
        // Slots stand 230 apart, so the container must be 4 * 230 = 920 wide.
        Assert.Equal([0f, 230f, 460f, 690f], Screen.slots.Select(s => s.gameObject.rectTransform!.anchoredPosition.X));
        Assert.Equal(920f, Screen.slotContainer.sizeDelta.X);
        Assert.Equal("_ _ _ _", Outline());
    }

    [Fact]
    public void The_child_fills_replaces_lifts_and_throws_away_blocks()
    {
        using var rig = new TrainingRig(connect: true, levels: 3, sounds: 1);
        rig.Level(4);
        rig.FirstPlay();
        rig.UntilRunEnds();
        rig.Host.Frames(1);
        var check = Screen.checkButton!;
        Assert.False(check.interactable);

        // An LED block keeps its tile's mode; another block dropped on it replaces it.
        rig.Drop("Led2", 0);
        Assert.Equal("Led(SYNCH) _ _", Outline());
        var led = Screen.slots[0].block!;
        // Changes the logic the tile would instantiate to values unlike the defaults, so that the
        // (2, 2) read from the dropped block further down cannot have come from the tile.
        var tileMove = Tile("Move").GetComponent<DraggableItemInstantiator>()!.ObjectToInstantiate!.GetComponent<MoveLogic>()!;
        (tileMove.intensity, tileMove.time) = (3f, 4f);
        rig.Drop("Move", 0);
        // Gives the replaced LED block a frame to be destroyed before it is tested.
        rig.Host.Frames(1);
        Assert.Equal("Move _ _", Outline());
        // The local still holds its reference, so this passes only because a destroyed block
        // compares equal to null.
        Assert.True(led == null);

        // A move block carries its defaults, whatever its tile gave it.
        var move = (WheelLogic)Screen.slots[0].block!.GetLogic()!;
        Assert.Equal((2f, 2f), (move.intensity, move.time));
        // A block's own slot counts as empty for that block: the one in slot 0 gets 0, while a
        // palette tile gets the next free slot, 1.
        Assert.Equal((0, 1), (Screen.FindFirstEmptySlot(Screen.slots[0].block!.gameObject), Screen.FindFirstEmptySlot(Tile("Move"))));

        rig.Drop("Led3", 1);
        // Two of three slots are filled; the check turns on only when none is empty.
        Assert.False(check.interactable);
        rig.Drop("TurnRight", 2);
        Assert.Equal("Move Led(FLASH) TurnRight", Outline());
        Assert.True(check.interactable);

        // A check leaves its marks; lifting a block turns the check off and clears its slot's mark.
        rig.Check();
        rig.UntilRunEnds();
        rig.Host.Frames(1);
        // Which blocks are right depends on the generated reference, so the test asks only that no
        // slot is left without a mark.
        Assert.DoesNotContain(Outline().Split(' '), s => !s.EndsWith('+') && !s.EndsWith('x'));
        var turn = Screen.slots[2].block!;
        var f = rig.Ui.Finger(0);
        var at = Middle(turn);
        f.Down(at);
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        // The hold alone, before any movement, already takes the block out: the check goes off and
        // this slot's mark clears, while slot 0 keeps its own.
        Assert.False(check.interactable);
        Assert.Equal(SlotState.EMPTY, Screen.slots[2].state);
        Assert.NotEqual(SlotState.EMPTY, Screen.slots[0].state);
        // While it is dragged the buttons lie under the blocks.
        foreach (var p in EditorRig.Route(at, at + new Vector2(0f, 150f)).Skip(1)) { f.MoveTo(p); rig.Host.Frames(1); }
        Assert.Equal(Screen.buttonPanel!.parent, turn.transform.parent);
        Assert.Equal(0, Screen.buttonPanel.GetSiblingIndex());
        // Back on its own slot: the same block, no mark.
        foreach (var p in EditorRig.Route(at + new Vector2(0f, 150f), SlotPoint(2)).Skip(1)) { f.MoveTo(p); rig.Host.Frames(1); }
        f.Up();
        rig.Host.Frames(2);
        Assert.Same(turn, Screen.slots[2].block);
        Assert.True(turn.transform.IsChildOf(SlotObject(2).transform));
        Assert.Equal(SlotState.EMPTY, Screen.slots[2].state);
        Assert.True(check.interactable);
        Assert.Equal(Root, Screen.buttonPanel.parent);
        Assert.Equal(3, Screen.buttonPanel.GetSiblingIndex());

        // Dropped away from every slot, a block is gone.
        rig.Lift(1, new Vector2(300f, 600f));
        rig.Host.Frames(1);
        Assert.Equal("Move _ TurnRight", Outline(marks: false));
        Assert.False(check.interactable);

        // A tile dropped on the trash: the slots stay as they are, the buttons go back.
        int blocks = SceneObject.FindAll<Block>().Length;
        // The count covers blocks wherever they are in the scene, so an equal count afterwards
        // shows that the dragged block was destroyed and not just kept out of the slots.
        rig.DragTile("Move", Trash);
        rig.Host.Frames(1);
        Assert.Equal(blocks, SceneObject.FindAll<Block>().Length);
        Assert.Equal("Move _ TurnRight", Outline(marks: false));
        Assert.Equal(Root, Screen.buttonPanel.parent);
        Assert.Equal(3, Screen.buttonPanel.GetSiblingIndex());
        Assert.False(rig.Ui.Shows(Scene + "/Blocks/Trash"));
    }

    [Fact]
    public void A_block_held_in_its_slot_and_let_go_without_a_move_stays_and_the_check_follows_the_slots()
    {
        using var rig = new TrainingRig(connect: true);
        rig.Level(1);
        rig.FirstPlay();
        rig.UntilRunEnds();
        var reference = LevelManager.instance!.sequence.Select(o => o.GetComponent<Block>()!).ToList();
        var check = Screen.checkButton!;
        // Presses past the hold time and lifts without moving. The check must be off while the
        // block is held, whether or not the slots were full before.
        void HoldStill(int slot)
        {
            var f = rig.Ui.Finger(0);
            f.Down(Middle(Screen.slots[slot].block!));
            rig.Host.Frames(1);
            rig.Host.Seconds(Hold);
            Assert.False(check.interactable);
            f.Up();
            rig.Host.Frames(2);
        }
        rig.Drop(TrainingTemplates.TileFor(reference[0]), 0);
        var held = Screen.slots[0].block!;
        HoldStill(0);
        // Slot 1 is still empty, so putting the block back must not turn the check on.
        Assert.False(check.interactable);
        rig.Drop(TrainingTemplates.TileFor(reference[1]), 1);
        Assert.True(check.interactable);
        HoldStill(0);
        Assert.Same(held, Screen.slots[0].block);
        Assert.True(held.transform.IsChildOf(SlotObject(0).transform));
        // With both slots filled, the same hold turns the check off and the release turns it on
        // again.
        Assert.True(check.interactable);
    }

    [Fact]
    public void A_block_from_the_palette_keeps_its_speed_and_time_editors_shut()
    {
        using var rig = new TrainingRig(connect: true, levels: 3, sounds: 1);
        rig.Level(3);
        rig.FirstPlay();
        rig.UntilRunEnds();
        rig.Drop("MoveBack", 0);
        var block = Screen.slots[0].block!;
        var time = block.transform.Find("Param_Time")!.gameObject;
        Assert.False(time.GetComponent<Button>()!.interactable);
        Assert.False(block.transform.Find("Param_Speed2")!.GetComponent<Button>()!.interactable);
        // Lifted by its time widget into the next slot, and tapped there: nothing opens.
        rig.HoldAndDrag(((RectTransform)time.transform).worldRect.center, SlotPoint(1) + new Vector2(0f, 45f));
        Assert.Equal("_ MoveBack _", Outline());
        rig.Ui.Tap(time);
        // The rig's disposal looks only for messages containing "Exception", so this error text
        // has to be searched for here.
        Assert.DoesNotContain(rig.Host.Errors, e => e.Message.Contains("TooltipManager", StringComparison.Ordinal));
        Assert.Empty(Popups);
    }

    [Theory]
    [InlineData("Pause", 5)]
    [InlineData("Led1", 4)]
    public void A_block_with_a_time_editor_and_no_speed_editor_has_it_shut_too(string tile, int level)
    {
        using var rig = new TrainingRig(connect: true, levels: level - 1, sounds: 2);
        rig.Level(level);
        rig.FirstPlay();
        rig.UntilRunEnds();
        rig.Drop(tile, 1);
        var time = Screen.slots[1].block!.transform.Find("Param_Time")!;
        Assert.False(time.GetComponent<Button>()!.interactable);
        // The widget's child images must not catch touches either; the widget's own image is left
        // out of the rule.
        Assert.DoesNotContain(time.GetComponentsInChildren<ImageView>(true), i => i.gameObject != time.gameObject && i.raycastTarget);
    }

    [Fact]
    public void On_a_screen_of_2560_by_1440_a_block_drops_into_the_slot_under_its_middle()
    {
        using var rig = new TrainingRig(connect: true, levels: 4, sounds: 2, screen: (2560, 1440));
        Assert.Equal(4f / 3f, BlockManager.instance!.canvas!.scaleFactor, 4);
        rig.Level(5);
        rig.FirstPlay();
        rig.UntilRunEnds();
        // Over the right part of slot 1, nearer its middle than slot 2's.
        var point = SlotPoint(1) + new Vector2(130f, 0f);
        // At a scale of 4/3 the slots' 230 spacing is about 307 on screen, so a point 130 from
        // slot 1 is about 177 from slot 2. Measured against an unscaled 230 it would be only 100
        // from slot 2, and the wrong slot would win.
        Assert.True(Vector2.Distance(point, SlotPoint(1)) < Vector2.Distance(point, SlotPoint(2)));
        rig.DragTile("MoveBack", point);
        Assert.Equal("_ MoveBack _ _", Outline());
        // The block snaps to the slot's middle and does not keep the 130 offset of the drop.
        Assert.True(Vector2.Distance(SlotPoint(1), Middle(Screen.slots[1].block!)) < 0.01f);
    }

    /// <summary>
    /// The names cover a well-formed index beyond the four slots, a name without the slot prefix,
    /// and a prefix followed by no number. The block must reach slot 0 in each case.
    /// </summary>
    [Theory]
    [InlineData("BlockSlot_9", "Move _ _ _")]
    [InlineData("Sticker", "Move _ _ _")]
    [InlineData("BlockSlot_x", "Move _ _ _")]
    public void A_collider_that_is_no_slot_of_the_level_is_no_slot(string parent, string outline)
    {
        using var rig = new TrainingRig(connect: true, levels: 4, sounds: 2);
        rig.Level(5);
        rig.FirstPlay();
        rig.UntilRunEnds();
        // A stranger's collider right where the block's middle will be, over slot 0 and nearer than its collider.
        var holder = new SceneObject(parent, Screen.slotContainer!, rect: true);
        var stranger = BlockTemplates.Part(holder, "Collider", 0f, 0f, 60f, 60f);
        stranger.AddComponent<BoxCollider>().fitRect = true;
        var drop = SlotPoint(0) + new Vector2(0f, 60f);
        // Moving left by 30, half the part's width of 60, centres the collider on the drop point;
        // 270 does the same for the later drop at 300.
        stranger.transform.position = new Vector3(drop - new Vector2(30f, 0f), 0f);
        rig.DragTile("Move", drop);
        Assert.Equal(outline, Outline());
        // Alone, it leaves the block nowhere to go.
        stranger.transform.position = new Vector3(270f, 600f, 0f);
        rig.DragTile("TurnLeft", new Vector2(300f, 600f));
        Assert.Equal(outline, Outline());
        // The stranger's collider lies under this drop, yet the logged overlap count is 0, so it
        // was rejected before counting.
        Assert.True(rig.Host.Logged("SLOT OVERLAPPING - 0"));
    }
}
