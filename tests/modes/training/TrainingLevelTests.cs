/*
 * Plays training levels through the screen's own buttons and checks what the child would see and
 * hear, what the robot does and what ends up stored. Each test builds a TrainingRig, opens a level
 * and then moves simulated time on by frames, by seconds or until a run ends, because runs, marks
 * and popups need time to pass. The full path is first play, filling the slots, check, one second
 * of waiting, the popup's ok and the map. Expected values are compact strings: Motion for the
 * wheels, Stored for the saved counters, and the rig's outlines for slots and map.
 */
using Game;
using Platform;
using static Tests.Modes.Training.TrainingRig;

namespace Tests.Modes.Training;

/// <summary>A level on the simulated robot: the first play, the check and its marks, completion and its popups, a new sequence, back.</summary>
public sealed class TrainingLevelTests
{
    private const string Done = "$_0055$Hai completato il livello!";
    private const string Congratulations = "$_0054$CONGRATULAZIONI";

    /// <summary>What the robot's wheels did, one entry per change: "+" forward, "-" backward, "0" still, left wheel first.</summary>
    private static string Motion(SimulatedRobot robot)
    {
        // Compares with exact zero, so even the slowest turn of a wheel counts as a direction.
        static char Sign(float v) => v > 0 ? '+' : v < 0 ? '-' : '0';
        var steps = new List<string>();
        foreach (var p in robot.MotorPackets)
        {
            var s = "" + Sign(p.Left.Velocity) + Sign(p.Right.Velocity);
            // Still packets stay in while repeats are folded, so a stop keeps two equal moves
            // apart: "++ ++ 00 ++" becomes "++ 00 ++" here and "++ ++" after the filter below.
            // Dropping the stops first would merge both moves into one.
            if (steps.Count == 0 || steps[^1] != s) steps.Add(s);
        }
        return string.Join(" ", steps.Where(s => s != "00"));
    }

    /// <summary>
    /// Takes a name relative to the Buttons path. A missing object throws, so a renamed button
    /// breaks the test instead of passing for a disabled one.
    /// </summary>
    private static Button Control(string name) => SceneObject.Find(Buttons + "/" + name)!.GetComponent<Button>()!;

    /// <summary>
    /// Answers levels and sounds as one string, such as "1/0", or "none" while the levels key has
    /// not been written. This tells a level that stored nothing from one that stored zeros.
    /// </summary>
    private static string Stored() => Settings.HasKey(LevelManager.LevelsKey)
        ? Settings.GetInt(LevelManager.LevelsKey) + "/" + Settings.GetInt(LevelManager.SoundsKey) : "none";

    [Fact]
    public void The_first_play_performs_the_reference_on_the_robot_then_the_child_may_check()
    {
        using var rig = new TrainingRig(connect: true);
        rig.Level(1);
        Assert.Equal("Move TurnRight", Reference());
        // An underscore stands for an empty slot, so this level has two, one for each block of the
        // reference.
        Assert.Equal("_ _", Outline());
        Assert.True(rig.Ui.Shows(Scene + "/LevelPanel/Inactive"));
        Assert.True(rig.Ui.Shows(Buttons + "/FirstPlay"));
        Assert.False(rig.Ui.Shows(Buttons + "/Check"));
        Assert.Equal("training_open", Screen.trainingAnim!.currentState);

        rig.FirstPlay();
        Assert.True(LogicBlockManager.isPlaying);
        Assert.True(Screen.noClickPanel!.ActiveSelf);
        // The negated "or" demands that all three buttons are off; one left on fails the line.
        Assert.False(Control("PlayAgain").interactable || Control("NewSequence").interactable || Control("FirstPlay").interactable);
        rig.UntilRunEnds();
        // Move drives both wheels forward ("++"), and TurnRight drives the left one forward and
        // the right one backward ("+-").
        Assert.Equal("++ +-", Motion(rig.Robot!));
        Assert.False(Screen.noClickPanel.ActiveSelf);
        Assert.False(rig.Ui.Shows(Scene + "/LevelPanel/Inactive"));
        Assert.False(rig.Ui.Shows(Buttons + "/FirstPlay"));
        Assert.True(rig.Ui.Shows(Buttons + "/Check"));
        // The check button is shown now but stays off, because the slots are still empty.
        Assert.False(Control("Check").interactable);
        Assert.True(Control("PlayAgain").interactable && Control("NewSequence").interactable);

        // Play again performs it once more.
        rig.Ui.Tap(Buttons + "/PlayAgain");
        rig.UntilRunEnds();
        // The robot's packets pile up over the whole test, so the second performance is appended
        // to the first.
        Assert.Equal("++ +- ++ +-", Motion(rig.Robot!));
    }

    [Theory]
    [InlineData("FirstPlay")]
    [InlineData("PlayAgain")]
    public void Without_a_robot_the_first_play_and_play_again_open_the_connection_popup(string button)
    {
        using var rig = new TrainingRig();
        rig.Level(1);
        rig.Ui.Tap(Buttons + "/" + button);
        rig.Host.Frames(1);
        Assert.False(LogicBlockManager.isPlaying);
        Assert.True(rig.Ui.Shows("SystemPopup(Clone)/BlePopup"));
        // The refused run has not used up the first play: its button is still there for when a
        // robot is connected.
        Assert.True(rig.Ui.Shows(Buttons + "/FirstPlay"));
    }

    [Fact]
    public void A_right_check_grades_each_slot_as_its_block_ends_then_the_level_completes_and_the_map_shows_the_next()
    {
        using var rig = new TrainingRig(connect: true);
        rig.Level(1);
        rig.FirstPlay();
        rig.UntilRunEnds();
        rig.Rebuild();
        Assert.Equal("Move TurnRight", Outline());
        Assert.True(Control("Check").interactable);
        // Drops the sounds made so far, so the lists compared below hold only those of the check.
        rig.Cues.Clear();

        rig.Check();
        Assert.True(Screen.noClickPanel!.ActiveSelf);
        // Once the turn is the active block, the move before it has ended. This is the moment
        // between the two marks, when only the first slot may carry its "+".
        rig.Host.Until(() => LogicBlockManager.manager!.active is TurnLogic, 5f);
        Assert.Equal("Move+ TurnRight", Outline());
        Assert.Equal(["Risposta_esatta"], rig.Cues);
        rig.UntilRunEnds();
        Assert.Equal("Move+ TurnRight+", Outline());
        Assert.Equal(["Risposta_esatta", "Risposta_esatta"], rig.Cues);
        Assert.False(Screen.noClickPanel.ActiveSelf);

        // One second later: the level panel closes, the level-complete sound and its popup.
        rig.Host.Seconds(0.9f);
        Assert.Empty(Popups);
        Assert.Equal("training_open", Screen.trainingAnim!.currentState);
        rig.Host.Seconds(0.2f);
        Assert.Equal("training_close", Screen.trainingAnim.currentState);
        Assert.Equal("Livello_superato", rig.Cues[^1]);
        // Showing the popup stores nothing; the counters are written only once its ok is tapped,
        // as the two lines below show.
        Assert.Equal("none", Stored());
        Assert.Equal(Texts(Congratulations, Done), rig.Ok());
        Assert.Equal("1/0", Stored());

        // The scene opens again on the map, where the token walks to level 2.
        rig.Host.Frames(2);
        Assert.True(rig.Ui.Shows(Map));
        // In the map outline "o" is a level done, "*" the next one open and "#" a locked one.
        Assert.Equal("o * # # # # # # # #", MapOutline());
        rig.AfterWalk();
        Assert.Equal(Button(2).rectTransform!.anchoredPosition, TokenAt);
    }

    [Fact]
    public void A_check_with_a_wrong_slot_grades_them_all_and_stores_nothing()
    {
        using var rig = new TrainingRig(connect: true);
        rig.Level(1);
        rig.FirstPlay();
        rig.UntilRunEnds();
        // Slots count from 0. The reference is Move TurnRight, so a Move in both slots gets the
        // first right and the second wrong, which the outline shows as "+" and "x".
        rig.Drop("Move", 0);
        rig.Drop("Move", 1);
        rig.Cues.Clear();
        rig.Check();
        rig.UntilRunEnds();
        Assert.Equal("Move+ Movex", Outline());
        Assert.Equal(["Risposta_esatta", "Risposta_errata"], rig.Cues);
        // Waits longer than the one second after which a completed level opens its popup, so an
        // empty list means that none is coming.
        rig.Host.Seconds(1.5f);
        Assert.Empty(Popups);
        Assert.Equal("Move+ Movex", Outline());
        Assert.True(Control("Check").interactable && Control("PlayAgain").interactable && Control("NewSequence").interactable);
        Assert.Equal("none", Stored());
        // The next run clears the marks.
        rig.Ui.Tap(Buttons + "/PlayAgain");
        // Only the marks go; the blocks the child placed remain in their slots.
        Assert.Equal("Move Move", Outline());
    }

    /// <summary>
    /// With no level done, level 1 is the next one and moves the counter from 0 to 1. With three
    /// done it is a replay, so the counter stays at 3 and the log line about missing progress
    /// appears.
    /// </summary>
    [Theory]
    [InlineData(0, "1/0")]
    [InlineData(3, "3/0")]
    public void Completing_a_level_stores_the_progress_after_the_popup(int levels, string stored)
    {
        using var rig = new TrainingRig(connect: true, levels: levels, sounds: 0);
        rig.Level(1);
        rig.FirstPlay();
        rig.UntilRunEnds();
        rig.Rebuild();
        rig.Check();
        rig.UntilRunEnds();
        Assert.Equal(Texts(Congratulations, Done), rig.Ok());
        Assert.Equal(stored, Stored());
        Assert.Equal(levels > 0, rig.Host.Logged("nessun avanzamneto"));
        rig.Host.Frames(2);
        Assert.True(rig.Ui.Shows(Map));
    }

    [Fact]
    public void A_level_that_unlocks_an_effect_names_it_and_stores_after_its_ok()
    {
        using var rig = new TrainingRig(levels: 1, sounds: 0);
        rig.Level(2);
        // Completes the level without a run or a check, which is why this rig needs no robot.
        Screen.CheatToNextLevel();
        rig.Host.Seconds(1.1f);
        Assert.Equal(Texts(Congratulations, Done), rig.Ok());
        // The first ok still leaves the old counters "1/0" on disk. The level and its effect are
        // stored together after the second popup, as "2/1".
        Assert.Equal("1/0", Stored());
        rig.Host.Until(() => rig.Ui.Shows(Popup + "/Ok"), 2f);
        Assert.Equal(Texts(Congratulations, "$_0056$Hai sbloccato un nuovo filtro!"), Popups[0]);
        Assert.Equal(Localization.getTranslationByKey("$_0033$DISTORSIONE 1"), rig.Ui.TextOf(Popup + "/Holder"));
        rig.Ok();
        Assert.True(rig.Host.Logged("SOUND UNLOCKED"));
        Assert.Equal("2/1", Stored());
        rig.Host.Frames(2);
        // The "+" after the second "o" marks the level that unlocks an effect.
        Assert.Equal("o o+ * # # # # # # #", MapOutline());
    }

    /// <summary>
    /// Level 2 would unlock an effect, but five is the upper limit. The level therefore ends with
    /// the plain completion popup, and its single ok stores "2/5": one more level, the same number
    /// of sounds.
    /// </summary>
    [Fact]
    public void With_five_effects_unlocked_an_unlocking_level_completes_through_its_own_popup()
    {
        using var rig = new TrainingRig(levels: 1, sounds: 5);
        rig.Level(2);
        Screen.CheatToNextLevel();
        rig.Host.Seconds(1.1f);
        Assert.Equal(Texts(Congratulations, Done), rig.Ok());
        Assert.Equal("2/5", Stored());
        rig.Host.Frames(2);
        Assert.Empty(Popups);
        Assert.True(rig.Ui.Shows(Map));
        Assert.Equal(2, LevelManager.levelsCompleted);
    }

    [Fact]
    public void A_new_sequence_empties_the_slots_and_its_ok_plays_it_without_a_robot()
    {
        using var rig = new TrainingRig();
        rig.Level(1);
        // Before the first play, the overlay keeps the slots, not the buttons, from the child.
        rig.Ui.Tap(Buttons + "/NewSequence");
        // The ok does two things here: it returns the popup's texts for the comparison and starts
        // the run that the next line looks for.
        Assert.Equal(Texts("$_0052$INFORMAZIONE", "$_0053$È stata generata una nuova sequenza!"), rig.Ok());
        Assert.True(LogicBlockManager.isPlaying);
        rig.UntilRunEnds();
        Assert.True(rig.Ui.Shows(Buttons + "/Check"));

        // A check runs without a robot too.
        rig.Rebuild();
        var reference = Reference();
        rig.Check();
        Assert.True(LogicBlockManager.isPlaying);
        rig.UntilRunEnds();
        // Builds the fully right outline from whatever was drawn: each space becomes "+ " and a
        // last "+" is added, so "Move TurnRight" turns into "Move+ TurnRight+".
        Assert.Equal(reference.Replace(" ", "+ ", StringComparison.Ordinal) + "+", Outline());
        rig.Host.Seconds(1.1f);
        Assert.Equal(Texts(Congratulations, Done), Popups[0]);
    }

    [Fact]
    public void A_new_sequence_in_a_filled_level_keeps_the_palette_and_the_slots_and_plays_on_ok()
    {
        using var rig = new TrainingRig(connect: true, levels: 3, sounds: 1);
        rig.Level(3);
        rig.FirstPlay();
        rig.UntilRunEnds();
        rig.Rebuild();
        // Copies the list, so the old blocks can still be compared if the model refills its own
        // list in place.
        var sequence = LevelManager.instance!.sequence.ToList();
        Assert.True(Control("Check").interactable);
        rig.Ui.Tap(Buttons + "/NewSequence");
        rig.Host.Frames(1);
        Assert.Equal("_ _ _", Outline());
        Assert.False(Control("Check").interactable);
        Assert.Equal(3, Screen.slots.Count);
        Assert.Equal("T_Move T_MoveBack T_TurnRight T_TurnLeft", Palette());
        // Compares the block objects and not their kinds, since a new draw may happen to give the
        // same kinds in the same order.
        Assert.DoesNotContain(LevelManager.instance.sequence, sequence.Contains);
        // The model's sequence and the screen's reference blocks must be the same objects in the
        // same order.
        Assert.Equal(LevelManager.instance.sequence, Screen.refBlocksSequence.Select(b => b.gameObject));
        Assert.Equal("training_open", Screen.trainingAnim!.currentState);
        Assert.False(LogicBlockManager.isPlaying);
        // The new sequence is random, so the test can't name its motion; it only asks that more
        // packets arrive after the ok than before it.
        int packets = rig.Robot!.MotorPackets.Count;
        rig.Ok();
        Assert.True(LogicBlockManager.isPlaying);
        rig.UntilRunEnds();
        Assert.True(rig.Robot.MotorPackets.Count > packets);
    }

    [Fact]
    public void Back_in_a_level_returns_to_the_map_after_the_close_and_back_on_the_map_stores_and_opens_the_menu()
    {
        using var rig = new TrainingRig(connect: true, levels: 2, sounds: 1);
        rig.Level(2);
        rig.FirstPlay();
        rig.UntilRunEnds();
        rig.Ui.Tap(Scene + "/Shell/BackButton");
        // Back is off while the panel closes and comes on again with the map, so a second tap
        // can't act halfway through.
        Assert.False(Screen.backButton!.interactable);
        Assert.Equal("training_close", Screen.trainingAnim!.currentState);
        Assert.False(rig.Ui.Shows(Map));
        rig.Host.Seconds(0.5f);
        Assert.True(rig.Ui.Shows(Map));
        Assert.True(Screen.backButton.interactable);
        // The first play did run in this level, so the flag is true only because going back set it
        // again.
        Assert.True(Screen.firstPlay);

        // The first play is due again in the next level.
        rig.Level(1);
        Assert.Equal("training_open", Screen.trainingAnim.currentState);
        Assert.True(rig.Ui.Shows(Buttons + "/FirstPlay"));
        Assert.False(rig.Ui.Shows(Buttons + "/Check"));
        Assert.True(rig.Ui.Shows(Scene + "/LevelPanel/Inactive"));
        rig.Ui.Tap(Scene + "/Shell/BackButton");
        rig.Host.Seconds(0.6f);

        // Spoils the stored value first; the "2/1" below can then come only from the back button
        // storing the counters.
        Settings.SetInt(LevelManager.LevelsKey, 0);
        rig.Ui.Tap(Scene + "/Shell/BackButton");
        rig.Host.Frames(1);
        Assert.Equal("2/1", Stored());
        Assert.Equal("MainMenu", Scenes.ActiveName);
        Assert.Equal(GAME_STATE.MAIN_MENU, GameManager.activeGameState);
    }

    /// <summary>
    /// The two rows pair a first play with the shell's button and a check with the phone's back
    /// key, so both kinds of run and both ways out are met once.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Back_during_a_run_stops_the_robot_and_nothing_of_the_run_reaches_the_map(bool checking, bool backKey)
    {
        using var rig = new TrainingRig(connect: true);
        rig.Level(1);
        rig.FirstPlay();
        if (checking)
        {
            rig.UntilRunEnds();
            rig.Rebuild();
            rig.Check();
        }
        // Lets the run get far enough for the wheels to turn, so that stopping them means
        // something.
        rig.Host.Seconds(0.2f);
        Assert.True(LogicBlockManager.isPlaying && rig.Robot!.Moving);
        // The overlay keeps the child's taps from the screen, not from the shell's back button nor the phone's back key.
        if (backKey)
        {
            rig.Ui.Key(Key.Back);
            rig.Host.Frames(1);
        }
        else rig.Ui.Tap(Scene + "/Shell/BackButton");
        // The run is over at once, while the robot is given 0.2 seconds to come to rest.
        Assert.False(LogicBlockManager.isPlaying);
        rig.Host.Seconds(0.2f);
        Assert.False(rig.Robot.Moving);
        Assert.False(Screen.noClickPanel!.ActiveSelf);

        // Long after the run would have ended: the map, no popup, nothing stored.
        rig.Host.Seconds(5f);
        Assert.True(rig.Ui.Shows(Map));
        Assert.Empty(Popups);
        Assert.Equal("none", Stored());
        // In the next level the first play is due again and its run ends as any other.
        rig.Level(1);
        Assert.True(rig.Ui.Shows(Buttons + "/FirstPlay"));
        Assert.False(rig.Ui.Shows(Buttons + "/Check"));
        Assert.True(rig.Ui.Shows(Scene + "/LevelPanel/Inactive"));
        rig.FirstPlay();
        rig.UntilRunEnds();
        Assert.True(rig.Ui.Shows(Buttons + "/Check"));
        Assert.True(Control("PlayAgain").interactable && Control("NewSequence").interactable);
    }

    [Fact]
    public void While_the_level_completes_the_check_stays_off_so_its_popup_comes_once()
    {
        using var rig = new TrainingRig(connect: true);
        rig.Level(1);
        rig.FirstPlay();
        rig.UntilRunEnds();
        rig.Rebuild();
        rig.Check();
        rig.UntilRunEnds();
        Assert.False(Control("Check").interactable);
        // A block held and let go in the second before the popup leaves it off; a tap on it runs nothing.
        var f = rig.Ui.Finger(0);
        f.Down(Middle(Screen.slots[0].block!));
        rig.Host.Frames(1);
        rig.Host.Seconds(Hold);
        f.Up();
        rig.Host.Frames(2);
        Assert.False(Control("Check").interactable);
        rig.Ui.Tap(Buttons + "/Check");
        Assert.False(LogicBlockManager.isPlaying);
        // The hold and its frames have used part of the second already, so one more full second is
        // sure to pass the popup's moment.
        rig.Host.Seconds(1f);
        // Comparing the whole list shows that the popup came exactly once.
        Assert.Equal([Texts(Congratulations, Done)], Popups);
    }

    [Fact]
    public void A_screen_set_to_open_on_a_level_without_the_first_play_shows_the_check_at_once()
    {
        // The opening callback sets the screen to skip the map and the first play and to load
        // level 3, which is the next one open after two done.
        using var rig = new TrainingRig(connect: true, levels: 2, sounds: 1, opening: s => (s.levelSelection, s.skipFirstPlay, s.levelToLoad) = (false, true, 3));
        Assert.Equal(3, LevelManager.currentLevel);
        Assert.False(rig.Ui.Shows(Map));
        Assert.Equal("_ _ _", Outline());
        Assert.True(rig.Ui.Shows(Buttons + "/Check"));
        Assert.False(rig.Ui.Shows(Buttons + "/FirstPlay"));
        Assert.False(rig.Ui.Shows(Scene + "/LevelPanel/Inactive"));
        Assert.Equal("training_open", Screen.trainingAnim!.currentState);
        // The first run that ends as a plain run still ends the first play.
        Assert.True(Screen.firstPlay);
        rig.Ui.Tap(Buttons + "/PlayAgain");
        rig.UntilRunEnds();
        Assert.False(Screen.firstPlay);
        Assert.True(rig.Ui.Shows(Buttons + "/Check"));
        Assert.False(rig.Ui.Shows(Buttons + "/FirstPlay"));
    }

    [Fact]
    public void The_next_level_starts_with_its_check_off_whatever_the_last_one_left()
    {
        using var rig = new TrainingRig(connect: true, levels: 1, sounds: 0);
        rig.Level(1);
        rig.FirstPlay();
        rig.UntilRunEnds();
        rig.Rebuild();
        // Leaves the level with its check on, which is the state that must not carry over into
        // level 2.
        Assert.True(Control("Check").interactable);
        rig.Ui.Tap(Scene + "/Shell/BackButton");
        rig.Host.Seconds(0.6f);
        rig.Level(2);
        rig.FirstPlay();
        rig.UntilRunEnds();
        Assert.True(rig.Ui.Shows(Buttons + "/Check"));
        Assert.Equal("_ _ _", Outline());
        // Level 2 has three empty slots after its first play, so its check must be off although
        // the button was on when level 1 was left.
        Assert.False(Control("Check").interactable);
    }
}
