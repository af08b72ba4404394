/*
 * Checks the tutorial's placing and parameter steps by playing small scripted tutorials in the
 * block editor. Each test hands TutorialRig a JSON script and closes the opening popup with Ok, so
 * that the first action step starts before the ghost or the drag hand is looked at. Dragging a
 * palette entry to the ghost completes a placing step, and Describe() gives the resulting program
 * as text. LiveTutorial holds the state that the steps share, such as the last placed blocks, the
 * hand and its timer, so what a test finds there depends on the drops made before.
 */
using System.Numerics;
using Game;
using Platform;
using Tutorial;
using static Tests.Editor.EditorRig;
using static Tests.Modes.Tutorial.Fixture;
using static Tests.Modes.Tutorial.TutorialRig;

namespace Tests.Modes.Tutorial;

/// <summary>The placing steps: ghost blocks where the next block goes, the drag hand, and the placed block's report.</summary>
public sealed class GhostTests
{
    /// <summary>
    /// Looks the ghost up again at every use, so a value needed after a drop has to be saved before
    /// it.
    /// </summary>
    private static Vector2 GhostAt => Flat(Ghost.transform.position);

    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;

    [Fact]
    public void The_bodies_of_a_conditional_take_their_ghosts_in_turn_and_the_next_block_goes_after_it()
    {
        // Placing steps use up the names in the first list from left to right. Steps 1, 3, 4 and 6
        // place here, so they take If, Pause, Pause and Move, and the last popup is step 7.
        using var rig = new TutorialRig(content: Json(["If", "Pause", "Pause", "Move"], Popup(), Act("PLACE", "Palette", "Entry_If"), Popup(),
            Act("PLACE_BLUE_VALID", "Palette", "Entry_Pause"), Act("PLACE_BLUE_NOT_VALID", "Palette", "Entry_Pause"), Popup(),
            Act("PLACE", "Palette", "Entry_Move"), Popup()));
        rig.Ok();
        Assert.True(Near(After(Start), GhostAt));
        rig.DragToGhost(Palette("Entry_If"), 350f);
        var branch = Assert.IsType<IfBlock>(LiveTutorial.lastMainPlaced);
        Assert.Equal("If(|)", Describe());

        rig.Ok();
        Assert.True(Near(Entry(branch, 0), GhostAt), "no ghost in the TRUE branch");
        rig.DragToGhost(Palette("Entry_Pause"));
        Assert.Equal("If(Pause|)", Describe());
        // Holds the conditional itself and not the Pause just dropped into it, so it tells whose
        // FALSE branch comes next.
        Assert.Equal(branch, LiveTutorial.lastBluePlaced);
        Assert.True(Near(Entry(branch, 1), GhostAt), "no ghost in the FALSE branch");
        rig.DragToGhost(Palette("Entry_Pause"));
        Assert.Equal("If(Pause|Pause)", Describe());

        rig.Ok();
        Assert.True(Near(After(branch), GhostAt), "no ghost after the conditional");
        Assert.True(LiveTutorial.lastBluePlaced == null);
        rig.DragToGhost(Palette("Entry_Move"));
        Assert.Equal("If(Pause|Pause) Move", Describe());
        Assert.Equal("step 7 POPUP, registry 3, template 4", Outline());
        Assert.DoesNotContain(Popups, p => p.title != Localization.getTranslationByKey("$_0004$TUTORIAL"));
    }

    [Fact]
    public void A_stacked_drop_changes_only_the_last_stacked_block()
    {
        using var rig = new TutorialRig(content: Json(["Move", "Led", "Pause"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup(),
            Act("PLACE_STACK", "Palette", "Entry_Led"), Popup(), Act("PLACE", "Palette", "Entry_Pause"), Popup()));
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Move"));
        var move = Chain()[0];
        rig.Ok();
        Assert.True(Near(Below(move), GhostAt));
        rig.DragToGhost(Palette("Entry_Led"));
        Assert.Equal("Move[Led]", Describe());
        // A stacked block leaves lastMainPlaced alone and is kept in lastStackPlaced instead. That
        // is why the next main ghost is expected after Move and not after Led.
        Assert.Equal(move, LiveTutorial.lastMainPlaced);
        Assert.IsType<LedBlock>(LiveTutorial.lastStackPlaced);
        rig.Ok();
        Assert.True(Near(After(move), GhostAt));
        rig.DragToGhost(Palette("Entry_Pause"));
        Assert.Equal("Move[Led] Pause", Describe());
    }

    [Fact]
    public void A_ghost_only_draws_and_is_no_part_of_the_program()
    {
        using var rig = new TutorialRig(content: Json(["For"], Popup(), Act("PLACE", "Palette", "Entry_For"), Popup()));
        rig.Ok();
        var ghost = Ghost;
        Assert.Equal(BlockManager.instance!.blocksContainer, ghost.Parent);
        // Inactive children are searched too. One component of another type, such as a Block or a
        // listener, anywhere below the ghost fails the test.
        Assert.All(ghost.GetComponentsInChildren<Component>(includeInactive: true),
            c => Assert.True(c is Transform or ImageView or TextureView, c.GetType().Name + " on " + c.gameObject.Path));
        Assert.NotNull(ghost.GetComponent<TextureView>());
        Assert.Equal(0.5f, ghost.GetComponent<TextureView>()!.color.W);
        Assert.Equal([Start], BlockManager.GetAllBlocks());
        Assert.True(Start.next == null);
        Assert.Null(rig.Host.Find(BlockManager.instance.blocksContainer!.Path + "/hold"));
        // A drop there still lays the real block out where the ghost stood.
        var at = GhostAt;
        rig.DragToGhost(Palette("Entry_For"), 200f);
        Assert.Equal("For()", Describe());
        Assert.True(Near(at, Flat(Chain()[0].transform.position)));
    }

    // ---- the drag hand ----

    [Theory]
    [InlineData(400f, 0.5f)]
    [InlineData(1200f, 1.2f)]
    [InlineData(2000f, 1.5f)]
    public void The_hand_takes_a_thousandth_of_a_second_per_unit_between_half_a_second_and_one_and_a_half(float distance, float cycle)
    {
        using var rig = new TutorialRig(content: Json(["Move"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup()));
        rig.Ok();
        var canvas = SceneObject.Find(Root)!;
        var from = new SceneObject("From", canvas.transform, rect: true);
        var to = new SceneObject("To", canvas.transform, rect: true);
        from.transform.position = new Vector3(100f, 100f, 0f);
        // The factors 0.6 and 0.8 make a 3-4-5 triangle, so the two points lie exactly the given
        // distance apart: for 400 the offsets are 240 and 320.
        to.transform.position = new Vector3(100f + distance * 0.6f, 100f + distance * 0.8f, 0f);
        LiveTutorial.CreateDragHand(from, to);
        // 400 units would give 0.4 s and is raised to 0.5, 1200 gives 1.2 s, and 2000 would give 2
        // s and is cut to 1.5. The comparison is to three decimals.
        Assert.Equal(cycle, LiveTutorial.handTimer.duration, 3);
    }

    [Fact]
    public void The_hand_glides_from_its_palette_item_to_the_ghost_fading_in_and_out()
    {
        using var rig = new TutorialRig(content: Json(["Move"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup()));
        rig.Ok();
        var hand = LiveTutorial.lastHand!;
        // The hand is two objects: lastHand is the picture, which fades, and its parent HAND is
        // what moves.
        var outer = hand.transform.parent!;
        Assert.Equal("HAND", outer.name);
        Assert.Equal(GUI_TabManager.instance!.transform.parent, outer.parent);
        // The picture must not catch touches, as it starts on top of the palette item that the
        // child has to drag.
        Assert.False(hand.raycastTarget);
        Assert.True(hand.enabled);
        Assert.Equal("Hand", hand.sprite!.name);
        var entry = rig.Host.Get(Palette("Entry_Move")).rectTransform!;
        var centre = entry.worldRect.center;
        var end = GhostAt + new Vector2(BlockProgramTutorial.HandReach, 0f);
        float cycle = LiveTutorial.handTimer.duration;
        bool sawStart = false, sawEnd = false;
        // Steps one frame at a time through three cycles, so that the short windows at the start
        // and end of a cycle are met.
        for (float t = 0f; t < 3f * cycle; t += rig.Host.FrameSeconds)
        {
            rig.Host.Frames(1);
            float progress = LiveTutorial.handTimer.progress;
            var at = Flat(outer.position);
            if (progress < 0.02f)
            {
                // The cycle starts at the item's centre, still see-through.
                sawStart = true;
                // The hand covers the way at 1.2 times the progress, so at 0.02 it may have gone
                // at most 2.4% of it; half a unit is allowed on top.
                Assert.True(Vector2.Distance(centre, at) <= 1.2f * progress * Vector2.Distance(centre, end) + 0.5f);
                Assert.True(hand.color.W < 0.15f);
            }
            // 1.2 * 5/6 = 1: the hand arrives after five sixths of the cycle and rests at its end
            // point for the last sixth.
            if (progress > 5f / 6f) { sawEnd = true; Assert.True(Near(end, at)); }
            if (progress is > 0.2f and < 0.8f) Assert.Equal(1f, hand.color.W);
        }
        // The checks above sit behind conditions. Without this line the test would pass even if no
        // frame had met them.
        Assert.True(sawStart && sawEnd);
    }

    [Fact]
    public void A_palette_item_out_of_sight_gets_an_invisible_hand_until_it_comes_back()
    {
        using var rig = new TutorialRig(content: Json(["Move"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup()));
        rig.Ok();
        rig.Host.Ui.Screen(1024, 768); // where the strip runs past the screen's edge
        rig.Host.Frames(2);
        var far = rig.Host.Get(Palette("Entry_" + PaletteScene.Entries[^1]));
        Assert.True(far.rectTransform!.worldRect.xMin > InputState.ScreenWidth);
        LiveTutorial.CreateDragHand(far, Ghost);
        Assert.False(LiveTutorial.lastHand!.enabled);
        // Runs past the end of a cycle, to show that a new cycle alone does not bring the hand
        // back.
        rig.Host.Seconds(LiveTutorial.handTimer.duration + 0.1f);
        Assert.False(LiveTutorial.lastHand.enabled);
        var content = far.Parent!.rectTransform!;
        content.anchoredPosition -= new Vector2(400f, 0f);
        rig.Host.Seconds(LiveTutorial.handTimer.duration + 0.1f);
        Assert.True(LiveTutorial.lastHand.enabled);
    }

    [Fact]
    public void When_the_drag_snaps_the_hand_goes_on_towards_the_preview_from_where_it_was()
    {
        using var rig = new TutorialRig(content: Json(["Move"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup()));
        rig.Ok();
        rig.Host.Seconds(0.3f);
        var ghost = Ghost;
        var from = rig.Host.Get(Palette("Entry_Move")).rectTransform!.worldRect.center;
        var pivot = new Vector2((GhostAt.X - 5f) / 0.95f, GhostAt.Y);
        var points = Route(from, new Vector2(from.X, from.Y + 150f), new Vector2(1850f, from.Y + 150f), new Vector2(1850f, 650f), Grip(pivot)).ToList();
        var finger = rig.Ui.Finger(0);
        finger.Down(points[0]);
        rig.Host.Frames(1);
        Vector3 before = default;
        float timeBefore = 0f, cycleBefore = 0f;
        bool retargeted = false;
        // The finger stays on the last point for a frame: the drag snaps on the way, the hand retargets in the frame after.
        foreach (var p in points.Skip(1).Append(points[^1]))
        {
            // Taken before each move, so that when the loop breaks these three hold the state of
            // the frame before the hand changed its target.
            before = LiveTutorial.lastHand!.transform.parent!.position;
            timeBefore = LiveTutorial.handTimer._TIME;
            cycleBefore = LiveTutorial.handTimer.duration;
            finger.MoveTo(p);
            rig.Host.Frames(1);
            // A target that reads as null does not count: the ghost may be gone a frame before the
            // preview takes its place.
            if (LiveTutorial.handTo != null && LiveTutorial.handTo != ghost) { retargeted = true; break; }
        }
        Assert.True(retargeted, "the hand kept its ghost");
        // The variable still refers to the old ghost. It equals null only because a destroyed
        // object compares as null.
        Assert.True(ghost == null);
        // The retargeting frame leaves the hand where the last one stood, at the same time of its cycle.
        Assert.Equal(before, LiveTutorial.lastHand!.transform.parent!.position);
        Assert.InRange(LiveTutorial.handTimer._TIME, timeBefore, timeBefore + 2f * rig.Host.FrameSeconds);
        // The point of the cycle is logged over the old cycle's length, then over the new one's.
        float elapsed = LiveTutorial.handTimer._TIME;
        // With 0.6 s elapsed, an old cycle of 1.2 s and a new one of 0.8 s, the two logged points
        // would be 0.6 and 0.9.
        string[] points01 = [LogicText.Write(Math.Clamp(1.2f * (elapsed / cycleBefore), 0f, 1f)), LogicText.Write(Math.Clamp(1.2f * (elapsed / LiveTutorial.handTimer.duration), 0f, 1f))];
        // Filters the whole log down to messages that are plain numbers, so any other bare number
        // logged during the run would fail the comparison.
        Assert.Equal(points01, rig.Host.Log.Select(e => e.Message).Where(m => float.TryParse(m, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)));
        var preview = BlockProgramTutorial.LastGhost!;
        Assert.Equal(preview, LiveTutorial.handTo);
        Assert.NotNull(preview.GetComponent<Block>());
        // From there it goes on towards the preview.
        rig.Host.Until(() => LiveTutorial.handTimer.progress > 0.85f, 2f, "the hand's cycle nears its end");
        // At a progress of 0.85, past 5/6, the hand has stopped moving, so its distance to the end
        // point should be close to zero.
        float target = Vector3.Distance(preview.transform.position + new Vector3(BlockProgramTutorial.HandReach, 0f, 0f), LiveTutorial.lastHand.transform.parent!.position);
        Assert.True(target < 0.5f, "the hand does not reach the preview: " + target);
        finger.Up();
        rig.Host.Frames(2);
        Assert.Equal("Move", Describe());
        Assert.True(LiveTutorial.lastHand == null);
        Assert.Null(rig.Host.Find(GUI_TabManager.instance!.transform.parent!.gameObject.Path + "/HAND"));
    }

    // ---- the editor's report of an opened parameter editor ----

    [Theory]
    [InlineData("Move", "Param_Speed1")]
    [InlineData("Led", "Param_On")]
    [InlineData("Sound", "Param_Select")]
    [InlineData("ConditionSingle", "Condition_PRESS")]
    public void Opening_a_parameter_editor_completes_the_step_that_asked_for_it(string template, string widget)
    {
        using var rig = new TutorialRig(content: Json([template], Popup(), Act("PLACE", "Palette", "Entry_" + template), Popup(),
            Act("CLICK", "Param", widget), Popup()));
        rig.Ok();
        rig.DragToGhost(Palette("Entry_" + template), template == "ConditionSingle" ? 100f : BlockTemplates.Size);
        Assert.Equal(template, Describe());
        rig.Ok();
        // The widget belongs to the block just dropped, so it can be looked up only after the
        // drag.
        var param = LiveTutorial.lastMainPlaced!.transform.Find(widget)!.gameObject;
        Assert.Equal(param, TutorialRuntime.GetTargetObject());
        Assert.NotNull(param.GetComponent<TutorialListener>());
        rig.Tap(param);
        Assert.Equal("step 4 POPUP", At());
        Assert.True(TooltipManager.ActiveTooltip != null, "no editor opened");
        Assert.Null(param.GetComponent<TutorialListener>());
    }

    /// <summary>The repeat block does not report its count editor: a tap on the (parameter-tagged) count alone completes nothing.</summary>
    [Fact]
    public void A_tap_on_a_parameter_widget_whose_block_reports_no_editor_completes_nothing()
    {
        using var rig = new TutorialRig(content: Json(["For"], Popup(), Act("PLACE", "Palette", "Entry_For"), Popup(),
            Act("CLICK", "Param", "Param_Num"), Popup()));
        rig.Ok();
        rig.DragToGhost(Palette("Entry_For"), 200f);
        rig.Ok();
        var count = LiveTutorial.lastMainPlaced!.transform.Find("Param_Num")!.gameObject;
        Assert.NotNull(count.GetComponent<TutorialListener>());
        rig.Tap(count);
        // The editor does open, which shows that the tap arrived and that opening alone does not
        // complete the step.
        Assert.True(TooltipManager.ActiveTooltip != null, "no editor opened");
        Assert.Equal("step 3 ACTION CLICK", At());
        Assert.NotNull(count.GetComponent<TutorialListener>());
    }
}
