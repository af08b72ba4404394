using Game;
using Platform;
using Tutorial;
using static Tests.Editor.EditorRig;
using static Tests.Modes.Tutorial.Fixture;
using static Tests.Modes.Tutorial.TutorialRig;

namespace Tests.Modes.Tutorial;

/// <summary>
/// Tutorials that stranded the child, entered through the main menu and walked by taps: two clicks in
/// a row on one object, hand-written content files with a bad step or no readable content at all, and
/// the back key in the tutorial's procedure editor.
/// </summary>
public sealed class MendedRoadsTests
{
    private static string Tab(string id) => Root + "/TabBar/Tab_" + id;

    private static string Key(string key) => Localization.getTranslationByKey(key);

    // ---- two clicks on one object ----

    /// <summary>The listener of the first click goes at the end of the frame: the second click needs its own.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_clicks_in_a_row_on_one_object_each_take_their_own_tap(bool twoRuns)
    {
        object[] between = twoRuns ? [Phase()] : [];
        using var rig = new TutorialRig(content: Json([Popup(), Act("CLICK", "Tab", "Tab_CYAN"), .. between, Act("CLICK", "Tab", "Tab_CYAN"), Popup("$T_0004$Ogni")]), menu: true);
        int second = twoRuns ? 3 : 2;
        rig.Ok();
        Assert.Equal("step 1 ACTION CLICK", At());
        rig.Tap(Tab("CYAN"));
        rig.Host.Frames(2);
        Assert.Equal("step " + second + " ACTION CLICK", At());
        var cyan = rig.Host.Get(Tab("CYAN"));
        Assert.Single(cyan.GetComponents<TutorialListener>());
        rig.Tap(Tab("CYAN"));
        rig.Host.Frames(1);
        Assert.Equal(Key("T_0004"), rig.Ok().Body);
        Assert.Equal(Texts(BlockProgramTutorial.EndTitle, BlockProgramTutorial.EndText), rig.Ok());
        rig.Host.Frames(2);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
        Assert.Empty(cyan.GetComponents<TutorialListener>());
    }

    // ---- a hand-written file ----

    [Fact]
    public void A_placing_step_with_an_unknown_template_uses_it_up_and_the_next_one_places_its_own()
    {
        using var rig = new TutorialRig(content: Json(["Nothing", "Move"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup(),
            Act("PLACE", "Palette", "Entry_Move"), Popup("$T_0004$Ogni")), menu: true);
        rig.Ok();
        Assert.Equal("step 2 POPUP", At());
        rig.Ok();
        Assert.Equal("step 3 ACTION PLACE", At());
        rig.DragToGhost(Palette("Entry_Move"));
        Assert.Equal("Move", Describe());
        Assert.Equal(Key("T_0004"), rig.Ok().Body);
        Assert.Single(rig.Host.Log, e => e.Message.Contains("no block template", StringComparison.Ordinal) && e.Message.EndsWith("the step is skipped", StringComparison.Ordinal));
        Assert.True(rig.Host.Logged("placing step: no block template 0 (the list holds 2); the step is skipped"));
        rig.Ok();
        rig.Host.Frames(2);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
    }

    /// <summary>
    /// A step whose fields do not read is left out with a line that names the file, the step and the
    /// field; the steps around it run, and the child walks to the end.
    /// </summary>
    [Theory]
    [InlineData("""{"stepType":"ACTION","action":"INPUT","tag":"Quiz","nameInScene":"Answer","inputValue":"NaN"}""", "step 2, inputValue")]
    [InlineData("""{"stepType":"ACTION","action":"INPUT","tag":"Quiz","nameInScene":"Answer","inputValue":1e999}""", "step 2, inputValue")]
    [InlineData("""{"stepType":"ACTION","action":"INPUT","tag":"Quiz","nameInScene":"Answer","inputValue":"-Infinity"}""", "step 2, inputValue")]
    [InlineData("""{"stepType":"NEW_PHASE","action":"INPUT","tag":"Quiz","nameInScene":"Answer","inputValue":3e38000}""", "step 2, inputValue")]
    [InlineData("""{"stepType":"WAIT","inputValue":"NaN"}""", "step 2, inputValue")]
    [InlineData("""{"stepType":"WAIT","inputValue":"tre"}""", "step 2, inputValue")]
    [InlineData("""{"stepType":"WAIT","inputValue":null}""", "step 2, inputValue")]
    [InlineData("""{"stepType":"ACTION","action":"INPUT","tag":"Quiz","nameInScene":"Answer","inputValue":true}""", "step 2, inputValue")]
    [InlineData("""{"stepType":"ACTION","action":"CLICK","tag":"Tab","nameInScene":3}""", "step 2, nameInScene")]
    [InlineData("""{"stepType":"POPUP","displayText":["a"]}""", "step 2, displayText")]
    [InlineData("""{"stepType":"ACTION","action":"CLICK","tag":"Tab","nameInScene":"Tab_CYAN","actionIndex":1.5}""", "step 2, actionIndex")]
    [InlineData("""{"stepType":"ACTION","action":"CLICK","tag":"Tab","nameInScene":"Tab_CYAN","actionType":false}""", "step 2, actionType")]
    [InlineData("""{"stepType":"PAUSE"}""", "step 2, stepType")]
    [InlineData("""{"stepType":null}""", "step 2, stepType")]
    [InlineData("7", "step 2 does not read")]
    public void A_step_whose_fields_do_not_read_is_left_out_and_the_rest_runs(string bad, string where)
    {
        var text = Json(Popup(), Popup("$T_0002$Questo"), "BAD", Popup("$T_0004$Ogni")).Replace("\"BAD\"", bad, StringComparison.Ordinal);
        using var rig = new TutorialRig(content: text, menu: true);
        Assert.Equal(TutorialScene.Tutorial, Scenes.ActiveName);
        var field = Answer();
        rig.Ok();
        Assert.Equal(Key("T_0002"), rig.Ok().Body);
        rig.Host.Frames(1);
        // The step after the bad one asks at once: no input waits for a number that cannot be typed, no wait ends unseen.
        Assert.Equal("step 2 POPUP", At());
        Assert.Equal(3, Steps.Count);
        Assert.Equal(0, field.onEndEdit.listenerCount);
        Assert.Contains(rig.Host.Errors, e => e.Message.StartsWith("TutorialContent: " + TutorialContent.Path + ": tutorial 0, " + where, StringComparison.Ordinal)
            && e.Message.EndsWith("the step is left out", StringComparison.Ordinal));
        Assert.Equal(Key("T_0004"), rig.Ok().Body);
        Assert.Equal(Texts(BlockProgramTutorial.EndTitle, BlockProgramTutorial.EndText), rig.Ok());
        rig.Host.Frames(2);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
    }

    /// <summary>A bare number too large for a float waits for the end of a program run, as any wait of 100 s or more.</summary>
    [Fact]
    public void A_wait_too_long_for_a_float_is_a_wait_for_the_run()
    {
        var text = Json(["Move"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup(), Act("CLICK", "Start", "Start"), "BAD", Popup("$T_0004$Ogni"))
            .Replace("\"BAD\"", """{"stepType":"WAIT","inputValue":1e999}""", StringComparison.Ordinal);
        using var rig = new TutorialRig(connect: true, content: text, menu: true);
        rig.Ok();
        rig.DragToGhost(Palette("Entry_Move"));
        rig.Ok();
        rig.Tap(Start.gameObject.Path + "/ico_start");
        Assert.Equal("step 4 WAIT", At());
        Assert.True(float.IsPositiveInfinity(Steps[4].inputValue));
        rig.Host.Seconds(1f);
        Assert.True(LogicBlockManager.isPlaying);
        Assert.Equal("step 4 WAIT", At());
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 5f, "the run ends");
        Assert.Equal(Key("T_0004"), rig.Ok().Body);
        Assert.DoesNotContain(rig.Host.Errors, e => e.Message.StartsWith("TutorialContent", StringComparison.Ordinal));
    }

    /// <summary>A file that does not parse opens no tutorial: the child stays in a main menu that still works, and the log says which file and why.</summary>
    [Theory]
    [InlineData("{ \"tutorials\": [ { \"steps\": [ ", "does not parse")]
    [InlineData("", "does not parse")]
    [InlineData("[1, 2]", "holds a list, not an object")]
    [InlineData("\"tutorial\"", "holds the text \"tutorial\", not an object")]
    [InlineData("{\"tutorials\": []}", "holds no step to walk")]
    [InlineData("{\"tutorials\": {\"steps\": []}}", "holds no step to walk")]
    [InlineData("{\"tutorials\": [{\"steps\": [7, {\"stepType\": \"NONE\"}]}]}", "holds no step to walk")]
    public void A_file_that_does_not_read_opens_no_tutorial_and_the_menu_stays_usable(string text, string why)
    {
        using var rig = new TutorialRig(content: text, menu: true);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
        Assert.Equal(GAME_STATE.MAIN_MENU, GameManager.activeGameState);
        Assert.True(TutorialRuntime.instance == null);
        Assert.Null(rig.Popup());
        Assert.Contains(rig.Host.Errors, e => e.Message.StartsWith("TutorialContent: " + TutorialContent.Path + " ", StringComparison.Ordinal)
            && e.Message.Contains(why, StringComparison.Ordinal));
        // The menu's entries still lead on, the tutorial's too once its file reads.
        Content(Json(Popup()));
        rig.EnterFromMenu();
        Assert.Equal(TutorialScene.Tutorial, Scenes.ActiveName);
        rig.Ok();
        rig.Ok();
        rig.Host.Frames(2);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
    }

    /// <summary>The child's own working program and procedures, byte for byte, after a tutorial walked to its end, left by the back key or refused.</summary>
    [Theory]
    [InlineData("end")]
    [InlineData("back")]
    [InlineData("refused")]
    public void The_childs_own_program_and_procedures_stay_byte_for_byte(string how)
    {
        var content = how == "refused" ? "{ \"tutorials\": " : Json(["Move"], Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup());
        using var rig = new TutorialRig(content: content, start: false);
        var own = Storage.DataPath + SchemeSerializer.CURRENT_FOLDER;
        Directory.CreateDirectory(own + SchemeSerializer.LOGIC_FOLDER);
        string[] files = [SchemeSerializer.CURRENT_FILE, "P1.prc", "P3.prc", SchemeSerializer.LOGIC_FOLDER + "/P1.lgc"];
        var bytes = files.Select((f, i) => Enumerable.Range(0, 300 + i).Select(b => (byte)(b * 7 + i)).ToArray()).ToArray();
        for (int i = 0; i < files.Length; i++) File.WriteAllBytes(own + files[i], bytes[i]);
        rig.EnterFromMenu();
        if (how != "refused")
        {
            Assert.Equal(TutorialScene.Tutorial, Scenes.ActiveName);
            rig.Ok();
            if (how == "end")
            {
                rig.DragToGhost(Palette("Entry_Move"));
                rig.Ok();
                rig.Ok();
            }
            else rig.Ui.Key(global::Platform.Key.Back);
            rig.Host.Frames(3);
        }
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
        Assert.Equal(bytes, files.Select(f => File.ReadAllBytes(own + f)));
        Assert.Equal(files.Length, Directory.GetFiles(own, "*", SearchOption.AllDirectories).Length);
    }

    // ---- the back key in the procedure editor ----

    /// <summary>
    /// Before a step asks for the way back the procedure editor's back key does nothing, as its back
    /// button; once a step has switched the button on, the back key goes back as the button does.
    /// </summary>
    [Fact]
    public void The_back_key_in_the_procedure_editor_waits_for_the_step_that_asks_for_the_way_back()
    {
        using var rig = new TutorialRig(content: Json(["Move"], Popup(), Act("CLICK", "Tab", "Tab_CYAN"), Phase(), Act("EDIT", "Edit", "Edit1"),
            Popup(), Act("PLACE", "Palette", "Entry_Move"), Popup("$T_0002$Questo"), Act("CLICK", BlockProgramTutorial.BackTag, BlockProgramTutorial.BackName),
            Popup("$T_0004$Ogni")), menu: true);
        rig.Ok();
        rig.Tap(Tab("CYAN"));
        rig.Tap(Procedures + "Edit1");
        rig.Host.Frames(2);
        Assert.Equal(TutorialScene.EditTutorial, Scenes.ActiveName);
        rig.Ok();
        Assert.Equal("step 5 ACTION PLACE", At());
        var back = rig.Host.Get(Root + "/Shell/" + BlockProgramTutorial.BackName).GetComponent<Button>()!;
        Assert.False(back.enabled);

        rig.Ui.Key(global::Platform.Key.Back);
        rig.Host.Seconds(1f);
        Assert.Equal(TutorialScene.EditTutorial, Scenes.ActiveName);
        Assert.Equal(GAME_STATE.EDIT_TUTORIAL, GameManager.activeGameState);
        Assert.Equal("step 5 ACTION PLACE", At());
        Assert.Null(rig.Popup());

        rig.DragToGhost(Palette("Entry_Move"));
        Assert.Equal(Key("T_0002"), rig.Ok().Body);
        Assert.Equal("step 7 ACTION CLICK", At());
        Assert.True(back.enabled);
        rig.Ui.Key(global::Platform.Key.Back);
        rig.Host.Frames(3);
        Assert.Equal(TutorialScene.Tutorial, Scenes.ActiveName);
        Assert.Equal(GAME_STATE.TUTORIAL, GameManager.activeGameState);
        Assert.True(File.Exists(Storage.DataPath + SchemeSerializer.TUTORIAL_FOLDER + "P1.prc"));
        Assert.Equal(Key("T_0004"), rig.Ok().Body);
        Assert.Equal(Texts(BlockProgramTutorial.EndTitle, BlockProgramTutorial.EndText), rig.Ok());
        rig.Host.Frames(2);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
    }
}
