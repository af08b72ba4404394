using System.Globalization;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The block-programming half of the console host's default run: from the main menu into the block
/// editor, a short program put together with the editor's placement calls and parameter answers (as
/// the palette and the parameter editors hand them over), run on the connected robot with one line
/// per ended step, saved under a name through the save dialog, reset, loaded back through the load
/// dialog and run again. Every button is tapped through the screen driver.
/// </summary>
internal sealed class EditorRoad(HostHarness host, Action<float> run)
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
        Console.WriteLine("The child opens block programming from the main menu.");
        Ui.Tap("MainMenu/ProgramGroup/ProgramButton");
        run(0.5f);
        Ui.Tap("MainMenu/ProgramGroup/ProgramModesMenu/Programming");
        if (!RunUntil(() => Scenes.ActiveName == "BlocksProg" && BlockManager.GetBlocks().Count > 0, 3f)) return Fail("the block editor did not open");
        run(0.2f);
        // A working program of an earlier run is cleared first, as the reset button does.
        if (BlockManager.GetBlocks().Count > 1 && !Reset()) return false;

        Build();
        Console.WriteLine("Program: " + Describe());
        var first = RunProgram(robot);
        if (first is null) return false;

        Console.WriteLine("The child saves the program as \"" + ProgramName + "\".");
        Ui.Tap("BlocksProg/Toolbar/Save");
        run(0.1f);
        Ui.Type(Dialog + "/Name", ProgramName);
        Ui.Tap(Dialog + "/Save");
        if (Answer("Ok") is not { } saved) return Fail("no message after the save");
        Console.WriteLine("  the popup says: " + OneLine(saved));
        Console.WriteLine("  the dialog lists: " + string.Join(", ", Rows()));
        Ui.Tap(Dialog + "/Close");
        run(0.5f);

        Console.WriteLine("The child resets the program.");
        if (!Reset()) return false;
        Console.WriteLine("Program: " + (Describe() is { Length: > 0 } d ? d : "(the Start block alone)"));

        Console.WriteLine("The child loads \"" + ProgramName + "\".");
        Ui.Tap("BlocksProg/Toolbar/Load");
        run(0.1f);
        var rows = host.Get(Dialog + "/List/Content").Children;
        var row = rows.FirstOrDefault(r => r.GetComponentInChildren<Label>()?.text == ProgramName);
        if (row is null) return Fail("the load dialog does not list " + ProgramName);
        Ui.Tap(row.Path + "/Select");
        run(0.05f);
        Ui.Tap(Dialog + "/Load");
        run(0.2f);
        Console.WriteLine("Program: " + Describe());
        var second = RunProgram(robot);
        if (second is null) return false;
        bool same = first.SequenceEqual(second);
        Console.WriteLine(same ? "The loaded program made the same moves." : "The loaded program made other moves.");
        return same;
    }

    // ---- the program ----

    private static void Build()
    {
        var move = Place("Move", null);
        move.TooltipResponse("speed_2");
        move.TimeResponse("1");
        var loop = Place("For", move);
        loop.TooltipResponse("2");
        var turn = Make("TurnRight");
        BlockManager.ManualInsidePlace(turn, (BlueBlock)loop, ((BlueBlock)loop).bodies[1]);
        turn.TimeResponse("0.5");
        var led = Place("Led", loop);
        led.TooltipResponse("led_synch");
        led.TimeResponse("1");
        Place("Sound", led).TooltipResponse("1");
    }

    private static Block Make(string template)
    {
        var t = Resources.Load<SceneObject>(BlockTemplates.Folder + template)!;
        var b = HostObject.Instantiate(t, DraggableItemsManager.instance!.container!.transform).GetComponent<Block>()!;
        b.SetupSize();
        b.InitializeParameters();
        return b;
    }

    private static Block Place(string template, Block? after)
    {
        var b = Make(template);
        BlockManager.ManualPlace(b, after);
        return b;
    }

    /// <summary>The chain after the Start block, a container's body in parentheses.</summary>
    private static string Describe() => Describe(BlockManager.GetBlocks()[0].next);

    private static string Describe(Block? from)
    {
        var parts = new List<string>();
        for (var b = from; b != null && parts.Count < 100; b = b.next)
            parts.Add(b is BlueBlock c ? b.prefabName + "(" + Describe(c.nextBody(0)) + ")" : b.prefabName);
        return string.Join(" ", parts);
    }

    /// <summary>Taps the start icon and prints each step as it ends; the steps' lines, none when the run failed.</summary>
    private List<string>? RunProgram(SimulatedRobot robot)
    {
        robot.ResetPose();
        var start = BlockManager.GetBlocks()[0].gameObject.Path;
        var lines = new List<string>();
        float t0 = HostClock.Time;
        int seen = robot.ActivationHistory.Count;
        LogicBlockManager.onSingleLogicBlockFinished = () =>
        {
            // A block switches its LEDs off as it ends: the line tells whether they were lit during the step.
            var step = robot.ActivationHistory.Skip(seen).ToList();
            seen = robot.ActivationHistory.Count;
            var leds = step.Any(a => (a.Value & 3) != 0) ? "LEDs lit during the step" : "LEDs " + Led(robot.Led1) + "/" + Led(robot.Led2);
            var line = Name(LogicBlockManager.manager?.active) + " ended -> " + robot.Pose + ", " + leds;
            lines.Add(line);
            Console.WriteLine("  " + F(HostClock.Time - t0) + " s  " + line);
        };
        Ui.Tap(start + "/ico_start");
        run(0.05f);
        if (!LogicBlockManager.isPlaying) return Fail<List<string>>("the run did not start");
        Console.WriteLine("Run (the start icon " + (Ui.Shows(start + "/ico_start") ? "shows" : "gave way to the stop icon") + "):");
        if (!RunUntil(() => !LogicBlockManager.isPlaying, 20f)) return Fail<List<string>>("the run did not end");
        LogicBlockManager.onSingleLogicBlockFinished = null;
        run(0.3f);
        Console.WriteLine("  the run ended; the start icon " + (Ui.Shows(start + "/ico_start") ? "is back" : "is missing") + ", the robot stands at " + robot.Pose);
        return lines;
    }

    private bool Reset()
    {
        Ui.Tap("BlocksProg/Toolbar/Reset");
        if (Answer("Yes") is not { } question) return Fail("no reset question");
        Console.WriteLine("  the question was: " + OneLine(question) + " -> YES");
        run(0.1f);
        return true;
    }

    // ---- what the screen shows ----

    /// <summary>Waits for a popup with that button, taps it and answers the popup's text.</summary>
    private string? Answer(string button)
    {
        if (!RunUntil(() => Ui.Shows(Simple + "/" + button), 2f)) return null;
        var body = Ui.TextOf(Simple + "/Body") ?? "";
        Ui.Tap(Simple + "/" + button);
        run(0.1f);
        return body;
    }

    private string[] Rows() =>
        host.Get(Dialog + "/List/Content").Children.Select(r => r.GetComponentInChildren<Label>()?.text ?? "").ToArray();

    private static string OneLine(string s) => string.Join(" ", s.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));

    private static string Name(LogicBlock? l) => l is null ? "none" : l.GetType().Name;

    private static string Led(bool on) => on ? "on" : "off";

    private bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds && !done(); t += 0.05f) run(0.05f);
        return done();
    }

    private static bool Fail(string why)
    {
        Console.Error.WriteLine("Block-programming road failed: " + why);
        return false;
    }

    private static T? Fail<T>(string why) where T : class
    {
        Fail(why);
        return null;
    }

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
