using System.Globalization;
using System.Numerics;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The block-programming half of the console host's default run: from the main menu into the block
/// editor, a short program dragged together from the palette and set up in the parameter editors, run
/// on the connected robot with one line per ended step, saved under a name through the save dialog,
/// reset, loaded back through the load dialog and run again. Every button is tapped through the screen driver.
/// </summary>
internal sealed class EditorRoad(HostHarness host, Action<float> run) : Road(run, "Block-programming")
{
    public const string ProgramName = "Giro";
    private const string Hub = "SystemPopup(Clone)";
    private const string Simple = Hub + "/SimplePopup/Panel";
    private const string Dialog = Hub + "/LoadPopup/Panel";

    private ScreenDriver Ui => host.Ui;

    /// <summary>Runs the road; false (with the reason on the error stream) when a step did not happen.</summary>
    public bool Run()
    {
        var robot = VoiceRoad.ConnectedRobot();
        if (robot is null) return Fail("no robot connected");
        if (!Open()) return false;

        if (!Build()) return false;
        Console.WriteLine("Program: " + Describe());
        var first = RunProgram(robot);
        if (first is null) return false;

        if (!Save(ProgramName)) return false;

        Console.WriteLine("The child resets the program.");
        if (!Reset()) return false;
        Console.WriteLine("Program: " + (Describe() is { Length: > 0 } d ? d : "(the Start block alone)"));

        if (!Load(ProgramName)) return false;
        Console.WriteLine("Program: " + Describe());
        var second = RunProgram(robot);
        if (second is null) return false;
        bool same = first.Count == second.Count && first.Zip(second).All(p => p.First.Step == p.Second.Step && Near(p.First.Pose, p.Second.Pose));
        Console.WriteLine(same ? "The loaded program made the same moves." : "The loaded program made other moves.");
        return same;
    }

    /// <summary>Opens block programming from the main menu's buttons, an earlier run's working program cleared as the reset button does.</summary>
    public bool Open()
    {
        Console.WriteLine("The child opens block programming from the main menu.");
        Ui.Tap("MainMenu/ProgramGroup/ProgramButton");
        Run(0.5f);
        Ui.Tap("MainMenu/ProgramGroup/ProgramModesMenu/Programming");
        if (!RunUntil(() => Scenes.ActiveName == "BlocksProg" && BlockManager.GetBlocks().Count > 0, 3f)) return Fail("the block editor did not open");
        Run(0.2f);
        return BlockManager.GetBlocks().Count == 1 || Reset();
    }

    /// <summary>Saves the program under a name through the save dialog and closes the dialog.</summary>
    public bool Save(string name)
    {
        Console.WriteLine("The child saves the program as \"" + name + "\".");
        Ui.Tap("BlocksProg/Toolbar/Save");
        Run(0.1f);
        Ui.Type(Dialog + "/Name", name);
        Ui.Tap(Dialog + "/Save");
        if (Answer("Ok") is not { } saved) return Fail("no message after the save");
        Console.WriteLine("  the popup says: " + OneLine(saved));
        Console.WriteLine("  the dialog lists: " + string.Join(", ", Rows()));
        Ui.Tap(Dialog + "/Close");
        Run(0.5f);
        return true;
    }

    /// <summary>Opens the load dialog and selects the program's row, so that the next tap of <see cref="LoadButton"/> loads it.</summary>
    public bool Select(string name)
    {
        Ui.Tap("BlocksProg/Toolbar/Load");
        Run(0.1f);
        var rows = host.Get(Dialog + "/List/Content").Children;
        var row = rows.FirstOrDefault(r => r.GetComponentInChildren<Label>()?.text == name);
        if (row is null) return Fail("the load dialog does not list " + name);
        Ui.Tap(row.Path + "/Select");
        Run(0.05f);
        return true;
    }

    /// <summary>The load dialog's load button.</summary>
    public const string LoadButton = Dialog + "/Load";

    /// <summary>Loads a saved program through the load dialog; the program is rebuilt at the end of the next frame.</summary>
    public bool Load(string name)
    {
        Console.WriteLine("The child loads \"" + name + "\".");
        if (!Select(name)) return false;
        Ui.Tap(LoadButton);
        Run(0.2f);
        return true;
    }

    // ---- the program ----

    /// <summary>
    /// Drags the blocks out of the palette into the chain and the repeat's body and sets their values
    /// in the parameter editors, as a child does; false when the chain or a value did not come out so.
    /// </summary>
    private bool Build()
    {
        Console.WriteLine("The child drags the blocks from the palette and sets their values in the editors.");
        string values;
        try
        {
            // A new block's time is 2 s and a loop's count 3; each minus takes 0.5 s or one round off.
            var move = DragNew<ActionBlock>("Move", After(BlockManager.GetBlocks()[0]));
            Pick(move, "speed_2");
            Step(move.paramTime, "Tooltip_Time", "Minus", 2);
            var loop = DragNew<ForBlock>("For", After(move));
            Step(loop.paramNum, "Tooltip_Num", "Minus", 1);
            var turn = DragNew<ActionBlock>("TurnRight", Flat(loop.bodies[1].rightAnchor!.position));
            Step(turn.paramTime, "Tooltip_Time", "Minus", 3);
            var led = DragNew<LedBlock>("Led", After(loop));
            Pick(led, "led_synch");
            Step(led.paramTime, "Tooltip_Time", "Minus", 2);
            var sound = DragNew<AudioBlock>("Sound", After(led));
            PickSound(sound, 1);
            values = string.Join(" ", move.paramTimeTxt?.text, loop.paramNumTxt?.text, turn.paramTimeTxt?.text, led.paramTimeTxt?.text);
        }
        catch (InvalidOperationException e)
        {
            return Fail("a gesture missed: " + e.Message);
        }
        const string wanted = "Move For(TurnRight) Led Sound", wantedValues = "1 s x2 0.5 s 1 s";
        if (Describe() != wanted) return Fail("the program came out as \"" + Describe() + "\", not \"" + wanted + "\"");
        return values == wantedValues || Fail("the values came out as \"" + values + "\", not \"" + wantedValues + "\"");
    }

    /// <summary>
    /// Drags a palette entry out along the strip's top, up the screen's empty right edge and over to the
    /// place, holding the new block by its middle so that its pivot ends at <paramref name="pivot"/>.
    /// </summary>
    private T DragNew<T>(string template, Vector2 pivot) where T : Block
    {
        var canvas = BlockManager.instance!.canvas!.gameObject;
        var entry = host.Get(canvas.Path + "/Palette/List/Viewport/Content/Entry_" + template);
        var from = Flat(entry.transform.position) + new Vector2(PaletteScene.EntrySize / 2, 0f);
        float w = Resources.Load<SceneObject>(BlockTemplates.Folder + template)!.rectTransform!.sizeDelta.X;
        int before = BlockManager.GetAllBlocks().Count;
        Ui.DragAlong([.. Route(from, new Vector2(from.X, 200f), new Vector2(1850f, 200f), new Vector2(1850f, 650f), pivot + new Vector2(w / 2, 0f))]);
        Run(0.05f);
        return BlockManager.GetAllBlocks().Skip(before).OfType<T>().FirstOrDefault(b => b.prefabName == template)
            ?? throw new InvalidOperationException("no new " + template + " block after the drag");
    }

    /// <summary>Taps a block's parameter widget and answers the choice editor that opens with one of its buttons.</summary>
    private void Pick(Block block, string answer) => Ui.Tap(Open(block.activeParam ?? block.defaultParam, answer).Path + "/" + answer);

    /// <summary>Taps a block's parameter widget, taps the editor's button a number of times and its OK.</summary>
    private void Step(SceneObject? widget, string editor, string button, int times)
    {
        var e = Open(widget, editor);
        for (int i = 0; i < times; i++) Ui.Tap(e.Path + "/" + button);
        Ui.Tap(e.Path + "/Ok");
    }

    /// <summary>Taps the sound block's name and, in the sound list, the entry of that built-in sound.</summary>
    private void PickSound(AudioBlock block, int id)
    {
        var e = Open(block.soundName, "Tooltip_Sound");
        var list = e.GetComponent<GUI_SoundList>() ?? throw new InvalidOperationException("the sound editor has no sound list");
        int i = list.soundsSources.FindIndex(s => s.id == id);
        var slot = list.contentTransform == null ? null : list.contentTransform.Find("loc_" + LogicText.Write(i));
        if (i < 0 || slot is null || slot.childCount == 0) throw new InvalidOperationException("the sound list has no sound " + id);
        Ui.Tap(slot.GetChild(0).gameObject);
    }

    /// <summary>Taps the widget and answers the editor that opened.</summary>
    private SceneObject Open(SceneObject? widget, string what)
    {
        if (widget is null) throw new InvalidOperationException("no widget for " + what);
        TapShown(widget);
        Run(0.05f);
        return TooltipManager.instance?.activeTooltip ?? throw new InvalidOperationException("no editor opened for " + what);
    }

    /// <summary>
    /// Taps a widget where it shows: a block overlaps its neighbour by the joint, so the one before can
    /// cover part of a widget; the child taps the part left in sight, the middle first.
    /// </summary>
    private void TapShown(SceneObject widget)
    {
        var r = ((RectTransform)widget.transform).worldRect;
        float[] across = [0.5f, 0.75f, 0.9f, 0.25f, 0.1f];
        foreach (var fy in across)
            foreach (var fx in across)
            {
                var p = new Vector2(r.xMin + fx * r.width, r.yMin + fy * r.height);
                if (Ui.HitAt(p) is { } hit && (hit == widget.Path || hit.StartsWith(widget.Path + "/", StringComparison.Ordinal)))
                {
                    Ui.TapAt(p);
                    return;
                }
            }
        Ui.Tap(widget); // fails naming what covers it
    }

    private static Vector2 After(Block b) => Flat(b.rightAnchor!.position);

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>The chain after the Start block, a container's body in parentheses.</summary>
    private static string Describe() => Describe(BlockManager.GetBlocks()[0].next);

    /// <summary>The chain from a block: a stacked block in brackets, a container's body (a conditional's two) in parentheses.</summary>
    internal static string Describe(Block? from)
    {
        var parts = new List<string>();
        for (var b = from; b != null && parts.Count < 100; b = b.next)
        {
            var s = b.prefabName;
            if (b is IStackable st && st.GetNextStackable() is Block below) s += "[" + below.prefabName + "]";
            if (b is IfBlock f) s += "(" + Describe(f.nextBody(0)) + "|" + Describe(f.nextBody(1)) + ")";
            else if (b is BlueBlock c) s += "(" + Describe(c.nextBody(0)) + ")";
            parts.Add(s);
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Two poses of the same step: on the wall clock a frame's length varies, so a step ends a frame
    /// earlier or later and the robot stands a little off.
    /// </summary>
    private static bool Near(RobotPose a, RobotPose b)
    {
        double turn = Math.IEEERemainder(a.HeadingDegrees - b.HeadingDegrees, 360.0);
        return Math.Abs(a.X - b.X) < 0.02 && Math.Abs(a.Y - b.Y) < 0.02 && Math.Abs(turn) < 10.0;
    }

    /// <summary>Taps the start icon and prints each step as it ends; the steps (the block, whether it lit the LEDs, and the pose), none when the run failed.</summary>
    private List<(string Step, RobotPose Pose)>? RunProgram(SimulatedRobot robot)
    {
        robot.ResetPose();
        var start = BlockManager.GetBlocks()[0].gameObject.Path;
        var steps = new List<(string Step, RobotPose Pose)>();
        float t0 = HostClock.Time;
        int seen = robot.ActivationHistory.Count;
        LogicBlockManager.onSingleLogicBlockFinished = () =>
        {
            // A block switches its LEDs off as it ends: the line tells whether they were lit during the step.
            var step = robot.ActivationHistory.Skip(seen).ToList();
            seen = robot.ActivationHistory.Count;
            bool lit = step.Any(a => (a.Value & 3) != 0);
            var leds = lit ? "LEDs lit during the step" : "LEDs " + Led(robot.Led1) + "/" + Led(robot.Led2);
            var name = Name(LogicBlockManager.manager?.active);
            // What the LEDs show from before the run (the live drive leaves them on) is no part of the program's moves.
            steps.Add((lit ? name + " lit" : name, robot.Pose));
            Console.WriteLine("  " + F(HostClock.Time - t0) + " s  " + name + " ended -> " + robot.Pose + ", " + leds);
        };
        Ui.Tap(start + "/ico_start");
        Run(0.05f);
        if (!LogicBlockManager.isPlaying) return Fail<List<(string, RobotPose)>>("the run did not start");
        Console.WriteLine("Run (the start icon " + (Ui.Shows(start + "/ico_start") ? "shows" : "gave way to the stop icon") + "):");
        if (!RunUntil(() => !LogicBlockManager.isPlaying, 20f)) return Fail<List<(string, RobotPose)>>("the run did not end");
        LogicBlockManager.onSingleLogicBlockFinished = null;
        Run(0.3f);
        Console.WriteLine("  the run ended; the start icon " + (Ui.Shows(start + "/ico_start") ? "is back" : "is missing") + ", the robot stands at " + robot.Pose);
        return steps;
    }

    /// <summary>Answers the reset button's question with YES.</summary>
    public bool Reset()
    {
        Ui.Tap("BlocksProg/Toolbar/Reset");
        if (Answer("Yes") is not { } question) return Fail("no reset question");
        Console.WriteLine("  the question was: " + OneLine(question) + " -> YES");
        Run(0.1f);
        return true;
    }

    // ---- what the screen shows ----

    /// <summary>Waits for a popup with that button, taps it and answers the popup's text.</summary>
    private string? Answer(string button)
    {
        if (!RunUntil(() => Ui.Shows(Simple + "/" + button), 2f)) return null;
        var body = Ui.TextOf(Simple + "/Body") ?? "";
        Ui.Tap(Simple + "/" + button);
        Run(0.1f);
        return body;
    }

    private string[] Rows() =>
        host.Get(Dialog + "/List/Content").Children.Select(r => r.GetComponentInChildren<Label>()?.text ?? "").ToArray();

    private static string OneLine(string s) => string.Join(" ", s.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));

    private static string Name(LogicBlock? l) => l is null ? "none" : l.GetType().Name;

    private static string Led(bool on) => on ? "on" : "off";

    private T? Fail<T>(string why) where T : class
    {
        Fail(why);
        return null;
    }

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
