using Platform;

namespace Game;

/// <summary>
/// The training game's model: the levels of the map, the child's progress (levels done and voice
/// effects unlocked, stored together as "Levels" and "Sounds" and kept for the life of the process),
/// and the drawing of each level's reference sequence, which the robot performs and the child rebuilds.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public const string LevelsKey = "Levels";
    public const string SoundsKey = "Sounds";
    public const int MaxLevels = 10;
    public const int MaxSounds = 5;
    public const string PauseName = "Pause";

    public static LevelManager? instance;
    public static int levelsCompleted;
    /// <summary>The level being played, 1-based; 0 before any level was started.</summary>
    public static int currentLevel;
    public static int soundsUnlocked;

    public List<Level> levels = new();
    public List<SceneObject> sequence = new();

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        instance = null;
        levelsCompleted = 0;
        currentLevel = 0;
        soundsUnlocked = 0;
    }

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        if (Settings.HasKey(LevelsKey) && Settings.HasKey(SoundsKey))
        {
            levelsCompleted = Stored(LevelsKey, MaxLevels);
            soundsUnlocked = Stored(SoundsKey, MaxSounds);
            DebugLog.Log(LogicText.Write(levelsCompleted) + " -- " + LogicText.Write(soundsUnlocked));
        }
        else
        {
            levelsCompleted = 0;
            soundsUnlocked = 0;
        }
    }

    /// <summary>A stored counter within 0 to <paramref name="max"/>: another value finds no level button or voice effect.</summary>
    private static int Stored(string key, int max)
    {
        int v = Settings.GetInt(key);
        int kept = Math.Clamp(v, 0, max);
        if (kept != v) DebugLog.Warning("Training: the stored \"" + key + "\" " + LogicText.Write(v) + " lies outside 0 to " + LogicText.Write(max) + "; taken as " + LogicText.Write(kept));
        return kept;
    }

    /// <summary>Stores both counters, the only way they are written.</summary>
    public static void StoreCounters()
    {
        // One write: a start that finds one without the other sets both to 0.
        Settings.SetInts((LevelsKey, levelsCompleted), (SoundsKey, soundsUnlocked));
    }

    // ---- levels ----

    public static Level GetLevel(int index) => instance!.levels[index];

    private Level? Current => currentLevel > 0 && currentLevel <= levels.Count ? levels[currentLevel - 1] : null;

    /// <summary>The current level's pool; none before a level was started.</summary>
    public List<SceneObject>? LevelPool => Current?.blockPool;

    /// <summary>The current level's slot count; −1 before a level was started.</summary>
    public int LevelSlots => Current?.numSlots ?? -1;

    public List<SceneObject> GeneratedSequence => sequence;

    /// <summary>
    /// Starts a level of the map: a new sequence, then the screen shows the level. A number outside the
    /// levels does nothing; a level whose sequence could never be drawn is refused with a log line.
    /// </summary>
    public static void StartLevel(int level)
    {
        var m = instance;
        if (m == null || level < 1 || level > m.levels.Count) return;
        if (!Drawable(m.levels[level - 1]))
        {
            DebugLog.Error("Training: level " + LogicText.Write(level) + " is not started: its pool needs two different blocks that are not \"" + PauseName + "\", and no missing one");
            return;
        }
        currentLevel = level;
        GenerateSequence();
        var screen = GUI_Training.instance;
        if (screen != null) screen.InitTraining(false);
    }

    /// <summary>A new sequence for the level being played.</summary>
    public static void RestartLevel()
    {
        if (currentLevel > 0) GenerateSequence();
    }

    /// <summary>
    /// The drawing below ends only when the pool holds two different templates that are not "Pause"
    /// (the first and the last block are never a pause, and no template comes twice in a row).
    /// </summary>
    private static bool Drawable(Level level)
    {
        var pool = level.blockPool;
        if (pool == null) return false;
        var steps = new List<SceneObject>();
        foreach (var t in pool)
        {
            if (t == null || t.GetComponent<Block>() == null) return false;
            if (t.name != PauseName && !steps.Contains(t)) steps.Add(t);
        }
        return steps.Count >= 2;
    }

    /// <summary>
    /// Replaces the sequence with a new one for the current level, made under the screen's sequence
    /// holder: one plain chain in which every block is a step of its own.
    /// </summary>
    public static void GenerateSequence()
    {
        var m = instance;
        var level = m != null ? m.Current : null;
        if (m == null || level == null || !Drawable(level)) return;
        m.sequence.Clear();
        var screen = GUI_Training.instance;
        var holder = screen != null ? screen.sequenceParent : null;
        SceneObject? previous = null;
        Block? before = null;
        for (int i = 0; i < level.numSlots; i++)
        {
            bool isStopAllowed = i != 0 && i != level.numSlots - 1;
            var pick = PickRandom(level.blockPool, isStopAllowed);
            while (pick == previous) pick = PickRandom(level.blockPool, isStopAllowed);
            var copy = Instantiate(pick, holder);
            var block = copy.GetComponent<Block>()!;
            var logic = block.GetLogic();
            if (logic != null)
            {
                if (block is LedBlock or AudioBlock) logic.TrainingSetup();
                else logic.DefaultSetup();
            }
            m.sequence.Add(copy);
            if (before != null)
            {
                before.SetNext(block);
                if (before is IStackable s) s.AssignMain(s);
            }
            previous = pick;
            before = block;
        }
        if (before is IStackable last) last.AssignMain(last);
    }

    /// <summary>One template of the pool at random; never a "Pause" unless <paramref name="isStopAllowed"/>.</summary>
    public static SceneObject PickRandom(List<SceneObject> pool, bool isStopAllowed)
    {
        DebugLog.Log("IS STOP ALLOWED: " + LogicText.Write(isStopAllowed));
        var pick = pool[RandomSource.Range(0, pool.Count)];
        while (!isStopAllowed && pick.name == PauseName) pick = pool[RandomSource.Range(0, pool.Count)];
        return pick;
    }

    // ---- progress ----

    /// <summary>
    /// Records the completion of the current level: false when a voice effect was unlocked and its popup
    /// queued, true when the caller stores the progress and reloads. A level that would unlock a sixth
    /// effect unlocks none (there are five to unlock).
    /// </summary>
    public static bool LevelCompleted()
    {
        if (levelsCompleted >= currentLevel || levelsCompleted >= MaxLevels)
        {
            DebugLog.Log("nessun avanzamneto");
            return true;
        }
        levelsCompleted++;
        var level = instance != null ? instance.Current : null;
        if (level == null || !level.unlockSound) return true;
        if (soundsUnlocked >= MaxSounds)
        {
            DebugLog.Warning("Training: level " + LogicText.Write(currentLevel) + " would unlock a voice effect, but all " + LogicText.Write(MaxSounds) + " are unlocked");
            return true;
        }
        soundsUnlocked++;
        GUI_Training.SoundUnlocked();
        return false;
    }

    /// <summary>A popup answer that needs no action.</summary>
    public static void EmptyResponse(ResponsePopup rp) { }
}
