using Game;
using System.Numerics;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>The block-programming screen through the screen driver: runs, reset, procedures, leaving and coming back.</summary>
public sealed class ProgramScreenTests
{
    public const string Hub = "SystemPopup(Clone)";
    public const string Simple = Hub + "/SimplePopup/Panel";

    private static string StartIcon(string icon) => Start.gameObject.Path + "/" + icon;

    /// <summary>Waits for the hub to show a popup and answers it with its button ("Ok", "Yes" or "No"); answers the popup's body.</summary>
    internal static string Answer(EditorRig rig, string button) => Answer(rig.Host, button);

    internal static string Answer(HostHarness host, string button)
    {
        host.Until(() => host.Ui.Shows(Simple + "/" + button), 2f, "a popup with " + button + " shows");
        var body = host.Ui.TextOf(Simple + "/Body") ?? "";
        host.Ui.Tap(Simple + "/" + button);
        host.Frames(3);
        return body;
    }

    private static string Tr(string literal) => Localization.getTranslationByKey(literal);

    [Fact]
    public void A_run_swaps_the_icons_moves_the_robot_highlights_the_running_block_and_ends_by_itself()
    {
        using var rig = new EditorRig(connect: true);
        rig.DragNew("Move", After(Start));
        var move = (ActionBlock)Chain().Single();
        rig.DragNew("Led", After(move));
        Assert.Equal("Move Led", Describe());
        move.TimeResponse("1");
        rig.Ui.Tap(StartIcon("ico_start"));
        rig.Host.Seconds(0.3f);
        Assert.True(LogicBlockManager.isPlaying);
        Assert.False(rig.Ui.Shows(StartIcon("ico_start")));
        Assert.True(rig.Ui.Shows(StartIcon("ico_stop")));
        Assert.NotNull(move.GetComponent<TextureView>()!.material);
        Assert.True(rig.Robot!.Moving);
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 5f, "the run ends");
        rig.Host.Frames(2);
        Assert.True(rig.Ui.Shows(StartIcon("ico_start")));
        Assert.False(rig.Ui.Shows(StartIcon("ico_stop")));
        Assert.Null(move.GetComponent<TextureView>()!.material);
        Assert.True(rig.Robot.Pose.X > 0.1);
    }

    [Fact]
    public void The_stop_icon_ends_a_run_without_its_end_callback_and_brakes()
    {
        using var rig = new EditorRig(connect: true);
        rig.Place<ActionBlock>("Move").TimeResponse("3");
        rig.Ui.Tap(StartIcon("ico_start"));
        rig.Host.Seconds(0.5f);
        int ended = 0;
        var end = LogicBlockManager.onSchemeFinishedEventDelegate!;
        LogicBlockManager.onSchemeFinishedEventDelegate = () => { ended++; end(); };
        // Saving, loading and resetting are refused silently while the run goes on.
        foreach (var button in new[] { "Save", "Load", "Reset" }) rig.Ui.Tap("BlocksProg/Toolbar/" + button);
        rig.Host.Frames(2);
        Assert.False(rig.Ui.Shows(Hub + "/LoadPopup"));
        Assert.Empty(Popups);
        rig.Ui.Tap(StartIcon("ico_stop"));
        rig.Host.Seconds(0.5f);
        Assert.False(LogicBlockManager.isPlaying);
        Assert.Equal(0, ended);
        Assert.True(rig.Ui.Shows(StartIcon("ico_start")));
        Assert.False(rig.Ui.Shows(StartIcon("ico_stop")));
        Assert.False(rig.Robot!.Moving);
    }

    [Fact]
    public void The_Start_block_alone_runs_nothing_and_keeps_its_icons()
    {
        using var rig = new EditorRig(connect: true);
        rig.Ui.Tap(StartIcon("ico_start"));
        rig.Host.Frames(3);
        Assert.False(LogicBlockManager.isPlaying);
        Assert.True(rig.Ui.Shows(StartIcon("ico_start")));
    }

    [Fact]
    public void Reset_asks_and_YES_deletes_only_the_working_program_file()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        var folder = Storage.DataPath + SchemeSerializer.CURRENT_FOLDER;
        Assert.True(SchemeSerializer.SaveCurrentState());
        File.Copy(folder + SchemeSerializer.CURRENT_FILE, folder + "P2.prc");
        rig.Ui.Tap("BlocksProg/Toolbar/Reset");
        rig.Host.Frames(2);
        Assert.Equal(Tr("$_0038$RESET"), rig.Ui.TextOf(Simple + "/Title"));
        Assert.Equal(Tr(GUI_BlockProgram.ResetText), Answer(rig, "No"));
        Assert.Equal("Move", Describe());
        Assert.True(File.Exists(folder + SchemeSerializer.CURRENT_FILE));

        rig.Ui.Tap("BlocksProg/Toolbar/Reset");
        Answer(rig, "Yes");
        Assert.Equal("", Describe());
        Assert.Single(BlockManager.GetBlocks());
        Assert.False(File.Exists(folder + SchemeSerializer.CURRENT_FILE));
        Assert.True(File.Exists(folder + "P2.prc"));
        // The new Start block's icons are the screen's: a run of it alone still does nothing.
        Assert.Same(Start.gameObject, GUI_BlockProgram.instance!.start);
    }

    [Fact]
    public void Procedure_2_is_edited_saved_on_leaving_and_offered_in_the_palette()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        rig.Ui.Tap("BlocksProg/TabBar/Tab_CYAN");
        rig.Host.Frames(1);
        const string entries = "BlocksProg/TabBar/Content_CYAN/Viewport/Content/";
        Assert.False(rig.Ui.Shows(entries + "P2"));
        Assert.True(rig.Ui.Shows(entries + "P2_disabled"));
        rig.Ui.Tap(entries + "Edit2");
        rig.Host.Frames(3);
        Assert.Equal(("EditProcedure", GAME_STATE.EDIT, 1), (Scenes.ActiveName, GameManager.activeGameState, GUI_BlockProgram.editPrcId));
        Assert.False(GUI_BlockProgram.dirtyProcedure);

        // Unchanged: back without a question.
        rig.Ui.Tap("EditProcedure/Shell/BackButton");
        rig.Host.Frames(3);
        Assert.Equal("BlocksProg", Scenes.ActiveName);
        Assert.Equal("Move", Describe());

        rig.Ui.Tap("BlocksProg/TabBar/Tab_CYAN");
        rig.Host.Frames(1);
        rig.Ui.Tap(entries + "Edit2");
        rig.Host.Frames(3);
        rig.Host.Get("EditProcedure/Toolbar/ProcedureName").GetComponent<TextField>()!.text = "";
        rig.Ui.Type("EditProcedure/Toolbar/ProcedureName", "Giro");
        rig.Place<ActionBlock>("TurnRight");
        Assert.True(GUI_BlockProgram.dirtyProcedure);
        rig.Ui.Tap("EditProcedure/Shell/BackButton");
        Assert.Equal(Tr("$_0041$Salvare la procedura?"), Answer(rig, "Yes"));
        rig.Host.Frames(3);
        Assert.Equal("BlocksProg", Scenes.ActiveName);
        Assert.Equal(Tr("$_0068$La procedura ### \n è stata salvata con successo.").Replace("###", "Giro"), Answer(rig, "Ok"));
        Assert.True(File.Exists(Storage.DataPath + SchemeSerializer.CURRENT_FOLDER + "P2.prc"));
        Assert.True(File.Exists(Storage.DataPath + SchemeSerializer.CURRENT_FOLDER + "logic/P2.lgc"));
        Assert.Equal("Move", Describe());
        rig.Ui.Tap("BlocksProg/TabBar/Tab_CYAN");
        rig.Host.Frames(1);
        Assert.True(rig.Ui.Shows(entries + "P2"));
        Assert.Equal("Giro", rig.Ui.TextOf(entries + "P2/Procedure_Name"));
        Assert.Equal("Giro", GUI_BlockProgram.GetProcedureName(1));
        // A call dragged out of the procedure tab shows the procedure's name; one whose name is missing shows its number.
        var from = Flat(rig.Host.Get(entries + "P2").transform.position);
        rig.Ui.DragAlong([.. Route(from, new Vector2(from.X, 650f), new Vector2(1850f, 650f), Grip(After(Chain()[^1])))]);
        rig.Host.Frames(1);
        Assert.Equal("Move Procedure2", Describe());
        Assert.Equal("Giro", ((ProcedureBlock)Chain()[1]).prcName!.text);
        GUI_BlockProgram.prcNames.Remove(0);
        Assert.Equal("P1", rig.Place<ProcedureBlock>("Procedure1").prcName!.text);
    }

    [Fact]
    public void A_changed_procedure_left_with_NO_is_not_saved_and_an_empty_one_is_refused()
    {
        using var rig = new EditorRig();
        GUI_BlockProgram.instance!.EditProcedure(0);
        rig.Host.Frames(3);
        rig.Place<PauseBlock>("Pause");
        rig.Ui.Tap("EditProcedure/Shell/BackButton");
        Answer(rig, "No");
        rig.Host.Frames(2);
        Assert.Equal("BlocksProg", Scenes.ActiveName);
        Assert.False(File.Exists(Storage.DataPath + SchemeSerializer.CURRENT_FOLDER + "P1.prc"));

        GUI_BlockProgram.instance!.EditProcedure(0);
        rig.Host.Frames(3);
        GUI_BlockProgram.dirtyProcedure = true;
        rig.Ui.Tap("EditProcedure/Shell/BackButton");
        Answer(rig, "Yes");
        Assert.Equal(Tr(GUI_BlockProgram.EmptyProcedure), Answer(rig, "Ok"));
        Assert.Equal("EditProcedure", Scenes.ActiveName);
    }

    [Fact]
    public void Leaving_the_editor_and_coming_back_restores_the_working_program()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("2");
        var loop = rig.Place<ForBlock>("For", move);
        rig.PlaceInside<LedBlock>("Led", loop, 1);
        var before = Describe();
        rig.Ui.Tap("BlocksProg/Shell/BackButton");
        rig.Host.Frames(3);
        Assert.Equal("MainMenu", Scenes.ActiveName);
        GameManager.activeGameState = GAME_STATE.PROGRAM;
        Scenes.Load("BlocksProg");
        rig.Host.Frames(3);
        Assert.Equal(before, Describe());
        Assert.Equal("2", Chain()[0].GetComponent<LogicBlock>() is MoveLogic m ? m.time.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
    }

    [Fact]
    public void The_screen_never_takes_a_zero_zoom()
    {
        using var rig = new EditorRig();
        var screen = new SceneObject("Lone", rect: true);
        var editor = DraggableItemsManager.instance;
        DraggableItemsManager.instance = null;
        try
        {
            Assert.Equal(System.Numerics.Vector2.Zero, DraggableItemsManager.currentScale);
            var c = screen.AddComponent<GUI_BlockProgram>();
            Assert.Equal(System.Numerics.Vector3.One, c.rt!.localScale);
        }
        finally { DraggableItemsManager.instance = editor; }
    }

    [Fact]
    public void After_the_robot_streamed_its_voice_the_sound_recognition_restarts_once()
    {
        using var rig = new EditorRig(connect: true);
        var robot = rig.Robot!;
        rig.Host.Seconds(0.5f);
        int before = robot.ActivationHistory.Count;
        for (float t = 0; t < 3f; t += 0.05f)
        {
            robot.SendVoice(new byte[20]);
            rig.Host.Seconds(0.05f);
        }
        double streamEnd = HostClock.Realtime;
        Assert.Equal(before, robot.ActivationHistory.Count);
        rig.Host.Seconds(3f);
        var changes = robot.ActivationHistory.Skip(before).ToList();
        Assert.Equal(2, changes.Count);
        Assert.Equal((0, 8), (changes[0].Value & 8, changes[1].Value & 8));
        // The last packet 0.05 s before; 0.3 s until the stream counts as over, then more than 1 s.
        Assert.InRange(changes[0].Time - streamEnd, 1.2, 1.45);
        Assert.Equal(0.5, changes[1].Time - changes[0].Time, 0.05);
    }

    [Fact]
    public void One_tab_is_open_at_a_time_and_the_palette_panel_moves_below_the_trash_and_back()
    {
        using var rig = new EditorRig();
        var tabs = GUI_TabManager.instance!;
        Assert.Equal(TAB_ID.GREEN, tabs.activeTab!.id);
        rig.Ui.Tap("BlocksProg/TabBar/Tab_BLUE");
        rig.Host.Frames(1);
        Assert.True(rig.Ui.Shows("BlocksProg/TabBar/Content_BLUE"));
        Assert.False(rig.Ui.Shows("BlocksProg/TabBar/Content_GREEN"));
        Assert.True(tabs.GetTab(TAB_ID.BLUE)!.anim!.GetBool("open"));
        Assert.False(tabs.GetTab(TAB_ID.GREEN)!.anim!.GetBool("open"));
        Assert.False(tabs.GetTab(TAB_ID.BLUE)!.tabGO!.GetComponent<Button>()!.interactable);
        tabs.OpenTab("3");
        tabs.OpenTab("cyan");
        Assert.Equal(TAB_ID.CYAN, tabs.activeTab.id);

        var panel = rig.Host.Get("BlocksProg/Palette");
        int index = panel.transform.GetSiblingIndex();
        var trash = BlockManager.instance!.trashZone!;
        GUI_TabManager.ActivateTabPanel(false, trash);
        Assert.Equal(trash.transform.GetSiblingIndex() - 1, panel.transform.GetSiblingIndex());
        GUI_TabManager.ActivateTabPanel(true, trash);
        Assert.Equal(index, panel.transform.GetSiblingIndex());
    }

    [Fact]
    public void Reset_in_a_tutorial_clears_at_once()
    {
        using var rig = new EditorRig(state: GAME_STATE.TUTORIAL);
        rig.Place<ActionBlock>("Move");
        GUI_BlockProgram.instance!.ClearProgram();
        rig.Host.Frames(2);
        Assert.Empty(Popups);
        Assert.Equal("", Describe());
        Assert.Same(Start.gameObject, GUI_BlockProgram.instance.start);
    }
}
