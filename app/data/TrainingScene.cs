using System.Numerics;
using Platform;
using static Game.Ui;

namespace Game;

/// <summary>
/// The "Training" scene under its canvas: the level panel (the slots, the scrolling palette of 13 spots
/// and the overlay shown until the first play), the screen's buttons, the editor's drag machinery (the
/// blocks container with the drag manager and the trash, the placement and run managers), the level
/// map with its ten buttons, the token and its path of two waypoints per step, the overlay that keeps
/// touches off during runs and walks, and, outside the canvas, the model with the ten levels and the
/// holder of the reference sequence, which the child never sees.
/// </summary>
public static class TrainingScene
{
    /// <summary>The ten levels: the blocks of their sequences, their length, and whether they unlock a voice effect (five do).</summary>
    public static readonly (string[] Pool, int Slots, bool Unlock)[] Levels =
    [
        (["Move", "TurnRight"], 2, false),
        (["Move", "TurnRight", "TurnLeft"], 3, true),
        (["Move", "MoveBack", "TurnRight", "TurnLeft"], 3, false),
        (["Move", "TurnRight", "Led"], 3, true),
        (["Move", "MoveBack", "TurnLeft", "Pause"], 4, false),
        (["Move", "TurnRight", "TurnLeft", "Led", "Pause"], 4, true),
        (["Move", "Sound", "TurnLeft"], 4, false),
        (["Move", "MoveBack", "Sound", "Pause"], 5, true),
        (["Led", "Sound", "Move", "TurnRight"], 5, false),
        (["Move", "MoveBack", "TurnRight", "TurnLeft", "Pause", "Led", "Sound"], 6, true),
    ];

    /// <summary>The palette strip is drawn at this scale, so that seven tiles fit on the screen.</summary>
    public const float PaletteScale = 0.75f;

    private static readonly Vector2 LeftMiddle = new(0f, 0.5f);

    /// <summary>The centre of a level button on the map: levels 1 to 5 left to right, 6 to 10 back below them.</summary>
    public static Vector2 ButtonAt(int level)
    {
        int i = level - 1;
        return i < 5 ? new Vector2(-720f + 360f * i, 190f) : new Vector2(720f - 360f * (i - 5), -190f);
    }

    public static void Build(SceneObject root)
    {
        var canvas = root.GetComponent<ScreenCanvas>()!;
        var level = Stretch(root, "LevelPanel");
        var anim = level.AddComponent<StateAnimator>();
        anim.AddState("training_open", 0.5f);
        anim.AddState("training_close", 0.5f);
        anim.AddTransition(new AnimTransition { to = "training_open", trigger = "training_open" });
        anim.AddTransition(new AnimTransition { to = "training_close", trigger = "training_close" });
        anim.enabled = false;
        var slots = Rect(level, "Slots", Centre, new Vector2(0f, 60f), new Vector2(0f, 320f));
        var tabs = Palette(level);
        var inactive = Stretch(level, "Inactive");
        Image(inactive, Shade);

        var panel = Rect(root, "ButtonPanel", Top, new Vector2(0f, -260f), new Vector2(1500f, 150f));
        // Before the drag manager: the screen sets the training state, which the drag manager reads at its creation.
        var screen = Stretch(root, "Screen").AddComponent<GUI_Training>();

        // The drag manager sits right under the canvas: in training it takes the canvas scale as its pointer offset.
        var blocks = Stretch(root, "Blocks");
        var drag = blocks.AddComponent<DraggableItemsManager>();
        drag.container = blocks;
        var fixedPlace = BlockTemplates.Part(root, "TrashPosition", 0f, 0f, 0f, 0f, Bottom, Bottom);
        var trash = BlockTemplates.Part(blocks, "Trash", 0f, 0f, 300f, 120f, Bottom, Bottom);
        var look = trash.AddComponent<ImageView>();
        look.color = new Vector4(0.8f, 0.1f, 0.1f, 0.6f);
        look.raycastTarget = false;
        look.enabled = false;
        trash.AddComponent<TrashZone>().trashFixedPosition = fixedPlace;

        var map = Stretch(root, "LevelMap");
        Image(map, new Vector4(0.85f, 0.93f, 1f, 1f));
        var manager = new SceneObject("BlockManager", root.transform).AddComponent<BlockManager>();
        manager.blocksContainer = blocks;
        manager.canvas = canvas;
        manager.trashZone = trash;
        var noClick = Stretch(root, "NoClick");
        Image(noClick, new Vector4(0f, 0f, 0f, 0f));
        noClick.SetActive(false);

        var model = new SceneObject("LevelManager").AddComponent<LevelManager>();
        model.levels = Levels.Select(l => new Level
        {
            blockPool = l.Pool.Select(n => Resources.Load<SceneObject>(BlockTemplates.Folder + n)!).ToList(),
            numSlots = l.Slots,
            unlockSound = l.Unlock,
        }).ToList();
        new SceneObject("LogicBlockManager").AddComponent<LogicBlockManager>();
        // Outside the canvas and far from the slots: the robot performs it, nobody sees or meets it.
        var sequence = new SceneObject("ReferenceSequence", rect: true);
        sequence.transform.position = new Vector3(-100000f, -100000f, 0f);

        screen.sequenceParent = sequence.transform;
        screen.tabContainer = tabs.transform;
        screen.slotContainer = slots.rectTransform;
        screen.inactivePanel = inactive;
        screen.trainingAnim = anim;
        screen.buttonPanel = panel.transform;
        screen.levelSelectPanel = map;
        screen.noClickPanel = noClick;
        Buttons(panel, screen);
        Map(map, screen);
    }

    /// <summary>The shell's back button is the screen's own.</summary>
    public static void Wire(SceneObject root, SceneObject shell)
    {
        var screen = root.GetComponentInChildren<GUI_Training>(includeInactive: true)!;
        var back = shell.transform.Find("BackButton");
        screen.backButton = back != null ? back.GetComponent<Button>() : null;
    }

    /// <summary>The palette strip along the bottom: a scroll view whose content holds the spots "loc_0" to "loc_12".</summary>
    private static SceneObject Palette(SceneObject level)
    {
        float width = GUI_Training.PaletteTiles * GUI_Training.TileWidth;
        var strip = Rect(level, "Palette", Bottom, new Vector2(0f, 10f), new Vector2(width, 300f));
        strip.rectTransform!.pivot = Bottom;
        strip.transform.localScale = new Vector3(PaletteScale, PaletteScale, 1f);
        Image(strip, new Vector4(0.85f, 0.88f, 0.92f, 1f));
        var viewport = Stretch(strip, "Viewport");
        var content = Rect(viewport, "Content", LeftMiddle, Vector2.Zero, new Vector2(width, 300f));
        content.rectTransform!.pivot = LeftMiddle;
        var scroll = strip.AddComponent<ScrollView>();
        scroll.viewport = viewport.rectTransform;
        scroll.content = content.rectTransform;
        scroll.vertical = false;
        for (int i = 0; i < GUI_Training.PaletteSpots; i++)
            Rect(content, "loc_" + LogicText.Write(i), LeftMiddle, new Vector2(GUI_Training.TileWidth * (i + 0.5f), 0f), TrainingTemplates.TileSize);
        return content;
    }

    private static void Buttons(SceneObject panel, GUI_Training screen)
    {
        screen.firstPlayButton = Button(panel, "FirstPlay", Centre, new Vector2(-450f, 0f), new Vector2(300f, 130f), "", Green,
            Call(screen, nameof(GUI_Training.FirstExecute)));
        Caption(screen.firstPlayButton.gameObject, "", "▶");
        screen.checkButton = Button(panel, "Check", Centre, new Vector2(-450f, 0f), new Vector2(300f, 130f), "", Blue,
            Call(screen, nameof(GUI_Training.ExecuteSequence), true));
        Caption(screen.checkButton.gameObject, "", "✔");
        screen.checkButton.interactable = false;
        screen.executeButton = Button(panel, "PlayAgain", Centre, Vector2.Zero, new Vector2(300f, 130f), "", Orange,
            Call(screen, nameof(GUI_Training.FirstExecute)));
        Caption(screen.executeButton.gameObject, "", "↻");
        screen.skipButton = Button(panel, "NewSequence", Centre, new Vector2(450f, 0f), new Vector2(300f, 130f), "", Orange,
            Call(screen, nameof(GUI_Training.SkipSequence)));
        Caption(screen.skipButton.gameObject, "", "⇄");
    }

    /// <summary>
    /// The map: the ten level buttons (each with its lock, its pulse while it is next, and the unlock icons
    /// of a level that unlocks an effect), the waypoints of each step (one halfway, one on the next button)
    /// and the token, all in the map's own frame.
    /// </summary>
    private static void Map(SceneObject map, GUI_Training screen)
    {
        var rt = map.rectTransform!;
        rt.offsetMax = new Vector2(0f, -170f);
        for (int n = 1; n <= Levels.Length; n++)
        {
            var button = Button(map, "Level_" + LogicText.Write(n), Centre, ButtonAt(n), new Vector2(190f, 190f), "", Orange,
                Call(screen, nameof(GUI_Training.StartLevel), n));
            Caption(button.gameObject, "", LogicText.Write(n));
            var lockIcon = Rect(button.gameObject, "Lock_Ico", TopRight, new Vector2(-35f, -35f), new Vector2(70f, 70f));
            Image(lockIcon, Grey, raycast: false);
            lockIcon.SetActive(false);
            var pulse = button.gameObject.AddComponent<StateAnimator>();
            pulse.AddState("Pulse", 1f, loop: true);
            pulse.enabled = false;
            if (!Levels[n - 1].Unlock) continue;
            Image(Rect(button.gameObject, "unlock_closed", Bottom, new Vector2(0f, 30f), new Vector2(90f, 40f)), Grey, raycast: false);
            var open = Rect(button.gameObject, "unlock_open", Bottom, new Vector2(0f, 30f), new Vector2(90f, 40f));
            Image(open, new Vector4(1f, 0.8f, 0.1f, 1f), raycast: false);
            open.SetActive(false);
        }
        var token = map.AddComponent<TokenPath>();
        Waypoint? before = null;
        for (int step = 1; step < Levels.Length; step++)
        {
            Vector2 from = ButtonAt(step), to = ButtonAt(step + 1);
            var halfway = from.Y == to.Y ? (from + to) / 2f + new Vector2(0f, from.Y > 0f ? 110f : -110f) : (from + to) / 2f + new Vector2(150f, 0f);
            foreach (var at in new[] { halfway, to })
            {
                var w = Rect(map, "Waypoint_" + LogicText.Write(token.path.Count), Centre, at, Vector2.Zero).AddComponent<Waypoint>();
                if (before != null) before.next = w;
                token.path.Add(w);
                before = w;
            }
        }
        var tokenImage = Rect(map, "Token", Centre, ButtonAt(1), new Vector2(110f, 110f));
        Image(tokenImage, Green, raycast: false);
        screen.tokenImage = tokenImage;
        screen.token = token;
    }
}
