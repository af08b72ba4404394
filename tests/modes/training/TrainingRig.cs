using System.Numerics;
using Game;
using Platform;

using Tests.Editor;
using Tests.Robot;

namespace Tests.Modes.Training;

/// <summary>
/// The training game on the headless host: the robot link (a connected simulated robot when asked),
/// the stored progress to start from, and the "Training" scene entered as the main menu enters it.
/// Tiles are dragged out of the palette into the slots through the screen driver, blocks lifted out
/// of the slots by a hold, and the UI cues the tablet played are recorded in order.
/// </summary>
internal sealed class TrainingRig : IDisposable
{
    public const string Scene = "Training";
    public const string Map = Scene + "/LevelMap";
    public const string Buttons = Scene + "/ButtonPanel";
    public const string Slots = Scene + "/LevelPanel/Slots";
    public const string Popup = "SystemPopup(Clone)/SimplePopup/Panel";
    public const float Hold = 0.35f;

    public readonly RobotRig Rig;
    public readonly SimulatedRobot? Robot;

    /// <summary>The UI cues the tablet played, by sound-effect key, in order.</summary>
    public readonly List<string> Cues = new();

    private readonly Dictionary<SoundEmitter, (SoundClip? Clip, bool Playing)> sources = new();

    /// <param name="levels">With <paramref name="sounds"/>, the stored progress ("Levels", "Sounds"); none: nothing stored.</param>
    /// <param name="screen">The screen size, before the scene loads.</param>
    /// <param name="opening">Sets the training screen up once its scene is built, before it starts.</param>
    public TrainingRig(bool connect = false, int? levels = null, int? sounds = null, (int W, int H)? screen = null, int seed = 7, Action<GUI_Training>? opening = null)
    {
        Rig = new RobotRig(audioObjects: false, setup: _ => AppScenes.Install());
        if (connect) Robot = Rig.ConnectedRobot();
        if (screen is { } s) Host.Ui.Screen(s.W, s.H);
        if (levels is { } l) Settings.SetInt(LevelManager.LevelsKey, l);
        if (sounds is { } n) Settings.SetInt(LevelManager.SoundsKey, n);
        RandomSource.InitState(seed);
        new SceneObject("GameManager").AddComponent<GameManager>();
        Runtime.AddHook(FramePhase.EndOfFrame, RecordCues);
        GameManager.activeGameState = GAME_STATE.TRAINING;
        if (opening != null)
        {
            void Built(string name)
            {
                Scenes.Loaded -= Built;
                opening(GUI_Training.instance!);
            }
            Scenes.Loaded += Built;
        }
        Scenes.Load(Scene);
        Host.Frames(2);
    }

    public HostHarness Host => Rig.Host;
    public ScreenDriver Ui => Host.Ui;
    public static GUI_Training Screen => GUI_Training.instance!;

    private void RecordCues()
    {
        var registry = KVT.Sounds.instance;
        if (registry == null || registry.sources_2d is null) return;
        foreach (var source in registry.sources_2d)
        {
            if (source == null) continue;
            var now = (source.clip, source.isPlaying);
            if (now.isPlaying && now.clip != null && (!sources.TryGetValue(source, out var was) || !was.Playing || !ReferenceEquals(was.Clip, now.clip)))
                Cues.Add(now.clip.name);
            sources[source] = now;
        }
    }

    // ---- the map ----

    /// <summary>Waits for the token's walk (the overlay) to end.</summary>
    public void AfterWalk() => Host.Until(() => !Screen.noClickPanel!.ActiveSelf, 10f, "the token's walk ends");

    /// <summary>Taps a level button of the map, once the token stands still.</summary>
    public void Level(int n)
    {
        AfterWalk();
        Ui.Tap(Map + "/Level_" + n);
        Host.Frames(1);
    }

    public static SceneObject Button(int level) => SceneObject.Find(Map + "/Level_" + level)!;

    /// <summary>The map's buttons: "o" open, "*" the next one (animated), "#" locked, "+" where the unlock icons swapped.</summary>
    public static string MapOutline() => string.Join(" ", Enumerable.Range(1, 10).Select(n =>
    {
        var b = Button(n);
        var mark = !b.GetComponent<global::Platform.Button>()!.interactable ? "#" : b.GetComponent<StateAnimator>()!.enabled ? "*" : "o";
        var open = b.transform.Find("unlock_open");
        return mark + (open != null && open.gameObject.ActiveSelf ? "+" : "");
    }));

    public static Vector2 TokenAt => Screen.tokenImage!.rectTransform!.anchoredPosition;

    // ---- a level ----

    /// <summary>The reference sequence by block kind, an LED's mode and a sound's id in brackets.</summary>
    public static string Reference() => string.Join(" ", LevelManager.instance!.sequence.Select(o => Kind(o.GetComponent<Block>()!)));

    /// <summary>The slots: each block's kind ("_" for none) and, unless left out, its mark ("+" right, "x" wrong).</summary>
    public static string Outline(bool marks = true) => string.Join(" ", Screen.slots.Select(s =>
        (s.IsEmpty ? "_" : Kind(s.block!)) + (!marks ? "" : s.state switch { SlotState.RIGHT => "+", SlotState.WRONG => "x", _ => "" })));

    public static string Kind(Block b) => b.GetLogic() switch
    {
        LedLogic l => b.prefabName + "(" + l.led_mode + ")",
        PlayAudioLogic p => b.prefabName + "(" + p.idSound + ")",
        _ => b.prefabName,
    };

    /// <summary>The palette's tiles in spot order ("T_" names).</summary>
    public static string Palette() => string.Join(" ", Enumerable.Range(0, GUI_Training.PaletteSpots)
        .Select(i => Screen.tabContainer!.Find("loc_" + i)!)
        .Where(s => s.childCount > 0 && !s.GetChild(s.childCount - 1).gameObject.IsDestroyed)
        .Select(s => s.GetChild(s.childCount - 1).name.Replace("(Clone)", "", StringComparison.Ordinal)));

    public static SceneObject Tile(string name) =>
        Enumerable.Range(0, GUI_Training.PaletteSpots).Select(i => Screen.tabContainer!.Find("loc_" + i)!)
            .Where(s => s.childCount > 0).Select(s => s.GetChild(s.childCount - 1).gameObject)
            .FirstOrDefault(t => t.name == "T_" + name + "(Clone)") ?? throw new InvalidOperationException("no tile T_" + name);

    public static SceneObject SlotObject(int i) => Screen.slots[i].gameObject;

    /// <summary>Where a block's middle stands in slot <paramref name="i"/>.</summary>
    public static Vector2 SlotPoint(int i) => ((RectTransform)SlotObject(i).transform.Find("Area")!).worldRect.center;

    public static Vector2 Middle(Block b) => b.Rect.worldRect.center;

    public void FirstPlay()
    {
        Ui.Tap(Buttons + "/FirstPlay");
        Host.Frames(1);
    }

    /// <summary>Drags a tile out of the palette (up first, as the palette scrolls sideways) so that the block's middle ends at the point.</summary>
    public void DragTile(string tile, Vector2 to)
    {
        var t = Tile(tile);
        var from = ScreenDriverAim(t);
        Ui.DragAlong([.. EditorRig.Route(from, from + new Vector2(0f, 250f), to)]);
        Host.Frames(1);
    }

    public void Drop(string tile, int slot) => DragTile(tile, SlotPoint(slot));

    /// <summary>Holds the block of slot <paramref name="from"/>, then moves it so that its middle ends at the point, and lifts.</summary>
    public void Lift(int from, Vector2 to) => HoldAndDrag(Middle(Screen.slots[from].block!), to);

    public void HoldAndDrag(Vector2 at, Vector2 to)
    {
        var f = Ui.Finger(0);
        f.Down(at);
        Host.Frames(1);
        Host.Seconds(Hold);
        foreach (var p in EditorRig.Route(at, to).Skip(1)) { f.MoveTo(p); Host.Frames(1); }
        f.Up();
        Host.Frames(2);
    }

    /// <summary>Fills every slot with the tile of its reference block.</summary>
    public void Rebuild()
    {
        var reference = LevelManager.instance!.sequence.Select(o => o.GetComponent<Block>()!).ToList();
        for (int i = 0; i < reference.Count; i++) Drop(TrainingTemplates.TileFor(reference[i]), i);
    }

    public void Check()
    {
        Ui.Tap(Buttons + "/Check");
        Host.Frames(1);
    }

    /// <summary>Runs until the reference run has ended.</summary>
    public void UntilRunEnds() => Host.Until(() => !LogicBlockManager.isPlaying, 40f, "the run ends");

    /// <summary>A point over the trash zone.</summary>
    public static readonly Vector2 Trash = new(960f, 30f);

    private static Vector2 ScreenDriverAim(SceneObject o) => ((RectTransform)o.transform).worldRect.center;

    // ---- popups ----

    /// <summary>The popups asked for and not yet closed: title and body as the child reads them.</summary>
    public static List<(string Title, string Body)> Popups =>
        (SystemPopup.currInstance?._data_popups ?? []).Select(d => (d._title ?? "", d._body ?? "")).ToList();

    public static (string, string) Texts(string title, string body) => (Localization.getTranslationByKey(title.ToUpperInvariant()), Localization.getTranslationByKey(body));

    /// <summary>Waits for the popup to show, taps its OK, and answers what it said.</summary>
    public (string Title, string Body) Ok()
    {
        Host.Until(() => Ui.Shows(Popup + "/Ok"), 3f, "a popup shows");
        var shown = Popups[0];
        Ui.Tap(Popup + "/Ok");
        Host.Frames(2);
        return shown;
    }

    /// <summary>No step may have thrown: the loop logs an exception and goes on.</summary>
    public void Dispose()
    {
        var thrown = Host.Errors.Where(e => e.Message.Contains("Exception", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Rig.Dispose();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown));
    }
}
