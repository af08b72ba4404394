/*
 * Checks the level map against stored progress: which buttons are open, where the token stands and
 * walks, and when the overlay lets taps through. Each test starts a rig with chosen counters, lets
 * simulated time pass, and reads positions from the buttons and the token's path instead of fixed
 * coordinates. While the overlay is up the map can't be tapped, so tests that go on into a level
 * first wait for the walk to end.
 */
using System.Numerics;
using Game;
using Platform;
using static Tests.Modes.Training.TrainingRig;

namespace Tests.Modes.Training;

/// <summary>The level map: its buttons after the stored progress, the token's walk to the next level, the all-done popup.</summary>
public sealed class TrainingMapTests
{
    private static Vector2 ButtonPosition(int level) => Button(level).rectTransform!.anchoredPosition;

    /// <summary>
    /// The index counts path entries, not levels: entry 5 lies on the button of level 4.
    /// </summary>
    private static Vector2 WaypointPosition(int i) => Screen.token!.path[i].rect!.anchoredPosition;

    /// <summary>
    /// Each row gives levels done, sounds unlocked and the expected map. With 3 and 1 the map reads
    /// "o o+ o *": three done, the second with its effect, the fourth open. With ten done no "*" is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "* # # # # # # # # #")]
    [InlineData(3, 1, "o o+ o * # # # # # #")]
    [InlineData(6, 2, "o o+ o o+ o o * # # #")]
    [InlineData(9, 4, "o o+ o o+ o o+ o o+ o *")]
    [InlineData(10, 5, "o o+ o o+ o o+ o o+ o o+")]
    public void The_map_opens_the_levels_done_and_the_next(int levels, int sounds, string outline)
    {
        using var rig = new TrainingRig(levels: levels, sounds: sounds);
        rig.AfterWalk();
        Assert.Equal(outline, MapOutline());
        // The first locked level is two past the number done, so this loop has nothing to check
        // from nine upwards.
        for (int n = levels + 2; n <= 10; n++) Assert.True(Button(n).transform.Find("Lock_Ico")!.gameObject.ActiveSelf);
        // The cap at 10 keeps the loop from asking for an eleventh button when all ten levels are
        // done.
        for (int n = 1; n <= Math.Min(levels + 1, 10); n++) Assert.False(Button(n).transform.Find("Lock_Ico")!.gameObject.ActiveSelf);
        // A locked level cannot be tapped into.
        if (levels < 9)
        {
            rig.Ui.Tap(Map + "/Level_" + (levels + 2));
            Assert.True(rig.Ui.Shows(Map));
            Assert.Equal(0, LevelManager.currentLevel);
        }
    }

    [Fact]
    public void On_the_first_visit_the_token_stands_on_level_1_and_the_overlay_shows_half_a_second()
    {
        using var rig = new TrainingRig();
        Assert.Equal(ButtonPosition(1), TokenAt);
        Assert.True(Screen.noClickPanel!.ActiveSelf);
        Assert.Equal(["movimento_robot"], rig.Cues);
        // The overlay takes the taps meant for the map.
        Assert.Throws<InvalidOperationException>(() => rig.Ui.Tap(Map + "/Level_1"));
        // The waits of 0.4 and 0.2 seconds enclose the half second after which the overlay goes.
        rig.Host.Seconds(0.4f);
        Assert.True(Screen.noClickPanel.ActiveSelf);
        rig.Host.Seconds(0.2f);
        Assert.False(Screen.noClickPanel.ActiveSelf);
        Assert.Equal(ButtonPosition(1), TokenAt);
    }

    [Fact]
    public void After_the_third_level_the_token_walks_from_path_entry_4_to_the_fourth_button_half_a_second_a_leg()
    {
        using var rig = new TrainingRig(levels: 3, sounds: 1);
        float start = HostClock.Time;
        Assert.Equal(ButtonPosition(3), TokenAt);
        Assert.Equal(["movimento_robot"], rig.Cues);
        // Null means not reached yet, so each time is taken once, in the first frame that finds
        // the token within 0.1 of its goal.
        float? atWaypoint = null, atButton = null;
        // The limit of three seconds ends the loop if the overlay never goes, and the assertions
        // below then fail instead of the test hanging.
        while (Screen.noClickPanel!.ActiveSelf && HostClock.Time - start < 3f)
        {
            rig.Host.Frames(1);
            if (atWaypoint is null && Vector2.Distance(TokenAt, WaypointPosition(4)) < 0.1f) atWaypoint = HostClock.Time - start;
            if (atButton is null && Vector2.Distance(TokenAt, ButtonPosition(4)) < 0.1f) atButton = HostClock.Time - start;
        }
        Assert.Equal(4, Screen.token!.lastWaypoint);
        Assert.Equal(ButtonPosition(4), WaypointPosition(5));
        // Half a second of waiting, then two legs of half a second each.
        Assert.InRange(atWaypoint!.Value, 0.94f, 1.04f);
        Assert.InRange(atButton!.Value - atWaypoint.Value, 0.48f, 0.56f);
        Assert.False(Screen.noClickPanel.ActiveSelf);
        rig.Level(4);
        Assert.Equal(4, LevelManager.currentLevel);
    }

    [Fact]
    public void With_ten_levels_done_the_map_shows_the_training_done_once()
    {
        using var rig = new TrainingRig(levels: 10, sounds: 5);
        Assert.Equal(ButtonPosition(10), TokenAt);
        Assert.False(Screen.noClickPanel!.ActiveSelf);
        Assert.DoesNotContain("movimento_robot", rig.Cues);
        // The default of -1 tells a stored 0 from a missing key: the key is already written as 0
        // before the ok, which turns it to 1.
        Assert.Equal(0, Settings.GetInt(GUI_Training.TrainingCompleteKey, -1));
        Assert.Equal(Texts("$_0050$TRAINING", "$_0051$Congratulazioni! Hai completato il tuo allenamento!"), rig.Ok());
        Assert.Equal(1, Settings.GetInt(GUI_Training.TrainingCompleteKey));
        // Loads the same scene again to show that the stored 1 keeps the popup from coming back.
        Scenes.Load(Scenes.ActiveBuildIndex);
        rig.Host.Frames(3);
        Assert.Empty(Popups);
        Assert.Equal(ButtonPosition(10), TokenAt);
    }

    [Fact]
    public void A_walk_without_its_button_or_with_too_short_a_path_ends_and_lets_the_child_play()
    {
        using (var rig = new TrainingRig(levels: 3, sounds: 1))
        {
            // Takes away the goal of the walk. The token stays on level 3, a warning is logged and
            // the map can be used again.
            HostObject.Destroy(Button(4));
            rig.AfterWalk();
            Assert.Equal(ButtonPosition(3), TokenAt);
            Assert.True(rig.Host.Logged("Training map: no walk to level 4", LogLevel.Warning));
            rig.Level(3);
            Assert.Equal(3, LevelManager.currentLevel);
        }
        using (var rig = new TrainingRig(levels: 3, sounds: 1))
        {
            // Keeps only entries 0 to 2, so entry 4, where this walk would begin, does not exist.
            Screen.token!.path.RemoveRange(3, Screen.token.path.Count - 3);
            rig.AfterWalk();
            Assert.Equal(ButtonPosition(3), TokenAt);
            rig.Level(2);
            Assert.Equal(2, LevelManager.currentLevel);
        }
    }
}
