using System.Numerics;
using Game;
using Platform;
using Tutorial;
using static Game.SchemeSerializer;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>Programs written from the editor's blocks and rebuilt in it through the placement calls.</summary>
public sealed class ProjectRebuildTests
{
    private static string Working(string file) => WorkingFolder + file;

    /// <summary>Every block of the program in the editor's full order: template, stack flag, values and scale.</summary>
    private static List<string> State() => BlockManager.GetAllBlocks().Skip(1).Select(b =>
        string.Join("|", b.prefabName, b.name.Contains("stack", StringComparison.Ordinal) ? "stack" : "chain",
            string.Join(",", (b.GetLogic()?.GetParamsForSerialize() ?? []).Select(Tests.Program.SchemeFixtures.Norm)),
            b.transform.localScale.ToString())).ToList();

    private static string Records(SerializableProject p) => string.Join(" ", p.blocks.Select(r =>
        r.prefabName + (r.isInStack ? "*" : "") + (r.branches is { } br ? "(" + br[0] + "," + br[1] + ")" : "")));

    /// <summary>Saves the working program, reloads it and checks that the same program is back one frame after the read.</summary>
    private static SerializableProject RoundTrip(EditorRig rig)
    {
        var shape = Describe();
        var state = State();
        Assert.True(SaveCurrentState());
        var project = ReadProject(Working(CURRENT_FILE))!;
        Assert.Empty(project.data!);
        ReloadPreviousState();
        Assert.Equal("", Describe());
        rig.Host.Frames(1);
        Assert.Equal(shape, Describe());
        Assert.Equal(state, State());
        if (project.blocks.Count > 0) Assert.Same(BlockManager.GetAllBlocks()[^1], LastBlock);
        return project;
    }

    [Fact]
    public void A_program_read_from_its_file_is_laid_out_once_while_placing_by_hand_lays_out_each_time()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        rig.PlaceBelow<AudioBlock>("Sound", move);
        Block last = move;
        for (int i = 0; i < 4; i++) last = rig.Place<PauseBlock>("Pause", last);
        const string Layout = "STACK BLOCK stack_block_";
        Assert.True(SaveCurrentState());
        DebugLog.Clear();
        ReloadPreviousState();
        rig.Host.Frames(1);
        Assert.Equal("Move[Sound] Pause Pause Pause Pause", Describe());
        // The one stack member is written once per layout.
        Assert.Single(rig.Host.Log, e => e.Message.StartsWith(Layout, StringComparison.Ordinal));
        DebugLog.Clear();
        rig.Place<PauseBlock>("Pause", Chain()[^1]);
        rig.Place<PauseBlock>("Pause", Chain()[^1]);
        Assert.Equal(2, rig.Host.Log.Count(e => e.Message.StartsWith(Layout, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_move_with_two_stacked_blocks_a_loop_with_a_stacked_body_and_a_pause_come_back()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        move.TooltipResponse("speed_2");
        move.TimeResponse("3");
        var led = rig.PlaceBelow<LedBlock>("Led", move);
        led.TooltipResponse("led_flash");
        rig.PlaceBelow<AudioBlock>("Sound", led);
        var loop = rig.Place<ForBlock>("For", move);
        loop.TooltipResponse("4");
        var turn = rig.PlaceInside<ActionBlock>("TurnLeft", loop, 1);
        turn.TimeResponse("1.5");
        rig.PlaceBelow<LedBlock>("Led", turn).TooltipResponse("led_synch");
        var pause = rig.Place<PauseBlock>("Pause", loop);
        pause.TimeResponse("0.25");
        pause.transform.localScale = new Vector3(0.5f, 0.75f, 1f);
        Assert.Equal("Move[Led,Sound] For(TurnLeft[Led]) Pause", Describe());

        var project = RoundTrip(rig);
        // The body's stack member, which the editor's list also holds right after the loop, is written once.
        Assert.Equal("Move Led* Sound* For(2,0) TurnLeft Led* Pause", Records(project));
        Assert.Equal(new Vector3(0.5f, 0.75f, 1f), (Vector3)project.blocks[^1].localScale);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_circular_stack_inside_a_body_is_written_as_far_as_its_body_size_counts()
    {
        using var rig = new EditorRig();
        var loop = rig.Place<ForBlock>("For");
        var move = rig.PlaceInside<ActionBlock>("Move", loop, 0);
        var led = rig.PlaceBelow<LedBlock>("Led", move);
        // A damaged stack whose last member leads back to its head.
        led.nextStackable = move;
        var records = new List<SerializedBlock>();
        SerializeBlueBlock(loop, records);
        Assert.Equal(loop.BlocksCount[0], records.Count - 1);
        Assert.Equal(records.Count - 1, records[0].branches![0]);
    }

    [Fact]
    public void An_if_holding_a_loop_and_a_move_comes_back_through_the_nested_rebuild()
    {
        using var rig = new EditorRig();
        var branch = rig.Place<IfBlock>("If");
        var loop = rig.PlaceInside<ForBlock>("For", branch, 0);
        loop.TooltipResponse("2");
        rig.PlaceInside<PauseBlock>("Pause", loop, 1).TimeResponse("1");
        rig.Place<ActionBlock>("Move", loop).TimeResponse("0.5");
        Assert.Equal("If(For(Pause) Move|)", Describe());
        var project = RoundTrip(rig);
        Assert.Equal("If(2,0) For(1,0) Pause Move", Records(project));
        // Each container's body sizes as it is written, and the block the rebuild made last.
        Assert.Contains(rig.Host.Log, e => e.Message == "2 - 0");
        Assert.Contains(rig.Host.Log, e => e.Message == "1 - 0");
        Assert.Contains(rig.Host.Log, e => e.Message == "LAST BLOCK " + LastBlock!.name + " (" + nameof(ActionBlock) + ")");
    }

    [Fact]
    public void Conditions_sounds_and_two_condition_loops_keep_their_values()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("MoveBack");
        move.TimeResponse(LogicText.Infinity);
        var condition = (ConditionBlock)move.next!;
        condition.TooltipResponse("condition_press");
        condition.TooltipResponse("uncheck");
        var loop = rig.Place<WhileBlockMultiple>("WhileMultiple", condition);
        rig.PlaceInside<AudioBlock>("Sound", loop, 1);
        var branch = rig.Place<IfBlock>("If", loop);
        branch.condition!.TooltipResponse("condition_record");
        rig.PlaceInside<LedBlock>("Led", branch, 1).TooltipResponse("led_on");
        Assert.Equal("MoveBack ConditionSingle WhileMultiple(Sound) If(|Led)", Describe());
        var project = RoundTrip(rig);
        Assert.Equal("MoveBack ConditionSingle WhileMultiple(1,0) Sound If(0,1) Led", Records(project));
        var back = (ActionBlock)Chain()[0];
        Assert.Equal(0f, ((WheelLogic)back.GetLogic()!).time);
        Assert.Equal(LogicText.Infinity, back.paramTimeTxt!.text);
        var loaded = (ConditionBlock)back.next!;
        Assert.Equal(ConditionType.PRESS, loaded.Condition);
        // The leaf's flag comes back as its value word: the "uncheck" widget alone and the leaf false.
        Assert.Equal([false, false, false, true], loaded.parameters.Select(p => p!.ActiveSelf));
        Assert.False(((TouchLogic)loaded.GetActiveLogic()!).pressed);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void Container_conditions_come_back_with_their_values_and_no_error()
    {
        using var rig = new EditorRig();
        var branch = rig.Place<IfBlock>("If");
        branch.condition!.TooltipResponse("condition_press");
        branch.condition.TooltipResponse("uncheck");
        rig.PlaceInside<PauseBlock>("Pause", branch, 0).TimeResponse("1");
        var loop = rig.Place<WhileBlock>("While", branch);
        loop.condition!.TooltipResponse("condition_sound");
        loop.condition.TooltipResponse("off");
        rig.PlaceInside<PauseBlock>("Pause", loop, 1).TimeResponse("1");
        var pair = rig.Place<WhileBlockMultiple>("WhileMultiple", loop);
        rig.PlaceInside<PauseBlock>("Pause", pair, 1).TimeResponse("1");
        RoundTrip(rig);
        var blocks = BlockManager.GetAllBlocks();
        var ifc = blocks.OfType<IfBlock>().Single().condition!;
        Assert.Equal(ConditionType.PRESS, ifc.Condition);
        Assert.False(((TouchLogic)ifc.GetActiveLogic()!).pressed);
        var wc = blocks.OfType<WhileBlock>().Single().condition!;
        Assert.Equal(ConditionType.SOUND, wc.Condition);
        Assert.False(((SoundLogic)wc.GetActiveLogic()!).execute);
        Assert.True(wc.parameters[1]!.ActiveSelf);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_procedure_carries_its_name_and_its_rebuild_counts_as_saved()
    {
        using var rig = new EditorRig(state: GAME_STATE.EDIT);
        rig.Place<ActionBlock>("Move").TimeResponse("1");
        Assert.True(SerializePrjOnDisk(Working("P2.prc"), BlockManager.GetBlocks(), ["Dance"]));
        Assert.Equal(["Dance"], ReadProject(Working("P2.prc"))!.data!);
        var set = ReloadProcedures(WorkingFolder);
        Assert.Equal(["P1", "Dance", "P3", "P4"], set.Names);
        Assert.Equal([false, true, false, false], set.Enabled);

        GUI_BlockProgram.dirtyProcedure = true;
        Assert.True(DeserializePrjFromDisk(Working("P2.prc"), true));
        rig.Host.Frames(1);
        Assert.Equal("Move", Describe());
        Assert.False(GUI_BlockProgram.dirtyProcedure);
    }

    [Fact]
    public void A_procedure_call_built_in_the_editor_runs_its_procedure_as_one_step_on_the_robot()
    {
        using var rig = new EditorRig(connect: true);
        // The procedure, as the procedure editor writes it: a run build links the logics first.
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("1");
        rig.PlaceBelow<LedBlock>("Led", move).TooltipResponse("led_on");
        rig.Place<ActionBlock>("TurnRight", move).TimeResponse("0.5");
        Assert.True(BlockManager.InitializeLogic());
        Assert.True(SerializeProcedureLogic(WorkingFolder, 2, BlockManager.GetAllBlocks()));
        Assert.Equal(3, File.ReadAllLines(LogicFile(WorkingFolder, 3)).Length);

        BlockManager.ClearGrid();
        rig.Host.Frames(1);
        var call = rig.Place<ProcedureBlock>("Procedure3");
        rig.Place<PauseBlock>("Pause", call).TimeResponse("0.5");
        // The program goes through its file too: the rebuilt call rereads the procedure.
        RoundTrip(rig);
        rig.Host.Frames(1);
        var plm = (ProcedureLogicManager)Chain()[0].GetLogic()!;
        Assert.Equal(2, plm.idProcedure);
        Assert.Equal(["Game.MoveLogic", "Game.LedLogic", "Game.TurnLogic"], plm.blocks.Select(l => l.ToString()));

        var ended = new List<string>();
        LogicBlockManager.onSingleLogicBlockFinished = () => ended.Add(LogicBlockManager.manager!.active!.GetType().Name);
        var x0 = rig.Robot!.Pose.X;
        var heading0 = rig.Robot.Pose.Heading;
        rig.Ui.Tap(Start.gameObject.Path + "/ico_start");
        rig.Host.Until(() => LogicBlockManager.isPlaying, 0.1f, "the run starts");
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 10f, "the run ends");
        Assert.Equal(["ProcedureLogicManager", "PauseLogic"], ended);
        Assert.True(rig.Robot.Pose.X - x0 > 0.05, "the procedure's move did not drive the robot");
        Assert.NotEqual(heading0, rig.Robot.Pose.Heading, 3);
    }

    [Fact]
    public void Leaving_the_editor_with_the_back_key_writes_the_working_program()
    {
        using var rig = new EditorRig();
        // A Start block alone is a program of no records, and reads back as the Start block alone.
        Assert.Equal("", Describe());
        RoundTrip(rig);
        Assert.Empty(ReadProject(Working(CURRENT_FILE))!.blocks);

        rig.Place<PauseBlock>("Pause").TimeResponse("1.5");
        rig.Ui.Key(Key.Back);
        rig.Host.Frames(2);
        var project = ReadProject(Working(CURRENT_FILE))!;
        Assert.Equal("Pause", Records(project));
        Assert.Equal([1.5f], project.blocks[0].parameters!);
    }

    [Fact]
    public void A_tutorial_saves_into_its_own_folder_and_reloads_only_the_procedures()
    {
        var current = Storage.DataPath + CURRENT_FOLDER + CURRENT_FILE;
        using var rig = new EditorRig(state: GAME_STATE.TUTORIAL);
        new SceneObject("Tutorial").AddComponent<TutorialRuntime>();
        Assert.True(BlockProgramTutorial.isActive);
        Directory.CreateDirectory(Path.GetDirectoryName(current)!);
        File.WriteAllBytes(current, [1, 2, 3]);
        rig.Place<PauseBlock>("Pause");
        Assert.True(SaveCurrentState());
        Assert.Equal(Storage.DataPath + TUTORIAL_FOLDER + CURRENT_FILE, Working(CURRENT_FILE));
        Assert.Equal("Pause", Records(ReadProject(Working(CURRENT_FILE))!));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(current));
        // The tutorial builds its own program: the reload leaves the editor as it is.
        ReloadPreviousState();
        rig.Host.Frames(1);
        Assert.Equal("Pause", Describe());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("unknown template")]
    [InlineData("body past the end")]
    public void A_refused_file_leaves_the_editor_and_the_file_as_they_were(string fault)
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move").TimeResponse("1");
        Assert.True(SaveCurrentState());
        byte[] bytes = fault switch
        {
            "garbage" => [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0],
            _ => Tests.Program.SchemeFixtures.Bytes(new SerializableProject
            {
                data = [],
                blocks = fault == "unknown template"
                    ? [Tests.Program.SchemeFixtures.Rec("../../Secret", [])]
                    : [Tests.Program.SchemeFixtures.Rec("For", [3], branches: [5, 0])],
            }),
        };
        File.WriteAllBytes(Working(CURRENT_FILE), bytes);
        ReloadPreviousState();
        rig.Host.Frames(2);
        Assert.Equal("Move", Describe());
        Assert.Equal(bytes, File.ReadAllBytes(Working(CURRENT_FILE)));
        Assert.Contains(rig.Host.Errors, e => e.Message.StartsWith("Project file refused", StringComparison.Ordinal));
        // Still usable: a block goes in and the program is written again.
        rig.Place<PauseBlock>("Pause", Chain()[0]);
        Assert.Equal("Move Pause", Describe());
        Assert.True(SaveCurrentState());
        Assert.Equal(2, ReadProject(Working(CURRENT_FILE))!.blocks.Count);
    }

    [Fact]
    public void Leaving_before_the_rebuild_keeps_the_file_that_is_being_read()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        Assert.True(SaveCurrentState());
        var bytes = File.ReadAllBytes(Working(CURRENT_FILE));
        ReloadPreviousState();
        Assert.False(SaveCurrentState());
        Assert.Equal(bytes, File.ReadAllBytes(Working(CURRENT_FILE)));
        rig.Host.Frames(1);
        Assert.Equal("Move", Describe());
    }
}

/// <summary>Procedure logic files written from the procedure editor's blocks.</summary>
public sealed class ProcedureLogicFromEditorTests
{
    private static string[] Write(EditorRig rig)
    {
        Assert.True(BlockManager.InitializeLogic());
        Assert.True(SerializeProcedureLogic(WorkingFolder, 0, BlockManager.GetAllBlocks()));
        return File.ReadAllLines(LogicFile(WorkingFolder, 1));
    }

    [Fact]
    public void A_move_with_a_stacked_led_and_a_pause_give_the_three_lines()
    {
        using var rig = new EditorRig(state: GAME_STATE.EDIT);
        var move = rig.Place<ActionBlock>("Move");
        move.TooltipResponse("speed_2");
        move.TimeResponse("1.5");
        rig.PlaceBelow<LedBlock>("Led", move).TooltipResponse("led_on");
        rig.Place<PauseBlock>("Pause", move).TimeResponse("1");
        Assert.Equal(["0#Game.MoveLogic#2#1.5#2#1", "1#Game.LedLogic#ON#0#-1#-1", "2#Game.PauseLogic#1#-1#-1"], Write(rig));
    }

    [Fact]
    public void A_two_condition_loop_first_in_a_procedure_writes_its_line_then_its_conditions()
    {
        using var rig = new EditorRig(state: GAME_STATE.EDIT);
        var loop = rig.Place<WhileBlockMultiple>("WhileMultiple");
        rig.PlaceInside<PauseBlock>("Pause", loop, 1).TimeResponse("1");
        var lines = Write(rig);
        Assert.Equal(["3#Game.WhileLogic#0#4#-1#-1", "0#Game.ANDLogic#1#2#-1#-1"], lines[..2]);
        Assert.StartsWith("1#Game.", lines[2]);
        Assert.EndsWith("#2#-1", lines[2]);
        Assert.StartsWith("2#Game.", lines[3]);
        Assert.EndsWith("#0#-1", lines[3]);
        Assert.Equal("4#Game.PauseLogic#1#3#-1", lines[4]);
    }
}
