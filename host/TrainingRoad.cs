using System.Globalization;
using System.Numerics;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The training road of the console host (<c>--scene Training</c>): on the connected robot a child plays
/// levels 1 and 2 of the map. The robot performs each level's reference; the child, who watched it,
/// drags the matching tiles into the slots (in level 2 two of them swapped at first, then put right)
/// and checks; the road prints the marks as the check grades them, every popup, and the map the
/// scene opens on again, one line per event, and ends with a verdict line.
/// </summary>
internal sealed class TrainingRoad(HostHarness host, Action<float> run) : Road(run, "Training")
{
    private const string Map = "Training/LevelMap";
    private const string Buttons = "Training/ButtonPanel";
    private const string Popup = "SystemPopup(Clone)/SimplePopup/Panel";

    /// <summary>Seconds a run of a reference may take at most.</summary>
    private const float RunLimit = 60f;

    private ScreenDriver Ui => host.Ui;

    private static GUI_Training Screen => GUI_Training.instance!;

    public bool Run()
    {
        var robot = VoiceRoad.ConnectedRobot();
        if (robot is null) return Fail("no robot connected");
        if (!RunUntil(() => GUI_Training.instance != null && !Screen.noClickPanel!.ActiveSelf, 3f)) return Fail("the map did not settle");
        Console.WriteLine("The map: " + MapOutline() + "   (o done, * next, # locked, + effect unlocked)");
        try
        {
            if (!Play(1, robot, swapFirst: false) || !Play(2, robot, swapFirst: true)) return false;
        }
        catch (InvalidOperationException e)
        {
            return Fail("a gesture missed: " + e.Message);
        }
        int levels = Settings.GetInt(LevelManager.LevelsKey, -1), sounds = Settings.GetInt(LevelManager.SoundsKey, -1);
        bool ok = levels >= 2 && MapOutline().StartsWith("o o", StringComparison.Ordinal);
        Console.WriteLine((ok ? "Training road done: " : "Training road failed: ") + "stored \"Levels\" " + levels + ", \"Sounds\" " + sounds + ".");
        return ok;
    }

    /// <summary>One level: its first play, the slots filled (two swapped first when asked), the checks and the popups.</summary>
    private bool Play(int level, SimulatedRobot robot, bool swapFirst)
    {
        Console.WriteLine("The child taps level " + level + ".");
        Ui.Tap(Map + "/Level_" + level);
        Run(0.6f);
        if (LevelManager.currentLevel != level) return Fail("level " + level + " did not open");
        var reference = LevelManager.instance!.sequence.Select(o => o.GetComponent<Block>()!).ToList();
        Console.WriteLine("  " + reference.Count + " slots; the palette offers " + string.Join(", ", Tiles()));
        Console.WriteLine("The child taps the first play; the robot performs the sequence:");
        robot.ResetPose();
        if (!Perform(Buttons + "/FirstPlay", robot)) return Fail("the first play did not run");

        var tiles = reference.Select(TrainingTemplates.TileFor).ToList();
        var order = tiles.ToList();
        if (swapFirst) (order[0], order[1]) = (order[1], order[0]);
        Console.WriteLine("The child drags " + string.Join(", ", order.Select((t, i) => t + " -> slot " + i)) + ".");
        for (int i = 0; i < order.Count; i++) Drop(order[i], i);
        Console.WriteLine("  the slots: " + Outline());
        if (!Check(robot)) return false;
        if (swapFirst)
        {
            Console.WriteLine("The child puts " + tiles[0] + " and " + tiles[1] + " where they belong.");
            Drop(tiles[0], 0);
            Drop(tiles[1], 1);
            Console.WriteLine("  the slots: " + Outline());
            if (!Check(robot)) return false;
        }
        if (!Answer()) return Fail("no popup after the right check");
        // An unlocking level queues its second popup after the first OK.
        if (RunUntil(() => Ui.Shows(Popup + "/Ok"), 0.5f) && !Answer()) return false;
        if (!RunUntil(() => GUI_Training.instance != null && Ui.Shows(Map) && !Screen.noClickPanel!.ActiveSelf, 3f)) return Fail("the map did not come back");
        Console.WriteLine("The map again: " + MapOutline() + "; the token stands on " + TokenOn());
        return true;
    }

    /// <summary>Taps the button and prints each block as the robot ends it; false when no run started.</summary>
    private bool Perform(string button, SimulatedRobot robot)
    {
        Ui.Tap(button);
        float start = HostClock.Time;
        Run(0.05f);
        LogicBlock? shown = null;
        while ((LogicBlockManager.isPlaying || shown != null) && HostClock.Time - start < RunLimit)
        {
            var active = LogicBlockManager.isPlaying ? LogicBlockManager.manager!.active : null;
            if (active != shown && shown != null) Console.WriteLine("  " + F(HostClock.Time - start) + " s  " + shown.GetType().Name + " ended -> " + robot.Pose);
            shown = active;
            if (shown != null) Run(0.05f);
        }
        return HostClock.Time - start > 0.1f && !LogicBlockManager.isPlaying;
    }

    /// <summary>Taps the check and prints the slots each time a mark changes.</summary>
    private bool Check(SimulatedRobot robot)
    {
        if (!Screen.checkButton!.interactable) return Fail("the check button is off with every slot filled");
        Console.WriteLine("The child taps the check; the robot performs the sequence again:");
        Ui.Tap(Buttons + "/Check");
        float start = HostClock.Time;
        var marks = Outline();
        while (LogicBlockManager.isPlaying && HostClock.Time - start < RunLimit)
        {
            Run(0.05f);
            if (Outline() == marks) continue;
            marks = Outline();
            Console.WriteLine("  " + F(HostClock.Time - start) + " s  " + marks + "   " + robot.Pose);
        }
        return !LogicBlockManager.isPlaying || Fail("the check did not end");
    }

    /// <summary>Waits for a popup, prints it and taps its OK.</summary>
    private bool Answer()
    {
        if (!RunUntil(() => Ui.Shows(Popup + "/Ok"), 3f)) return false;
        var title = Ui.TextOf(Popup + "/Title") ?? "";
        var body = Ui.TextOf(Popup + "/Body") ?? Ui.TextOf(Popup + "/ImageBody") ?? "";
        var picture = Ui.TextOf(Popup + "/Holder");
        Console.WriteLine("  the popup says: " + title + " / " + body + (picture is null ? "" : " [" + picture + "]") + " -> OK");
        Ui.Tap(Popup + "/Ok");
        Run(0.1f);
        return true;
    }

    /// <summary>Drags a tile out of the palette, up and over to the slot, so that the block's middle ends on the slot.</summary>
    private void Drop(string tile, int slot)
    {
        var spot = Enumerable.Range(0, GUI_Training.PaletteSpots).Select(i => Screen.tabContainer!.Find("loc_" + i)!)
            .FirstOrDefault(s => s.childCount > 0 && s.GetChild(0).name == "T_" + tile + "(Clone)")
            ?? throw new InvalidOperationException("no tile T_" + tile);
        var from = ((RectTransform)spot.GetChild(0)).worldRect.center;
        var to = ((RectTransform)Screen.slots[slot].gameObject.transform.Find("Area")!).worldRect.center;
        Ui.DragAlong([.. Route(from, from + new Vector2(0f, 250f), to)]);
        Run(0.05f);
    }

    private static IEnumerable<string> Tiles() => Enumerable.Range(0, GUI_Training.PaletteSpots)
        .Select(i => Screen.tabContainer!.Find("loc_" + i)!).Where(s => s.childCount > 0)
        .Select(s => s.GetChild(s.childCount - 1).name.Replace("(Clone)", "", StringComparison.Ordinal));

    /// <summary>The slots: each block ("_" for none) with its mark ("+" right, "x" wrong).</summary>
    private static string Outline() => string.Join(" ", Screen.slots.Select(s =>
        (s.IsEmpty ? "_" : s.block!.prefabName) + s.state switch { SlotState.RIGHT => "+", SlotState.WRONG => "x", _ => "" }));

    private static string MapOutline() => string.Join(" ", Enumerable.Range(1, LevelManager.MaxLevels).Select(n =>
    {
        var b = SceneObject.Find(Map + "/Level_" + n)!;
        var mark = !b.GetComponent<Button>()!.interactable ? "#" : b.GetComponent<StateAnimator>()!.enabled ? "*" : "o";
        var open = b.transform.Find("unlock_open");
        return mark + (open != null && open.gameObject.ActiveSelf ? "+" : "");
    }));

    private static string TokenOn()
    {
        var at = Screen.tokenImage!.rectTransform!.anchoredPosition;
        for (int n = 1; n <= LevelManager.MaxLevels; n++)
            if (Vector2.Distance(SceneObject.Find(Map + "/Level_" + n)!.rectTransform!.anchoredPosition, at) < 0.1f) return "level " + n;
        return "no level";
    }

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
