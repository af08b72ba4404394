using Game;
using Platform;
using static Tests.Modes.Training.TrainingRig;

namespace Tests.Modes.Training;

/// <summary>The training model: the reference sequences it draws, the stored progress and the completion of levels.</summary>
public sealed class TrainingModelTests
{
    private static LevelManager Model => LevelManager.instance!;

    private static SceneObject Template(string name) => Resources.Load<SceneObject>(BlockTemplates.Folder + name)!;

    /// <summary>Draws <paramref name="draws"/> sequences of the level, each checked against the rules, and answers what stood where.</summary>
    private static List<string> Draw(TrainingRig rig, int level, int draws)
    {
        LevelManager.currentLevel = level;
        var numSlots = LevelManager.GetLevel(level - 1).numSlots;
        var seen = new List<string>();
        for (int d = 0; d < draws; d++)
        {
            LevelManager.GenerateSequence();
            var blocks = Model.sequence.Select(o => o.GetComponent<Block>()!).ToList();
            Assert.Equal(numSlots, blocks.Count);
            Assert.NotEqual("Pause", blocks[0].prefabName);
            Assert.NotEqual("Pause", blocks[^1].prefabName);
            for (int i = 1; i < blocks.Count; i++) Assert.NotEqual(blocks[i - 1].prefabName, blocks[i].prefabName);
            foreach (var b in blocks)
            {
                switch (b.GetLogic())
                {
                    case LedLogic l:
                        Assert.Contains(l.led_mode, new[] { LedMode.ON, LedMode.SYNCH, LedMode.FLASH });
                        Assert.Equal(2f, l.time);
                        break;
                    case PlayAudioLogic p:
                        Assert.Contains(p.idSound, TrainingTemplates.TrainingSounds);
                        break;
                    case WheelLogic w:
                        Assert.Equal((2f, 2f), (w.intensity, w.time));
                        break;
                    case PauseLogic p:
                        Assert.Equal(2f, p.time);
                        break;
                }
                // Each block is a step of its own in one plain chain.
                if (b is IStackable s) Assert.True(s.IsMain());
            }
            for (int i = 1; i < blocks.Count; i++) Assert.Same(blocks[i], blocks[i - 1].next);
            seen.Add(Reference());
            foreach (var o in Model.sequence) HostObject.Destroy(o);
            rig.Host.Frames(1);
        }
        return seen;
    }

    [Fact]
    public void Every_drawn_sequence_keeps_the_rules_and_pauses_stand_anywhere_inside()
    {
        using var rig = new TrainingRig();
        var last = Draw(rig, 10, 150);
        var positions = last.SelectMany(r => r.Split(' ').Select((k, i) => (k, i)).Where(p => p.k == "Pause").Select(p => p.i)).Distinct().Order();
        Assert.Equal([1, 2, 3, 4], positions);
        Assert.Contains(last, r => r.Contains("Led(SYNCH)", StringComparison.Ordinal));
        Assert.Contains(last, r => r.Contains("Sound(", StringComparison.Ordinal));
        Draw(rig, 9, 60);

        // A sequence of one slot is no pause either.
        Model.levels.Add(new Level { blockPool = [Template("Pause"), Template("Move"), Template("TurnLeft")], numSlots = 1 });
        Assert.DoesNotContain("Pause", Draw(rig, 11, 40));
    }

    [Fact]
    public void The_same_seed_draws_the_same_sequences()
    {
        string First()
        {
            using var rig = new TrainingRig(levels: 9, sounds: 5, seed: 99);
            rig.Level(10);
            return Reference();
        }
        Assert.Equal(First(), First());
    }

    [Theory]
    [InlineData(4, null, 0, 0)]
    [InlineData(null, 2, 0, 0)]
    [InlineData(null, null, 0, 0)]
    [InlineData(4, 2, 4, 2)]
    [InlineData(-3, 2, 0, 2)]
    [InlineData(12, 7, 10, 5)]
    public void The_counters_come_from_both_stored_keys_within_their_ranges(int? levels, int? sounds, int done, int unlocked)
    {
        using var rig = new TrainingRig(levels: levels, sounds: sounds);
        Assert.Equal((done, unlocked), (LevelManager.levelsCompleted, LevelManager.soundsUnlocked));
        Assert.Equal(levels is < 0 or > 10 || sounds is < 0 or > 5, rig.Host.Logged("lies outside", LogLevel.Warning));
        // The map finds the buttons of the clamped progress.
        Assert.Equal(done >= 10 ? "o o o o o o o o o o" : string.Join(" ", Enumerable.Range(1, 10).Select(n => n <= done ? "o" : n == done + 1 ? "*" : "#")),
            MapOutline().Replace("+", "", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(11)]
    public void A_level_outside_the_map_starts_nothing(int level)
    {
        using var rig = new TrainingRig();
        LevelManager.RestartLevel();
        Assert.Empty(Model.sequence);
        LevelManager.StartLevel(level);
        rig.Host.Frames(1);
        Assert.Equal(0, LevelManager.currentLevel);
        Assert.Empty(Model.sequence);
        Assert.Null(Model.LevelPool);
        Assert.Equal(-1, Model.LevelSlots);
        Assert.True(Screen.levelSelectPanel!.ActiveSelf);
    }

    /// <summary>Pools whose drawing could never end: no two different templates besides "Pause", or a missing template.</summary>
    public static TheoryData<string[]> Undrawable => new() { new[] { "Move", "Move" }, new[] { "Move", "Pause", "Pause" }, new[] { "Pause" }, Array.Empty<string>(), new[] { "Move", "-", "TurnLeft" } };

    [Theory]
    [MemberData(nameof(Undrawable))]
    public void A_level_whose_sequence_cannot_be_drawn_is_refused_with_a_log_line(string[] pool)
    {
        using var rig = new TrainingRig();
        Model.levels[0] = new Level { blockPool = pool.Select(n => n == "-" ? null! : Template(n)).ToList(), numSlots = 3 };
        rig.Level(1);
        Assert.True(rig.Host.Logged("Training: level 1 is not started", LogLevel.Error));
        Assert.Equal(0, LevelManager.currentLevel);
        Assert.Empty(Model.sequence);
        Assert.True(rig.Ui.Shows(Map));
        // The same pool drawn as the model would, had it not been refused, is left alone too.
        LevelManager.currentLevel = 1;
        LevelManager.GenerateSequence();
        Assert.Empty(Model.sequence);
    }

    [Theory]
    [InlineData(0, 1, 0, true, 1, 0, false)]   // the next level
    [InlineData(1, 1, 0, true, 1, 0, true)]    // again: no progress
    [InlineData(3, 1, 0, true, 3, 0, true)]    // an earlier level
    [InlineData(1, 3, 0, true, 2, 0, false)]   // a later one: one step, whatever its number
    [InlineData(10, 10, 5, true, 10, 5, true)] // ten done
    [InlineData(1, 2, 0, false, 2, 1, false)]  // a level that unlocks an effect
    [InlineData(3, 4, 1, false, 4, 2, false)]
    [InlineData(1, 2, 5, true, 2, 5, false)]   // all five unlocked already: the level still completes
    public void Completing_a_level(int done, int level, int unlocked, bool result, int doneAfter, int unlockedAfter, bool noProgress)
    {
        using var rig = new TrainingRig();
        (LevelManager.levelsCompleted, LevelManager.currentLevel, LevelManager.soundsUnlocked) = (done, level, unlocked);
        Assert.Equal(result, LevelManager.LevelCompleted());
        Assert.Equal((doneAfter, unlockedAfter), (LevelManager.levelsCompleted, LevelManager.soundsUnlocked));
        Assert.Equal(noProgress, rig.Host.Logged("nessun avanzamneto"));
        Assert.Equal(!result, Popups.Contains(Texts("$_0054$CONGRATULAZIONI", "$_0056$Hai sbloccato un nuovo filtro!")));
        Assert.Equal(result && unlocked == 5 && !noProgress && LevelManager.GetLevel(level - 1).unlockSound, rig.Host.Logged("all 5 are unlocked", LogLevel.Warning));
        // Nothing is stored here: the screen stores after its popups.
        Assert.False(Settings.HasKey(LevelManager.LevelsKey));
    }
    /// <summary>A start that finds one counter without the other sets both to 0: the two never lie on disk apart, whenever the app stops.</summary>
    [Fact]
    public void The_two_counters_are_stored_in_one_write()
    {
        using var rig = new TrainingRig();
        var path = Path.Combine(Storage.DataPath, "settings.json");
        // The file as a kill would leave it before each change to it and at the end.
        int torn = 0, looks = 0;
        void Look()
        {
            looks++;
            if (!File.Exists(path)) return;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            bool levels = root.TryGetProperty(LevelManager.LevelsKey, out var l), sounds = root.TryGetProperty(LevelManager.SoundsKey, out var n);
            if (levels != sounds || levels && l.GetInt32() != n.GetInt32()) torn++;
        }
        Storage.BeforeChange = (_, _) => Look();
        for (int k = 1; k <= 50; k++)
        {
            (LevelManager.levelsCompleted, LevelManager.soundsUnlocked) = (k % 10, k % 10);
            LevelManager.StoreCounters();
        }
        Storage.BeforeChange = null;
        Look();
        Assert.True(looks > 50, looks + " looks");
        Assert.Equal(0, torn);
        Assert.Equal((0, 0), (Settings.GetInt(LevelManager.LevelsKey), Settings.GetInt(LevelManager.SoundsKey)));
    }
}
