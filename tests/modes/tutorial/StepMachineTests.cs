/*
 * Walks short tutorials, built in place with Json, Popup, Act and Wait, through the step machine
 * and checks what each step leaves behind. A test opens a TutorialRig on its content, plays the
 * child with Ok, Tap, Type and DragToGhost, lets frames or simulated seconds pass, and then reads
 * At, Outline, the log or the scene. Steps count from 0, so the opening popup is step 0. Much of
 * the state is static (TutorialRuntime, BlockProgramTutorial, GameManager, Scenes), so each test
 * makes its own host and disposes it at the end.
 */
using Game;
using Platform;
using Tests.Framework.Library;
using Tutorial;
using static Tests.Modes.Tutorial.Fixture;
using static Tests.Modes.Tutorial.TutorialRig;

namespace Tests.Modes.Tutorial;

/// <summary>The step machine on small tutorials of its own, walked in the tutorial's editor.</summary>
public sealed class StepMachineTests
{
    private static string Tab(string id) => Root + "/TabBar/Tab_" + id;

    /// <summary>
    /// Looks at direct children and keeps those active in the hierarchy, so a hidden glow counts
    /// the same as a destroyed one. A parent path that finds nothing fails here on null instead of
    /// passing as "no highlights".
    /// </summary>
    private static SceneObject[] Highlights(string parent) =>
        SceneObject.Find(parent)!.Children.Where(c => c.name == "HIGHLIGHT" && c.ActiveInHierarchy).ToArray();

    /// <summary>
    /// Compares the whole message, so "Tutorial Ended" counts endings and not longer lines that
    /// merely contain those words.
    /// </summary>
    private static int Logged(TutorialRig rig, string text) => rig.Host.Log.Count(e => e.Message == text);

    [Fact]
    public void A_popup_registers_the_subject_of_the_action_run_after_it_and_a_highlight_stays_behind_its_target()
    {
        using var rig = new TutorialRig(content: Json(Popup(), Act("CLICK", "Tab", "Tab_CYAN"), Act("HIGHLIGHT", "Tab", "Tab_CYAN"), Popup()));
        // All of this holds while step 0 still shows: the popup already registers the tab for the
        // run of actions behind it. CLICK and HIGHLIGHT name the same tab, so both carry subject
        // id 0 and the registry counts 1, not 2.
        Assert.True(rig.Host.Logged("REGISTERED: 0 - Tab_CYAN"));
        Assert.True(rig.Host.Logged("STEP#1 ID: 0 - Tab_CYAN"));
        Assert.True(rig.Host.Logged("STEP#2 ID: 0 - Tab_CYAN"));
        Assert.Equal(["0", "0"], Steps.Skip(1).Take(2).Select(s => s.subjectId));
        Assert.Equal("step 0 POPUP, registry 1, template 0", Outline());

        rig.Ok();
        Assert.Equal("step 1 ACTION CLICK", At());
        var cyan = rig.Host.Get(Tab("CYAN"));
        // The click step keeps a TutorialListener on its target while it waits; the check after
        // the tap shows that it goes with the step.
        Assert.NotNull(cyan.GetComponent<TutorialListener>());
        rig.Tap(Tab("CYAN"));
        // The highlight step completed at once; its glow stands just behind the tab while the popup shows.
        Assert.Equal("step 3 POPUP, registry 1, template 0", Outline());
        var glow = Assert.Single(Highlights(Root + "/TabBar"));
        Assert.Equal(cyan.transform.GetSiblingIndex() - 1, glow.transform.GetSiblingIndex());
        Assert.Null(cyan.GetComponent<TutorialListener>());
        // Three seconds pass without the glow timing out. It is the OK below that removes it, with
        // one frame allowed before the tab bar is searched again.
        rig.Host.Seconds(3f);
        Assert.Single(Highlights(Root + "/TabBar"));

        rig.Ok();
        rig.Host.Frames(1);
        Assert.Empty(Highlights(Root + "/TabBar"));
        Assert.Equal(("Tutorial", Editor.EditorRig.Body(BlockProgramTutorial.EndText)), rig.Popup());
    }

    [Fact]
    public void Of_two_highlights_in_a_row_only_the_second_goes_at_the_next_click()
    {
        using var rig = new TutorialRig(content: Json(Popup(), Act("HIGHLIGHT", "Tab", "Tab_CYAN"), Act("HIGHLIGHT", "Tab", "Tab_CYAN"),
            Act("CLICK", "Tab", "Tab_CYAN"), Popup()));
        // Highlight steps do not wait, so this one OK passes steps 1 and 2 and stops at the click,
        // step 3, with both glows on screen.
        rig.Ok();
        var both = Highlights(Root + "/TabBar");
        Assert.Equal(2, both.Length);
        rig.Tap(Tab("CYAN"));
        rig.Ok();
        rig.Host.Frames(1);
        // The lower InstanceId is taken as the glow made first, so the earlier of the two must
        // survive the click and the OK.
        Assert.Equal([both.OrderBy(h => h.InstanceId).First()], Highlights(Root + "/TabBar"));
    }

    /// <summary>
    /// Wait(100f) in the tests below ends with the program run instead of after a time, so 99.5
    /// checks that a value just under it is still counted in seconds.
    /// </summary>
    [Fact]
    public void A_wait_of_seconds_freezes_the_start_buttons_for_that_long()
    {
        using var rig = new TutorialRig(content: Json(Popup(), Wait(99.5f), Popup()));
        rig.Ok();
        var buttons = Editor.EditorRig.Start.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.All(buttons, b => Assert.False(b.interactable));
        // 99.3 s is 0.2 s short of the wait, and 0.4 s more makes 99.7 s, past 99.5. The margin on
        // either side keeps the frame length from deciding the result.
        rig.Host.Seconds(99.3f);
        Assert.Equal("step 1 WAIT", At());
        rig.Host.Seconds(0.4f);
        Assert.Equal("step 2 POPUP", At());
        Assert.All(buttons, b => Assert.True(b.interactable));
    }

    /// <summary>
    /// The steps are popup 0, place 1, popup 2, click on Start 3, wait 4, popup 5. The last popup
    /// must come within the 3 s limit below, long before 100 s could pass, which shows that the run
    /// ends the wait. A Move block is placed first because the Start block alone plays nothing.
    /// </summary>
    [Fact]
    public void A_run_wait_lasts_until_the_program_run_ends_with_start_frozen()
    {
        using var rig = new TutorialRig(connect: true, content: Json(["Move"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup(),
            Act("CLICK", "Start", "Start"), Wait(100f), Popup()));
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Move"));
        rig.Ok();
        rig.Tap(Editor.EditorRig.Start.gameObject.Path + "/ico_start");
        Assert.Equal("step 4 WAIT", At());
        Assert.True(LogicBlockManager.isPlaying);
        Assert.True(BlockProgramTutorial.waiting);
        // The start handler stays: a later start press, with Start enabled, completes that step too.
        Assert.NotNull(((StartBlock)Editor.EditorRig.Start).onStartPressed);
        var stop = Editor.EditorRig.Start.transform.Find("ico_stop")!.GetComponent<Button>()!;
        // The stop icon is held as well, so the child cannot cut the run short while the step
        // waits for it to end.
        Assert.False(stop.interactable);
        rig.Host.Seconds(1.5f);
        Assert.Equal("step 4 WAIT", At());
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 3f, "the run ends");
        rig.Host.Frames(2);
        Assert.Equal("step 5 POPUP", At());
        Assert.True(rig.Robot!.Pose.X > 0.1, "the robot did not move: " + rig.Robot.Pose);
        Assert.True(Editor.EditorRig.Start.transform.Find("ico_start")!.GetComponent<Button>()!.interactable);
    }

    /// <summary>With no robot, Start opens the connection popup and the step waits; once the child connects, Start runs and the step is done.</summary>
    [Fact]
    public void A_start_press_with_no_robot_asks_for_one_and_keeps_the_step()
    {
        // The rig is opened without connect, and the robot added below is only there to be found:
        // the child has to pick it from the scan list before Start can run anything.
        using var rig = new TutorialRig(content: Json(["Move"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup(),
            Act("CLICK", "Start", "Start"), Wait(100f), Popup()));
        var robot = rig.Rig.AddRobot("C0:00:00:00:00:01");
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Move"));
        rig.Ok();
        var start = Editor.EditorRig.Start.gameObject.Path + "/ico_start";
        rig.Tap(start);
        Assert.Equal("step 3 ACTION CLICK", At());
        Assert.False(LogicBlockManager.isPlaying);

        const string ble = Hub + "/BlePopup/Panel";
        rig.Host.Until(() => rig.Ui.Shows(ble + "/Close/Active"), 5f, "the scan completes");
        rig.Tap(rig.Host.Get(ble + "/List/Content").Children.First(c => c.ActiveSelf));
        // Waits for both the link and the closing of the WaitConnection panel, so that the second
        // press on Start meets a ready robot and no panel.
        rig.Host.Until(() => RobotControllerBLE.isConnectionReady() && !rig.Ui.Shows(Root + "/Shell/WaitConnection"), 8f, "the robot connects");
        // Connecting does not press Start for the child: the step stays at 3 until the second tap,
        // and only that one starts the run.
        Assert.Equal("step 3 ACTION CLICK", At());
        rig.Tap(start);
        Assert.Equal("step 4 WAIT", At());
        Assert.True(LogicBlockManager.isPlaying);
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 3f, "the run ends");
        rig.Host.Frames(2);
        Assert.Equal("step 5 POPUP", At());
        Assert.True(robot.Pose.X > 0.1, "the robot did not move: " + robot.Pose);
    }

    /// <summary>Start with the Start block alone runs nothing, but the start press is reported all the same.</summary>
    [Fact]
    public void A_run_wait_that_begins_while_no_run_plays_ends_at_once()
    {
        using var rig = new TutorialRig(connect: true, content: Json(Popup(), Act("CLICK", "Start", "Start"), Wait(100f), Popup()));
        rig.Ok();
        rig.Tap(Editor.EditorRig.Start.gameObject.Path + "/ico_start");
        // Two frames are enough for the wait, step 2, to give way to popup 3. A wait that counted
        // 100 seconds, or that waited for a run to begin, would still stand at step 2 here.
        rig.Host.Frames(2);
        Assert.False(LogicBlockManager.isPlaying);
        Assert.Equal("step 3 POPUP", At());
        Assert.True(Editor.EditorRig.Start.transform.Find("ico_start")!.GetComponent<Button>()!.interactable);
    }

    // ---- typed numbers ----

    private static string InputTutorial() => Json(Popup(), Popup(), Act("INPUT", "Quiz", "Answer", 3f), Popup());

    /// <summary>
    /// The expected value is 3. Italian writes the comma as decimal sign and the point as group
    /// separator, so a plain parse in that culture would read "3.0" as 30 and call it wrong; both
    /// spellings have to count as 3 there.
    /// </summary>
    [Theory]
    [InlineData("it-IT", "3")]
    [InlineData("it-IT", "3.0")]
    [InlineData("it-IT", "3,0")]
    [InlineData("en-US", "3")]
    [InlineData("en-US", "3.0")]
    public void The_expected_number_completes_an_input_step_in_every_locale(string culture, string typed)
    {
        using var scope = new CultureScope(culture);
        using var rig = new TutorialRig(content: InputTutorial());
        var field = Answer();
        rig.Ok();
        rig.Ok();
        Assert.Equal("step 2 ACTION INPUT", At());
        rig.Type(field.gameObject, typed);
        Assert.Equal("step 3 POPUP", At());
        // A completed input step shuts its field and takes its handler off onEndEdit, so later
        // typing there cannot reach the step machine.
        Assert.False(field.enabled);
        Assert.Equal(0, field.onEndEdit.listenerCount);
    }

    [Fact]
    public void A_wrong_number_asks_again_and_letters_do_nothing()
    {
        using var rig = new TutorialRig(content: InputTutorial());
        var field = Answer();
        rig.Ok();
        rig.Ok();
        rig.Type(field.gameObject, "abc");
        // Text that is no number is passed over without a popup, and the step stays. A number
        // other than 3, such as the 4 below, is what brings up the error.
        Assert.Null(rig.Popup());
        Assert.Equal("step 2 ACTION INPUT", At());

        rig.Type(field.gameObject, "4");
        // Ok returns the title and body of the popup it answers, so the error is read and
        // dismissed in one call. The title key is looked up in capitals, and the expected number,
        // 3, is appended to the translated body.
        var shown = rig.Ok();
        Assert.Equal((Localization.getTranslationByKey(TutorialRuntime.InputErrorTitle.ToUpperInvariant()),
            Localization.getTranslationByKey(TutorialRuntime.InputErrorBody) + "3"), shown);
        Assert.Equal("step 2 ACTION INPUT", At());

        rig.Type(field.gameObject, "3");
        Assert.Equal("step 3 POPUP", At());
    }

    // ---- the call by name ----

    [Fact]
    public void The_editor_reaches_the_tutorial_by_operation_name()
    {
        // Before a tutorial is open the call answers false instead of throwing, so the editor need
        // not ask first whether one is there.
        Assert.False(TutorialRuntime.Execute("BlockPlaced", [null]));
        using var rig = new TutorialRig(content: Json(Popup(), Popup()));
        Assert.False(TutorialRuntime.Execute("SkipEdit", []));
        Assert.False(TutorialRuntime.Execute("ForceDeserializeStep", []));
        Assert.True(TutorialRuntime.Execute("BlockPlaced", [Editor.EditorRig.Start]));
        // False from Execute does not mean that nothing ran. ClearProgramTutorial gives false and
        // yet puts the Start block back into lastMainPlaced, which is emptied here so that the
        // change can be seen.
        LiveTutorial.lastMainPlaced = null;
        Assert.False(TutorialRuntime.Execute("ClearProgramTutorial", []));
        Assert.Equal(Editor.EditorRig.Start, LiveTutorial.lastMainPlaced);
        // An inherited operation of the process-wide state is one of the runtime's too.
        Assert.Equal(1, TutorialRuntime.stepIndex);
        // Here too the answer is false although the operation ran: stepIndex goes from 1 to -1.
        Assert.False(TutorialRuntime.Execute("ResetTutorial", []));
        Assert.Equal(-1, TutorialRuntime.stepIndex);
        Assert.Empty(rig.Host.Errors);
    }

    /// <summary>
    /// Each name is called with one argument of the wrong kind and then with two, so both the type
    /// and the number of arguments are tested. A refused call logs an error, places no ghost
    /// (sequenceCount stays) and switches no scene.
    /// </summary>
    [Theory]
    [InlineData("PlaceBlueGhost", "no")]
    [InlineData("PlaceBlueGhost", null)]
    [InlineData("SwitchSceneAsync", 3)]
    public void Arguments_that_fit_no_operation_of_the_name_call_nothing(string method, object? argument)
    {
        using var rig = new TutorialRig(content: Json(Popup(), Popup()));
        int before = BlockProgramTutorial.sequenceCount;
        Assert.False(TutorialRuntime.Execute(method, [argument]));
        Assert.False(TutorialRuntime.Execute(method, [argument, argument]));
        Assert.Equal(before, BlockProgramTutorial.sequenceCount);
        Assert.Contains(rig.Host.Errors, e => e.Message.Contains("fit no operation \"" + method + "\"", StringComparison.Ordinal));
        Assert.Equal(TutorialScene.Tutorial, Scenes.ActiveName);
    }

    /// <summary>
    /// Gives the lookup by name two one-argument operations called Answer. A string fits both, a
    /// number only the one taking object, and Calls records which of them ran.
    /// </summary>
    private sealed class Overloads : TutorialRuntime
    {
        public readonly List<object> Calls = new();

        public bool Answer(object o)
        {
            Calls.Add(o);
            return true;
        }

        public bool Answer(string s)
        {
            Calls.Add("text " + s);
            return true;
        }
    }

    [Fact]
    public void Arguments_that_fit_several_operations_of_the_name_call_none()
    {
        // A bare host with an empty scene is enough here: adding the component makes Overloads the
        // runtime that Execute calls into, with no tutorial content needed.
        using var host = new HostHarness(() => Scenes.Register("Main", static () => { }));
        host.StartIn("Main");
        var runtime = new SceneObject("Tutorial").AddComponent<Overloads>();
        // The C# compiler would choose the string overload for "x"; Execute chooses none and logs
        // an error. The last check, where Calls holds just the 3, proves that neither overload ran
        // for "x".
        Assert.False(TutorialRuntime.Execute("Answer", ["x"]));
        Assert.Contains(host.Errors, e => e.Message.Contains("fit more than one operation \"Answer\"", StringComparison.Ordinal));
        Assert.True(TutorialRuntime.Execute("Answer", [3]));
        Assert.Equal([3], runtime.Calls);
    }

    /// <summary>
    /// The flag is tried one condition at a time: a state other than the tutorial ones, then an
    /// ended tutorial, then no runtime. Only the first two turn it off.
    /// </summary>
    [Fact]
    public void The_tutorial_flag_needs_a_tutorial_state_and_no_end_but_no_runtime()
    {
        using var rig = new TutorialRig(content: Json(Popup()));
        Assert.True(BlockProgramTutorial.isActive);
        GameManager.activeGameState = GAME_STATE.EDIT;
        Assert.False(BlockProgramTutorial.isActive);
        GameManager.activeGameState = GAME_STATE.TUTORIAL;
        // The content is a single popup, so this one OK ends the tutorial. The state is TUTORIAL
        // again by then, which leaves the end as the only reason for the flag to be off.
        rig.Ok();
        Assert.True(TutorialRuntime.tutorialEnded);
        Assert.False(BlockProgramTutorial.isActive);
        HostObject.Destroy(LiveTutorial.gameObject);
        rig.Host.Frames(1);
        Assert.True(TutorialRuntime.instance == null);
        // The reset clears the ended mark, and with the runtime already destroyed the flag comes
        // back on. It therefore rests on the static state and not on a live instance.
        TutorialRuntime.ResetTutorial();
        Assert.True(BlockProgramTutorial.isActive);
        GameManager.activeGameState = GAME_STATE.EDIT_TUTORIAL;
        Assert.True(BlockProgramTutorial.isActive);
    }

    [Fact]
    public void An_empty_or_no_subject_id_names_no_target()
    {
        using var rig = new TutorialRig(content: Json(Popup(), Act("CLICK", "Tab", "Tab_CYAN"), Popup()));
        // The current step is replaced directly, so the lookup is tested without walking there.
        // Null and "" give no target, while "0" finds Tab_CYAN, which the opening popup has
        // already registered.
        TutorialRuntime.currentStep = new Step { subjectId = null! };
        Assert.Null(TutorialRuntime.GetTargetObject());
        TutorialRuntime.currentStep = new Step { subjectId = "" };
        Assert.Null(TutorialRuntime.GetTargetObject());
        TutorialRuntime.currentStep = new Step { subjectId = "0" };
        Assert.Equal("Tab_CYAN", TutorialRuntime.GetTargetObject()!.name);
    }

    // ---- faults of the step machine ----

    /// <summary>A wait's end would register the next run's subject a second time, and so serve every later run with its predecessor's object.</summary>
    [Fact]
    public void The_run_after_a_wait_keeps_its_own_subject_and_so_do_the_later_ones()
    {
        // The steps are popup 0, CYAN 1, wait 2, PINK 3, popup 4, BLUE 5, popup 6. The wait and
        // popup 4 each stand before a new run of actions, and each run must find its own tab.
        using var rig = new TutorialRig(content: Json(Popup(), Act("CLICK", "Tab", "Tab_CYAN"), Wait(0.2f), Act("CLICK", "Tab", "Tab_PINK"),
            Popup(), Act("CLICK", "Tab", "Tab_BLUE"), Popup()));
        rig.Ok();
        rig.Tap(Tab("CYAN"));
        rig.Host.Seconds(0.4f);
        Assert.Equal("Tab_PINK", TutorialRuntime.GetTargetObject()!.name);
        rig.Tap(Tab("PINK"));
        rig.Ok();
        Assert.Equal("step 5 ACTION CLICK", At());
        Assert.Equal("Tab_BLUE", TutorialRuntime.GetTargetObject()!.name);
        rig.Tap(Tab("BLUE"));
        // Three tabs make a registry of 3. Had PINK been registered a second time when the wait
        // ended, the count would be 4 and BLUE's step would have been served PINK.
        Assert.Equal("step 6 POPUP, registry 3, template 0", Outline());
    }

    [Fact]
    public void A_skip_during_a_wait_ends_the_tutorial_once()
    {
        using var rig = new TutorialRig(content: Json(Popup(), Wait(5f), Popup()));
        rig.Ok();
        LiveTutorial.SkipTutorial();
        rig.Host.Frames(1);
        // The skip ended the wait: Start reacts again at once.
        Assert.True(Editor.EditorRig.Start.transform.Find("ico_start")!.GetComponent<Button>()!.interactable);
        // A late completion (a popup answered, a wait's OK) finds the tutorial ended.
        LiveTutorial.NextStep();
        // Six seconds carry the clock past the 5 s wait that was skipped, so a timer still running
        // would show up as a second ending or a second popup.
        rig.Host.Seconds(6f);
        Assert.Equal(1, Logged(rig, "Tutorial Ended"));
        // After the skip the index equals the number of steps, 3, with no current step, and the
        // registry is empty again.
        Assert.Equal("step 3 -, registry 0, template 0, ended", Outline());
        Assert.Single(Editor.EditorRig.Popups);
        Assert.True(Editor.EditorRig.Start.transform.Find("ico_start")!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_skip_runs_only_the_skip_forms_and_leaves_no_listener()
    {
        // The skip comes at step 3 and leaves one of almost every kind ahead: a highlight, a
        // popup, a placing step, a wait and a click. Each of them could leave something behind if
        // it were run in its normal form.
        using var rig = new TutorialRig(content: Json(["Move"], Popup(), Act("CLICK", "Tab", "Tab_CYAN"), Popup(), Act("CLICK", "Tab", "Tab_PINK"),
            Act("HIGHLIGHT", "Tab", "Tab_PINK"), Popup(), Act("PLACE", "Palette", "Entry_Move"), Wait(5f), Act("CLICK", "Toolbar", "Reset"), Popup()));
        rig.Ok();
        rig.Tap(Tab("CYAN"));
        rig.Ok();
        Assert.Equal("step 3 ACTION CLICK", At());
        Assert.NotNull(rig.Host.Get(Tab("PINK")).GetComponent<TutorialListener>());
        // Normal steps write log lines that start with "ACTION ". An equal count before and after
        // the skip shows that no remaining step was run that way.
        int actions = rig.Host.Log.Count(e => e.Message.StartsWith("ACTION ", StringComparison.Ordinal));
        LiveTutorial.SkipTutorial();
        rig.Host.Frames(1);
        Assert.Equal(actions, rig.Host.Log.Count(e => e.Message.StartsWith("ACTION ", StringComparison.Ordinal)));
        Assert.Empty(SceneObject.FindAll<TutorialListener>(includeInactive: true));
        Assert.True(BlockProgramTutorial.LastGhost == null);
        Assert.Equal(1, Logged(rig, "Tutorial Ended"));
        var end = Assert.Single(Editor.EditorRig.Popups);
        Assert.Equal(Editor.EditorRig.Texts(BlockProgramTutorial.EndTitle, BlockProgramTutorial.EndText), (end.title, end.body));
        Assert.True(Editor.EditorRig.Start.transform.Find("ico_start")!.GetComponent<Button>()!.interactable);
        rig.Ok();
        rig.Host.Frames(2);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
    }

    /// <summary>
    /// The last step done in the procedure editor: the end popup's OK goes to the main menu from there
    /// (through the editor's back road the ended tutorial would save the procedure into the child's own
    /// folder, load the tutorial's editor and end a second time).
    /// </summary>
    [Fact]
    public void A_tutorial_that_ends_in_the_procedure_editor_ends_once_and_leads_to_the_main_menu()
    {
        using var rig = new TutorialRig(content: Json(["Move"], Popup(), Act("CLICK", "Tab", "Tab_CYAN"), Phase(), Act("EDIT", "Edit", "Edit1"),
            Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup()));
        rig.Ok();
        rig.Tap(Tab("CYAN"));
        rig.Tap(Procedures + "Edit1");
        rig.Host.Frames(2);
        Assert.Equal(TutorialScene.EditTutorial, Scenes.ActiveName);
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Move"));
        Assert.Equal("Move", Editor.EditorRig.Describe());
        // This OK answers the last popup of the content and so ends the tutorial. The next one
        // answers the end popup, whose title is checked, and that is the one that leads to the
        // main menu.
        rig.Ok();
        var (title, _) = rig.Ok();
        Assert.Equal("Tutorial", title);
        rig.Host.Frames(3);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
        Assert.Equal(GAME_STATE.MAIN_MENU, GameManager.activeGameState);
        Assert.Equal(1, Logged(rig, "Tutorial Ended"));
        Assert.True(TutorialRuntime.instance == null);
        Assert.Empty(Editor.EditorRig.Popups);
        // The hub's way back into the tutorial, shown in the procedure editor, does not follow the child into the menu.
        Assert.False(rig.Ui.Shows(Hub + "/TutorialButton"));
        Assert.False(File.Exists(Storage.DataPath + SchemeSerializer.CURRENT_FOLDER + "P1.prc"));
    }

    [Fact]
    public void A_skip_during_a_scene_switch_hides_the_back_button_and_does_not_start_again()
    {
        using var rig = new TutorialRig(content: Json(Popup(), Act("CLICK", "Tab", "Tab_CYAN"), Phase(), Act("EDIT", "Edit", "Edit1"), Popup(), Popup()));
        rig.Ok();
        rig.Tap(Tab("CYAN"));
        // The tap asks for the procedure editor; the load lands in the next frame.
        rig.Ui.Tap(Procedures + "Edit1");
        // The skip falls between the request and the load. The procedure editor still opens, but
        // the tutorial finds itself ended there: it hides the back button, logs no new start and
        // shows the one end popup only.
        LiveTutorial.SkipTutorial();
        rig.Host.Frames(3);
        Assert.Equal(TutorialScene.EditTutorial, Scenes.ActiveName);
        Assert.True(rig.Host.Logged("BACK FOUND!"));
        Assert.Null(rig.Host.Find(Root + "/Shell/" + BlockProgramTutorial.BackName));
        Assert.Equal(1, Logged(rig, "Tutorial Ended"));
        Assert.False(rig.Host.Logged("StartTutorial EDIT_TUTORIAL"));
        Assert.Single(Editor.EditorRig.Popups);
    }

    /// <summary>Its start empties the working folder, which outside a tutorial state is the child's own.</summary>
    /// <summary>The child's own working program and procedures stay as they were, whether the tutorial is left mid-way or walked to its end.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_childs_own_working_program_is_untouched_by_a_tutorial(bool toTheEnd)
    {
        // The rig is made without starting, because the child's files have to be on disk before
        // the tutorial is entered; only then can its start or its end be caught changing them.
        using var rig = new TutorialRig(content: Json(["Move", "For"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup(),
            Act("PLACE", "Palette", "Entry_For"), Popup()), start: false);
        var own = Storage.DataPath + SchemeSerializer.CURRENT_FOLDER;
        Directory.CreateDirectory(own + SchemeSerializer.LOGIC_FOLDER);
        string[] files = [SchemeSerializer.CURRENT_FILE, "P1.prc", SchemeSerializer.LOGIC_FOLDER + "/P1.lgc"];
        foreach (var f in files) File.WriteAllText(own + f, "the child's " + f);
        rig.Enter();
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Move"));
        rig.Ok();
        if (toTheEnd)
        {
            rig.DragToGhost(Palette("Entry_For"), 200f);
            rig.Ok();
            rig.Ok();
        }
        else rig.Ui.Key(global::Platform.Key.Back);
        rig.Host.Frames(3);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
        Assert.Equal(files.Select(f => "the child's " + f), files.Select(f => File.ReadAllText(own + f)));
        // The contents above prove that the three files were not rewritten; the count proves that
        // the tutorial added none of its own beside them.
        Assert.Equal(files.Length, Directory.GetFiles(own, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void The_tutorial_scene_outside_a_tutorial_state_keeps_the_childs_working_folder()
    {
        using var rig = new TutorialRig(content: Json(Popup()), start: false);
        var kept = Storage.DataPath + SchemeSerializer.CURRENT_FOLDER + "keep.txt";
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "the child's");
        // In this state the working folder is the child's own, so the tutorial scene must not
        // empty it on loading. It logs an error about the state instead, and keep.txt survives.
        GameManager.activeGameState = GAME_STATE.PROGRAM;
        Scenes.Load(TutorialScene.Tutorial);
        rig.Host.Frames(2);
        Assert.True(File.Exists(kept));
        Assert.Contains(rig.Host.Errors, e => e.Message.Contains("is no tutorial state", StringComparison.Ordinal));
    }

    // ---- what the data leaves open ----

    [Theory]
    [InlineData("PLACE", "Entry_Move", false, "no block template 0")]
    [InlineData("PLACE", "Entry_Nothing", true, "no live subject")]
    [InlineData("PLACE_STACK", "Entry_Move", true, "no block to stack under")]
    [InlineData("PLACE_BLUE_NOT_VALID", "Entry_Move", true, "no container")]
    [InlineData("CLICK", "Entry_Nothing", true, "no live subject")]
    [InlineData("INPUT", "Entry_Nothing", true, "no live subject")]
    [InlineData("INPUT", "Entry_Move", true, "no input field")]
    [InlineData("EDIT", "Entry_Nothing", true, "no live subject")]
    public void A_step_that_cannot_act_is_skipped_with_a_log_line(string action, string subject, bool template, string why)
    {
        // Without a template the content holds an empty block list, which is what makes the first
        // case fail for want of template 0. The other cases have a Move template and fail on the
        // subject or on what it lacks.
        using var rig = new TutorialRig(content: Json(template ? ["Move"] : [], Popup(), Act(action, "Palette", subject), Popup()));
        rig.Ok();
        // One OK goes from popup 0 straight to popup 2: the faulty step 1 neither blocks the
        // tutorial nor waits for the child.
        Assert.Equal("step 2 POPUP", At());
        Assert.Contains(rig.Host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains(why, StringComparison.Ordinal) && e.Message.EndsWith("the step is skipped", StringComparison.Ordinal));
        // A skipped placing step uses up its template all the same; other steps use none.
        Assert.Equal(action.StartsWith("PLACE", StringComparison.Ordinal) ? 1 : 0, BlockProgramTutorial.sequenceCount);
        Assert.True(BlockProgramTutorial.LastGhost == null);
    }
}
