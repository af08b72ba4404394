using System.Numerics;
using Platform;
using static Game.Ui;

namespace Game;

/// <summary>
/// The training game's templates and data asset: the slot ("Prefabs/BlockSlot", with its anchor, its
/// three marks and the collider a drop finds), the palette tiles ("Prefabs/TabBlocks/T_" + a block
/// name, the three LED modes and the five training sounds), the picture of an unlocked voice effect
/// ("Prefabs/Popup/Filter"), and the built-in sounds a reference sequence may play.
/// </summary>
public static class TrainingTemplates
{
    public const string SoundChoice = "SetupData/training_sounds";

    /// <summary>The sounds a reference may play, in the order of the tiles "T_Sound1" to "T_Sound5".</summary>
    public static readonly int[] TrainingSounds = [0, 1, 3, 4, 5];

    /// <summary>The LED modes in the order of the tiles "T_Led1" to "T_Led3".</summary>
    public static readonly LedMode[] TrainingLeds = [LedMode.ON, LedMode.SYNCH, LedMode.FLASH];

    /// <summary>A tile's size; the spots of the palette are <see cref="GUI_Training.TileWidth"/> apart.</summary>
    public static readonly Vector2 TileSize = new(280f, 260f);

    private static readonly Vector2 LeftMiddle = new(0f, 0.5f);

    public static void Install()
    {
        Resources.Register(SoundChoice, () => new ParametersRandomizer { name = "training_sounds", trainingSoundID = [.. TrainingSounds] });
        Resources.RegisterTemplate(GUI_Training.SlotTemplate, Slot);
        Resources.RegisterTemplate(GUI_Training.FilterTemplate, Filter);
        foreach (var name in new[] { "Move", "MoveBack", "TurnRight", "TurnLeft", "Pause" })
            Resources.RegisterTemplate(GUI_Training.TilesFolder + name, () => Tile(name, Resources.Load<SceneObject>(BlockTemplates.Folder + name)!, Look(name)));
        for (int i = 0; i < TrainingLeds.Length; i++)
        {
            var (name, mode) = ("Led" + LogicText.Write(i + 1), TrainingLeds[i]);
            Resources.RegisterTemplate(GUI_Training.TilesFolder + name, () => LedTile(name, mode));
        }
        for (int i = 0; i < TrainingSounds.Length; i++)
        {
            var (name, id) = ("Sound" + LogicText.Write(i + 1), TrainingSounds[i]);
            Resources.RegisterTemplate(GUI_Training.TilesFolder + name, () => SoundTile(name, id));
        }
        // A second "Led" or "Sound" entry of a pool gets a tile of its own: the first mode, the first sound.
        Resources.RegisterTemplate(GUI_Training.TilesFolder + "Led", () => LedTile("Led", TrainingLeds[0]));
        Resources.RegisterTemplate(GUI_Training.TilesFolder + "Sound", () => SoundTile("Sound", TrainingSounds[0]));
    }

    /// <summary>The tile ("T_" + this name) that makes a block like <paramref name="b"/>: the LED mode or the sound picks one of its group.</summary>
    public static string TileFor(Block b) => b.GetLogic() switch
    {
        LedLogic l => "Led" + LogicText.Write(Array.IndexOf(TrainingLeds, l.led_mode) + 1),
        PlayAudioLogic p => "Sound" + LogicText.Write(Array.IndexOf(TrainingSounds, p.idSound) + 1),
        _ => b.prefabName,
    };

    // ---- the slot ----

    private static SceneObject Slot()
    {
        var o = SceneObject.CreateTemplate("BlockSlot", rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = LeftMiddle;
        rt.sizeDelta = new Vector2(GUI_Training.SLOT_OFFSET, 320f);
        Image(o, new Vector4(1f, 1f, 1f, 0.6f), raycast: false);
        // A block's pivot is its left middle: at the anchor it stands in the middle of the slot.
        BlockTemplates.Part(o, "SlotAnchor", 40f, 40f, 0f, 0f);
        Mark(o, "CheckLedEmpty", Grey, shown: true);
        Mark(o, "CheckLedRight", Green, shown: false);
        Mark(o, "CheckLedWrong", new Vector4(0.85f, 0.15f, 0.15f, 1f), shown: false);
        var area = BlockTemplates.Part(o, "Area", 115f, 40f, 200f, 200f, LeftMiddle, Centre);
        var c = area.AddComponent<BoxCollider>();
        c.fitRect = true;
        c.depth = 2f;
        return o;
    }

    private static void Mark(SceneObject slot, string name, Vector4 colour, bool shown)
    {
        var m = BlockTemplates.Part(slot, name, 115f, -115f, 60f, 60f, LeftMiddle, Centre);
        Image(m, colour, raycast: false);
        m.SetActive(shown);
    }

    // ---- the picture of an unlocked effect ----

    private static SceneObject Filter()
    {
        var o = SceneObject.CreateTemplate("Filter", rect: true);
        o.rectTransform!.sizeDelta = new Vector2(600f, 160f);
        Image(o, Orange, raycast: false);
        Caption(o, "", name: "Text");
        return o;
    }

    // ---- tiles ----

    /// <summary>
    /// A palette tile: dragging it out makes a block of <paramref name="block"/>; it shows
    /// <paramref name="look"/>, a block of the same kind that takes no touch and meets no drop.
    /// </summary>
    private static SceneObject Tile(string name, SceneObject block, SceneObject look)
    {
        var o = SceneObject.CreateTemplate("T_" + name, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = Centre;
        rt.sizeDelta = TileSize;
        Image(o, new Vector4(1f, 1f, 1f, 0.85f));
        o.AddComponent<DraggableItemInstantiator>().ObjectToInstantiate = block;
        look.name = "Block";
        look.transform.SetParent(o.transform, false);
        var lt = look.rectTransform!;
        lt.anchorMin = lt.anchorMax = LeftMiddle;
        lt.anchoredPosition = new Vector2((TileSize.X - BlockTemplates.Size) / 2f, 0f);
        foreach (var v in look.GetComponentsInChildren<Visual>(includeInactive: true)) v.raycastTarget = false;
        foreach (var c in look.GetComponentsInChildren<BoxCollider>(includeInactive: true)) c.enabled = false;
        return o;
    }

    /// <summary>A block of the kind to look at.</summary>
    private static SceneObject Look(string name) => name switch
    {
        "Pause" => BlockTemplates.Pause(),
        "TurnRight" or "TurnLeft" => BlockTemplates.Action<TurnLogic>(name, l => l.isRight = name == "TurnRight"),
        _ => BlockTemplates.Action<MoveLogic>(name, l => l.isBack = name == "MoveBack"),
    };

    private static SceneObject LedTile(string name, LedMode mode) => Tile(name, Led(mode), Led(mode));

    /// <summary>An LED block lit in <paramref name="mode"/>, its widget of that mode shown.</summary>
    private static SceneObject Led(LedMode mode)
    {
        var o = BlockTemplates.Led();
        o.GetComponent<LedLogic>()!.led_mode = mode;
        var block = o.GetComponent<LedBlock>()!;
        for (int i = 0; i < block.parameters.Length; i++) block.parameters[i]!.SetActive(i == (int)mode - 1);
        return o;
    }

    private static SceneObject SoundTile(string name, int id) => Tile(name, Sound(id), Sound(id));

    /// <summary>A sound block that plays <paramref name="id"/>.</summary>
    private static SceneObject Sound(int id)
    {
        var o = BlockTemplates.Audio<PlayAudioLogic>("Sound", SoundLists.SOUND, id);
        o.GetComponent<PlayAudioLogic>()!.idSound = id;
        return o;
    }
}
