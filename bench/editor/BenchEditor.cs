using BLE;
using Game;
using Platform;

namespace Bench.Editor;

/// <summary>The block editor as the benchmarks open it: the screen, a simulated robot connected when asked, and a 100-block program.</summary>
internal static class BenchEditor
{
    /// <summary>Opens the block-programming screen; with <paramref name="connect"/> a robot is found and connected first.</summary>
    public static (HostHarness Host, SimulatedRobot? Robot) Open(bool connect)
    {
        BlePlugin ble = null!;
        var host = new HostHarness(() =>
        {
            ble = BlePlugin.Install();
            AppScenes.Install();
            Runtime.AddHook(FramePhase.Clocks, () => BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup = HostClock.Realtime);
            Scenes.Register("Link", () =>
            {
                ManagerDeviceBLE.singleton().initialize(["Game.BLEWalkieTalkieBot_DeviceBLE"]);
                GUI_GeneralPurpose.instance = new SceneObject("Shell").AddComponent<GUI_GeneralPurpose>();
                var facade = new SceneObject("RobotController");
                facade.AddComponent<RobotControllerBLE>();
                HostObject.KeepAcrossLoads(facade);
            });
        });
        SimulatedRobot? robot = null;
        if (connect)
        {
            host.StartIn("Link");
            host.Frames(1);
            robot = ble.Add(new SimulatedRobot("C0:00:00:00:00:01"));
            bool scanned = false, connected = false;
            ManagerDeviceBLE.onPeripheralScanDone += () => scanned = true;
            ManagerDeviceBLE.onConnectionDone += d => connected |= d.isConnected;
            ManagerDeviceBLE.singleton().StartScan();
            host.Until(() => scanned, 5f);
            ManagerDeviceBLE.singleton().Connect(robot.Address);
            host.Until(() => connected, 5f);
            new SceneObject("GameManager").AddComponent<GameManager>();
            GameManager.activeGameState = GAME_STATE.PROGRAM;
            Scenes.Load("BlocksProg");
        }
        else host.StartIn("BlocksProg");
        host.Frames(2);
        return (host, robot);
    }

    /// <summary>The template of each block of the program, in the block list's order.</summary>
    public static SceneObject[] Templates() =>
        BlockManager.GetAllBlocks().Select(b => Resources.Load<SceneObject>(BlockTemplates.Folder + b.prefabName)!).ToArray();

    /// <summary>
    /// What no rebuild of the program can skip: its blocks made from their templates in the editor's
    /// container and destroyed again, in one frame.
    /// </summary>
    public static void MakeAndDestroy(SceneObject[] templates)
    {
        var parent = DraggableItemsManager.instance!.container!.transform;
        foreach (var t in templates) HostObject.Destroy(HostObject.Instantiate(t, parent));
        Runtime.Step(1f / 60f);
    }

    public static T Make<T>(string template) where T : Block
    {
        var t = Resources.Load<SceneObject>(BlockTemplates.Folder + template)!;
        var b = HostObject.Instantiate(t, DraggableItemsManager.instance!.container!.transform).GetComponent<T>()!;
        b.SetupSize();
        b.InitializeParameters();
        return b;
    }

    /// <summary>Ten groups of ten blocks: move with a sound and an LED below, pause, repeat (turn, LED), if (move | sound).</summary>
    public static void BuildProgram()
    {
        Block last = BlockManager.GetBlocks()[0];
        for (int g = 0; g < 10; g++)
        {
            var move = Make<ActionBlock>("Move");
            BlockManager.ManualPlace(move, last);
            BlockManager.ManualVerticalPlace(Make<AudioBlock>("Sound"), move);
            BlockManager.ManualVerticalPlace(Make<LedBlock>("Led"), move);
            var pause = Make<PauseBlock>("Pause");
            BlockManager.ManualPlace(pause, move);
            var loop = Make<ForBlock>("For");
            BlockManager.ManualPlace(loop, pause);
            BlockManager.ManualInsidePlace(Make<LedBlock>("Led"), loop, loop.bodies[1]);
            BlockManager.ManualInsidePlace(Make<ActionBlock>("TurnRight"), loop, loop.bodies[1]);
            var branch = Make<IfBlock>("If");
            BlockManager.ManualPlace(branch, loop);
            BlockManager.ManualInsidePlace(Make<ActionBlock>("Move"), branch, branch.bodies[0]);
            BlockManager.ManualInsidePlace(Make<AudioBlock>("Sound"), branch, branch.bodies[1]);
            last = branch;
        }
        if (BlockManager.GetAllBlocks().Count != 101) throw new InvalidOperationException("the program is not 100 blocks");
    }

    /// <summary>
    /// A program of 100 blocks of every kind: first a repeat of 100,000 rounds of an LED, the moves and
    /// turns and a pause of half a second each (where a run spends its time), then each kind of block,
    /// stacked, nested in every container and as conditions and procedure calls, up to 100.
    /// </summary>
    public static void BuildEveryKind()
    {
        var loop = Make<ForBlock>("For");
        BlockManager.ManualPlace(loop, BlockManager.GetBlocks()[0]);
        loop.TooltipResponse("100000");
        foreach (var t in new[] { "Led", "TurnRight", "Move", "Pause", "MoveBack", "TurnLeft" })
        {
            var b = Make<TimedBlock>(t);
            BlockManager.ManualInsidePlace(b, loop, loop.bodies[1]);
            b.TimeResponse("0.5");
        }
        Block last = loop;
        Block Chain(string template)
        {
            var b = Make<Block>(template);
            BlockManager.ManualPlace(b, last);
            return last = b;
        }
        void Inside(string template, string body)
        {
            var c = (BlueBlock)Chain(template);
            BlockManager.ManualInsidePlace(Make<Block>(body), c, c.bodies[c is IfBlock ? 0 : 1]);
        }
        for (int g = 0; g < 4; g++)
        {
            BlockManager.ManualVerticalPlace(Make<AudioBlock>("Record"), Chain("MoveBack"));
            foreach (var t in new[] { "ConditionSingle", "ConditionMultiple", "ConditionMultipleOR" }) Chain(t);
            Chain("TurnLeft");
            Chain("Pause");
            Inside("While", "Move");
            Inside("WhileMultiple", "TurnLeft");
            Inside("WhileMultipleOR", "Pause");
            var branch = Chain("If");
            BlockManager.ManualInsidePlace(Make<AudioBlock>("Sound"), (IfBlock)branch, ((IfBlock)branch).bodies[0]);
            BlockManager.ManualInsidePlace(Make<LedBlock>("Led"), (IfBlock)branch, ((IfBlock)branch).bodies[1]);
            for (int p = 1; p <= 4; p++) Chain("Procedure" + p.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var t in new[] { "Move", "MoveBack", "TurnLeft", "TurnRight", "Pause", "Led", "Sound", "Record", "Move", "Pause", "Led", "Sound", "Procedure1" }) Chain(t);
        if (BlockManager.GetAllBlocks().Count != 101) throw new InvalidOperationException("the program is not 100 blocks");
    }
}
