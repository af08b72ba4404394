using Game;
using Platform;
using Tutorial;
using static Tests.Editor.EditorRig;
using static Tests.Modes.Tutorial.TutorialRig;

namespace Tests.Modes.Tutorial;

/// <summary>The shipped tutorial walked by a child's fingers, through the procedure editor and back, with a run on the robot.</summary>
public sealed class TutorialWalkTests
{
    private static string Key(string key) => Localization.getTranslationByKey(key);

    private static SceneObject Widget(Block b, string name) => b.transform.Find(name)!.gameObject;

    private static SceneObject Editor(string child) => TooltipManager.instance!.activeTooltip!.transform.Find(child)!.gameObject;

    [Fact]
    public void A_child_walks_the_tutorial_runs_the_program_on_the_robot_and_goes_back_to_the_menu()
    {
        using var rig = new TutorialRig(connect: true);

        // A welcome with a picture; the first action run's subject is the palette's move block.
        Assert.True(rig.Ui.Shows(Simple + "/Holder/PopupImage"));
        Assert.Equal((Key("$_0004$TUTORIAL"), Key("T_0001")), rig.Ok());
        Assert.Equal("step 2 ACTION PLACE, registry 1, template 1", Outline());
        // The hub's way back into the tutorial belongs to the procedure editor only.
        Assert.False(rig.Ui.Shows(Hub + "/TutorialButton"));
        Assert.Single(SceneObject.Find(Root + "/Palette/List/Viewport/Content")!.Children, c => c.name == "HIGHLIGHT");
        Assert.True(LiveTutorial.lastHand != null && LiveTutorial.lastHand.enabled);
        rig.Host.Seconds(2.5f);
        Assert.Equal(Key("T_0003"), Hint);
        rig.DragToGhost(Palette("Entry_Move"));
        Assert.Equal("Move", Describe());
        Assert.True(LiveTutorial.lastHand == null);

        // The block's speed and time, in their editors.
        rig.Ok();
        var move = (ActionBlock)Chain()[0];
        rig.Tap(Widget(move, "Param_Speed1"));
        Assert.Equal("step 6 ACTION CLICK, registry 3, template 1", Outline());
        rig.Tap(Editor("speed_2"));
        Assert.Equal("Param_Speed2", move.activeParam!.name);
        rig.Ok();
        rig.Tap(move.paramTime!);
        Assert.Equal("step 9 WAIT", At());
        rig.Host.Seconds(0.6f);
        Assert.Equal("step 10 ACTION INPUT", At());
        rig.Type(Editor("Field"), "3");
        Assert.Equal("3 s", move.paramTimeTxt!.text);
        Assert.Equal(3f, ((TimedLogic)move.GetLogic()!).time);
        Assert.True(TooltipManager.ActiveTooltip == null);

        // A repeat with a stacked pair inside, then a conditional with both branches.
        rig.Ok();
        rig.DragToGhost(Palette("Entry_For"), 200f);
        rig.DragToGhost(Palette("Entry_TurnRight"));
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Led"));
        rig.Ok();
        rig.DragToGhost(Palette("Entry_If"), 350f);
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Pause"));
        rig.Ok();
        rig.DragToGhost(Palette("Entry_MoveBack"));
        Assert.Equal("Move For(TurnRight[Led]) If(Pause|MoveBack)", Describe());
        Assert.Equal("step 23 POPUP, registry 12, template 7", Outline());

        // Into the procedure editor: the tutorial carries on there where it was.
        rig.Ok();
        rig.Tap(Root + "/TabBar/Tab_CYAN");
        rig.Tap(Procedures + "Edit1");
        rig.Host.Frames(2);
        Assert.Equal(TutorialScene.EditTutorial, Scenes.ActiveName);
        Assert.Equal(GAME_STATE.EDIT_TUTORIAL, GameManager.activeGameState);
        Assert.Equal("step 27 POPUP, registry 14, template 7", Outline());
        Assert.Null(rig.Host.Find(Root + "/Toolbar/Save"));
        Assert.Equal(Key("_0187"), rig.Ui.TextOf(Hub + "/TutorialButton"));
        Assert.NotNull(rig.Host.Get(Root + "/Shell/" + BlockProgramTutorial.BackName).GetComponent<TutorialObject>());
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Move"));
        Assert.Equal("Move", Describe());
        rig.Ok();
        rig.Tap(Root + "/Shell/" + BlockProgramTutorial.BackName);
        rig.Host.Frames(2);

        // Back in the tutorial's editor with a fresh program; the procedure is saved in the tutorial's folder.
        Assert.Equal(TutorialScene.Tutorial, Scenes.ActiveName);
        Assert.Equal("step 31 POPUP, registry 16, template 8", Outline());
        Assert.Equal("", Describe());
        Assert.False(rig.Ui.Shows(Hub + "/TutorialButton"));
        Assert.True(File.Exists(Storage.DataPath + SchemeSerializer.TUTORIAL_FOLDER + "P1.prc"));
        Assert.False(Directory.Exists(Storage.DataPath + SchemeSerializer.CURRENT_FOLDER));
        rig.Ok();
        rig.Tap(Root + "/TabBar/Tab_CYAN");
        rig.DragToGhost(Procedures + "P1");
        Assert.Equal("Procedure1", Describe());

        // The run on the robot: the procedure's move.
        rig.Ok();
        var robot = rig.Robot!;
        rig.Tap(Start.gameObject.Path + "/ico_start");
        Assert.Equal("step 37 WAIT", At());
        Assert.True(LogicBlockManager.isPlaying);
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 5f, "the run ends");
        rig.Host.Frames(2);
        Assert.True(robot.Pose.X > 0.1, "the robot did not move: " + robot.Pose);
        Assert.Equal("step 38 POPUP", At());

        // A reset, the last popup, the end popup and the main menu.
        rig.Ok();
        rig.Tap(Root + "/Toolbar/Reset");
        Assert.Equal("", Describe());
        Assert.Equal(Key("T_0038"), rig.Ok().Body);
        Assert.Equal("step 41 -, registry 19, template 0, ended", Outline());
        Assert.Equal(Texts(BlockProgramTutorial.EndTitle, BlockProgramTutorial.EndText), rig.Ok());
        rig.Host.Frames(2);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
        Assert.Equal(GAME_STATE.MAIN_MENU, GameManager.activeGameState);
        Assert.True(TutorialRuntime.instance == null);
        Assert.False(SystemPopup.currInstance!._button_tutorial!.ActiveSelf);
        Assert.Empty(Popups);
    }

    /// <summary>Phones at least twice as wide as high show the box half as far down: it must still show whole.</summary>
    [Theory]
    [InlineData(2160, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(2048, 1536)]
    public void The_hint_box_waits_out_of_sight_and_shows_whole_on_every_screen(int width, int height)
    {
        using var rig = new TutorialRig(start: false);
        rig.Ui.Screen(width, height);
        rig.Enter();
        var box = TutorialTooltip.instance!;
        var hidden = box.rectTransform!.worldRect;
        Assert.True(hidden.yMin >= height, "the closed box shows from " + hidden.yMin);
        rig.Ok();
        rig.Host.Seconds(2.5f);
        Assert.Equal(Key("T_0003"), Hint);
        var shown = box.rectTransform.worldRect;
        Assert.True(shown.yMin >= 0f && shown.yMax <= height && shown.xMin >= 0f && shown.xMax <= width, "the hint box shows cut off at " + shown);
    }

    /// <summary>
    /// While a step asks for one control of an open parameter editor, its other controls are dead: a
    /// child who taps one of them keeps the editor, the block keeps its value, and the step can still be done.
    /// </summary>
    [Theory]
    [InlineData("speed_1")]
    [InlineData("Ok")]
    [InlineData("Infinity")]
    [InlineData("Minus")]
    public void Another_control_of_the_open_parameter_editor_does_nothing(string control)
    {
        using var rig = new TutorialRig();
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Move"));
        rig.Ok();
        var move = (ActionBlock)Chain()[0];
        rig.Tap(Widget(move, "Param_Speed1"));
        if (control != "speed_1")
        {
            rig.Tap(Editor("speed_2"));
            rig.Ok();
            rig.Tap(move.paramTime!);
            rig.Host.Seconds(0.6f);
        }
        var step = At();
        var time = move.paramTimeTxt!.text;
        var speed = move.activeParam!.name;

        rig.Tap(Editor(control));
        rig.Host.Seconds(1f);
        Assert.Equal(step, At());
        Assert.True(TooltipManager.ActiveTooltip != null, "the editor closed at a tap on " + control);
        Assert.Equal((speed, time), (move.activeParam!.name, move.paramTimeTxt.text));

        if (control == "speed_1") rig.Tap(Editor("speed_2"));
        else rig.Type(Editor("Field"), "3");
        Assert.Equal(control == "speed_1" ? "step 7 POPUP" : "step 11 POPUP", At());
    }

    [Fact]
    public void The_back_key_mid_way_leaves_the_tutorial_at_once()
    {
        using var rig = new TutorialRig();
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Move"));
        rig.Ok();
        Assert.Equal("step 4 ACTION CLICK", At());
        rig.Ui.Key(global::Platform.Key.Back);
        rig.Host.Frames(2);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
        Assert.True(TutorialRuntime.instance == null);
        Assert.Equal(-1, TutorialRuntime.stepIndex);
        Assert.False(rig.Host.Logged("Tutorial Ended"));
        Assert.Empty(Popups);
        // A new tutorial starts from its first step.
        rig.Enter();
        Assert.Equal("step 0 POPUP, registry 1, template 0", Outline());
    }
}
