/*
 * Plays the app over several simulated days and checks what survives on disk from one to the next.
 * A test opens a rig through Day, drives it with the helpers below, and disposes it before it
 * opens the next one on the same temporary folder. Enter, EnterEditor, EnterVoice and Record
 * expect the main menu to be open, and Back leads out of the screen they opened. Most days end
 * with Thrown, which turns a logged exception into a failure. The last test also damages the
 * folder between two days and checks both what is lost and that saving still works.
 */
using BLE;
using Game;
using Platform;
using TavoWalkie;
using Tests.Editor;

namespace Tests.Shell;

/// <summary>
/// The app as a child meets it over several days: each day the app starts from the main menu on the
/// same data folder (the phone's language may have changed in between), the child goes through the
/// screens with taps, and the app is closed at the end. What the child chose, made and reached on one
/// day is there on the next.
/// </summary>
public sealed class DaysTests : IDisposable
{
    private const string Menu = "MainMenu";
    private const string Robot = "C0:00:00:00:00:07";
    private const string Editor = "BlocksProg";
    private const string Dialog = ShellRig.Hub + "/LoadPopup/Panel";
    private const string Simple = ShellRig.Simple + "/Panel";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each row of a theory starts
    /// from an empty folder, while the days inside one case share it. The rigs are disposed within
    /// the test methods, before Dispose deletes the folder.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("voxlet-days-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>One day: the app started on the data folder, with a robot in range and a microphone that hears a tone.</summary>
    private ShellRig Day(string language = "it", Action<ShellRig>? before = null) => new(language, dataPath: data, setup: s =>
    {
        s.AddRobot(Robot, -50);
        Microphones.SetDevices(new MicrophoneDevice(Microphones.DefaultDeviceName, MicFeed.Tone(440f, 0.25f)));
        before?.Invoke(s);
    });

    /// <summary>
    /// Picks out the logged errors that mention "Exception" and fails with their full text. Other
    /// error lines pass, which matters after damage to the folder, where the log is expected to
    /// name the damaged path. Call it while the day's rig is still open.
    /// </summary>
    private static void Thrown(ShellRig rig)
    {
        var thrown = rig.Host.Errors.Where(e => e.Message.Contains("Exception", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown));
    }

    /// <summary>
    /// Taps the group's button first, since the entry belongs to the menu behind it. The scene gets
    /// up to two seconds to become active, then three frames to settle before the caller taps in
    /// it.
    /// </summary>
    private static void Enter(ShellRig rig, string group, string button, string entry, string scene)
    {
        rig.Ui.Tap(Menu + "/" + group + "/" + button);
        rig.Ui.Tap(Menu + "/" + group + "/" + entry);
        rig.Host.Until(() => Scenes.ActiveName == scene, 2f, scene + " opens");
        rig.Host.Frames(3);
    }

    private static void EnterEditor(ShellRig rig) => Enter(rig, "ProgramGroup", "ProgramButton", "ProgramModesMenu/Programming", Editor);

    private static void EnterVoice(ShellRig rig) => Enter(rig, "PlayGroup", "PlayButton", "PlayModesMenu/VoiceMod", "VoiceMod");

    /// <summary>
    /// Takes the active scene's name as the root of the button's path, so it serves the voice
    /// modulator, the editor, the map and the tutorial alike. A popup nobody answered is reported
    /// here with its title and body, which tells more than a tap that fails or does nothing.
    /// </summary>
    private static void Back(ShellRig rig)
    {
        if (rig.Ui.Shows(Simple)) throw new InvalidOperationException("a popup shows: " + rig.Ui.TextOf(Simple + "/Title") + " / " + rig.Ui.TextOf(Simple + "/Body"));
        rig.Ui.Tap(Scenes.ActiveName + "/Shell/BackButton");
        rig.Host.Frames(3);
    }

    /// <summary>
    /// Gives back the text of the popup it answers, which the test of the deleted recording
    /// compares with the expected message.
    /// </summary>
    private static string Answer(ShellRig rig, string button) => ProgramScreenTests.Answer(rig.Host, button);

    private static string Tr(string literal) => Localization.getTranslationByKey(literal);

    // ---- the language ----

    /// <summary>
    /// Each day: the phone's language, then the language the child picks with the flag (none: no pick),
    /// and the language the main menu shows ("GIOCA" or "PLAY") once the day began, before the pick.
    /// </summary>
    [Theory]
    [InlineData("it,-,GIOCA", "en,-,PLAY", "it,-,GIOCA")]
    [InlineData("it,1,GIOCA", "it,-,PLAY", "en,-,PLAY", "fr,-,PLAY")]
    [InlineData("en,0,PLAY", "en,-,GIOCA", "it,1,GIOCA", "en,-,PLAY")]
    public void The_language_picked_with_the_flag_stays_whatever_the_phone_says_later(params string[] days)
    {
        // In the row "it,1,GIOCA", "it,-,PLAY", the first day opens in Italian and picks item 1,
        // English. The second day shows PLAY although the phone still says Italian, so the stored
        // pick outranks the phone. The row without a pick follows the phone each day.
        foreach (var day in days)
        {
            var (phone, pick, shown) = (day.Split(',')[0], day.Split(',')[1], day.Split(',')[2]);
            using var rig = Day(phone);
            // The day stands on both sides of the comparison so that a failure names the day it
            // happened on.
            Assert.Equal(day + ": " + shown, day + ": " + rig.Ui.TextOf(Menu + "/PlayGroup/PlayButton/Label"));
            if (pick != "-")
            {
                rig.Ui.Tap(ShellRig.Shell + "/FlagButton");
                rig.Host.Seconds(0.2f);
                const string drop = "PopupLanguage(Clone)/Container/Dropdown";
                rig.Ui.Tap(drop);
                rig.Host.Frames(1);
                rig.Ui.Tap(rig.Host.Get(drop).GetComponent<DropdownList>()!.ItemObject(int.Parse(pick, System.Globalization.CultureInfo.InvariantCulture))!);
                rig.Host.Frames(1);
                rig.Ui.Tap("PopupLanguage(Clone)/Container/Close");
            }
            Thrown(rig);
        }
    }

    // ---- training and the voice modulator ----

    [Fact]
    public void Levels_done_in_training_and_the_effect_they_unlocked_are_there_the_next_day_in_the_map_and_the_voice_modulator()
    {
        int usableBefore;
        using (var rig = Day())
        {
            EnterVoice(rig);
            // The count is taken before the training, so the later check is for one more effect
            // and does not depend on how many are usable from the start.
            usableBefore = Usable(rig);
            Back(rig);
            Enter(rig, "PlayGroup", "PlayButton", "PlayModesMenu/Training", "Training");
            for (int level = 1; level <= 2; level++)
            {
                // The panel blocks taps on the map while it is active, so a level tapped earlier
                // would not open.
                rig.Host.Until(() => !GUI_Training.instance!.noClickPanel!.ActiveSelf, 10f, "the token's walk ends");
                rig.Ui.Tap("Training/LevelMap/Level_" + level);
                rig.Host.Frames(1);
                // Completes the level without playing it. The popup that follows needs the wait of
                // just over a second below.
                GUI_Training.instance!.CheatToNextLevel();
                rig.Host.Seconds(1.1f);
                Answer(rig, "Ok");
                // The second level brings one more popup than the first. It has to be answered
                // too, or the wait for the map below would run out.
                if (level == 2) Answer(rig, "Ok");
                rig.Host.Until(() => Scenes.ActiveName == "Training" && GUI_Training.instance != null, 2f, "the map opens again");
                rig.Host.Frames(2);
            }
            Thrown(rig);
        }
        using (var rig = Day())
        {
            Enter(rig, "PlayGroup", "PlayButton", "PlayModesMenu/Training", "Training");
            // Two levels done and one effect unlocked: level 3 is now open and level 4 still
            // locked, so the pair of checks below pins the border on both sides.
            Assert.Equal((2, 1), (LevelManager.levelsCompleted, LevelManager.soundsUnlocked));
            Assert.False(rig.Host.Get("Training/LevelMap/Level_4").GetComponent<Button>()!.interactable);
            Assert.True(rig.Host.Get("Training/LevelMap/Level_3").GetComponent<Button>()!.interactable);
            Back(rig);
            rig.Host.Until(() => Scenes.ActiveName == Menu, 3f, "back in the main menu");
            EnterVoice(rig);
            Assert.Equal(usableBefore + 1, Usable(rig));
            Thrown(rig);
        }
    }

    /// <summary>
    /// Counts the slots loc_0 to loc_(Slots - 1) whose "Unlocked" object is active together with
    /// its parents. A slot without such an object counts as not usable, because the pattern does
    /// not match null. The voice modulator must be the open scene.
    /// </summary>
    private static int Usable(ShellRig rig) => Enumerable.Range(0, VoiceModScene.Slots)
        .Count(i => SceneObject.Find("VoiceMod/" + VoiceModScene.Screen + "/Filters/Viewport/Content/loc_" + i + "/" + VoiceModScene.FilterButton + "/Unlocked") is { ActiveInHierarchy: true });

    // ---- recordings in programs ----

    private const string VoiceControls = "VoiceMod/" + VoiceModScene.Screen + "/Controls/";

    /// <summary>
    /// Starts and ends in the main menu. It records one second of the tone that Day gives the
    /// microphone, then saves it under the name through the shared dialog.
    /// </summary>
    private static void Record(ShellRig rig, string name)
    {
        EnterVoice(rig);
        rig.Ui.Tap(VoiceControls + "Record");
        rig.Host.Seconds(1f);
        rig.Ui.Tap(VoiceControls + "StopRecord");
        rig.Host.Frames(3);
        rig.Ui.Tap(VoiceControls + "Save");
        rig.Host.Frames(2);
        rig.Ui.Type(Dialog + "/Name", name);
        rig.Ui.Tap(Dialog + "/SaveAudio");
        Answer(rig, "Ok");
        Back(rig);
    }

    /// <summary>
    /// Reads the labels from the list of the open dialog, in the order shown. Programs and
    /// recordings use the same dialog, so what the rows stand for depends on the screen that opened
    /// it. An empty list gives an empty array.
    /// </summary>
    private static string[] Rows(ShellRig rig) =>
        rig.Host.Get(Dialog + "/List/Content").Children.Select(r => r.GetComponentInChildren<Label>()!.text).ToArray();

    /// <summary>
    /// The name must match a row's label exactly; First throws when none does. The part is the
    /// row's child to tap, "Select" or "Delete" here.
    /// </summary>
    private static void TapRow(ShellRig rig, string name, string part)
    {
        var row = rig.Host.Get(Dialog + "/List/Content").Children.First(r => r.GetComponentInChildren<Label>()!.text == name);
        rig.Ui.Tap(row.Path + "/" + part);
        rig.Host.Frames(2);
    }

    private static void SaveProgram(ShellRig rig, string name)
    {
        rig.Ui.Tap(Editor + "/Toolbar/Save");
        rig.Host.Frames(2);
        rig.Ui.Type(Dialog + "/Name", name);
        rig.Ui.Tap(Dialog + "/Save");
        Answer(rig, "Ok");
        // The dialog is still open after the popup is answered, so it is closed here and given
        // time to go before the next tap on the editor.
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.3f);
    }

    /// <summary>
    /// Selecting the row marks the program and the Load button then loads it. A popup that the
    /// loading brings, such as the one for a missing recording, is left for the caller to answer.
    /// </summary>
    private static void LoadProgram(ShellRig rig, string name)
    {
        if (rig.Ui.Shows(Simple)) throw new InvalidOperationException("a popup shows: " + rig.Ui.TextOf(Simple + "/Title") + " / " + rig.Ui.TextOf(Simple + "/Body"));
        rig.Ui.Tap(Editor + "/Toolbar/Load");
        rig.Host.Frames(2);
        TapRow(rig, name, "Select");
        rig.Ui.Tap(Dialog + "/Load");
        rig.Host.Frames(3);
    }

    /// <summary>
    /// Puts a new block after the anchor, or at the beginning of the program when the anchor is
    /// null. The returned block serves as the anchor of the next call. The block goes into the
    /// editor that is open, so the right scene must be entered first.
    /// </summary>
    private static T Place<T>(ShellRig rig, string template, Block? anchor) where T : Block
    {
        var b = EditorRig.Make<T>(template);
        b.InitializeParameters();
        BlockManager.ManualPlace(b, anchor);
        rig.Host.Frames(1);
        return b;
    }

    /// <summary>Connects the robot, taps the Start block's start icon and waits for the run to end: the robot's pose and the voice packets it got.</summary>
    private static (string Pose, int Voice) Run(ShellRig rig)
    {
        var robot = rig.Radio.Peripherals.OfType<SimulatedRobot>().Single();
        if (!robot.IsConnected) rig.ConnectThroughPopup(robot);
        // The robot's pose adds up over its moves, so it is reset for the returned pose to come
        // from this run alone and be comparable with another day's.
        robot.ResetPose();
        int voice = 0;
        void Heard(byte[] _) => voice++;
        robot.VoicePacketReceived += Heard;
        rig.Ui.Tap(EditorRig.Start.gameObject.Path + "/ico_start");
        // Gives the run time to begin. The wait below ends as soon as isPlaying is false, so
        // without this pause it could end before the run has started.
        rig.Host.Seconds(0.2f);
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 60f, "the run ends");
        robot.VoicePacketReceived -= Heard;
        return (robot.Pose.ToString(), voice);
    }

    [Fact]
    public void A_recording_made_one_day_is_offered_and_played_by_a_saved_program_later_and_once_deleted_the_program_says_so()
    {
        using (var rig = Day())
        {
            Record(rig, "Voce");
            Thrown(rig);
        }
        using (var rig = Day())
        {
            EnterEditor(rig);
            var rec = Place<AudioBlock>(rig, "Record", null);
            // Nobody chose a sound for the block: a new one already offers the recording made the
            // day before.
            Assert.Equal("Voce", rec.soundNameTxt!.text);
            Place<ActionBlock>(rig, "Move", rec);
            SaveProgram(rig, "Canto");
            Thrown(rig);
        }
        using (var rig = Day())
        {
            EnterEditor(rig);
            LoadProgram(rig, "Canto");
            Assert.Equal("Record Move", EditorRig.Describe());
            var (_, voice) = Run(rig);
            Assert.True(voice > 10, voice + " voice packets");
            Back(rig);
            // The recording goes from the voice modulator's load dialog.
            EnterVoice(rig);
            rig.Ui.Tap(VoiceControls + "Load");
            rig.Host.Frames(2);
            Assert.Equal(["Voce"], Rows(rig));
            TapRow(rig, "Voce", "Delete");
            Answer(rig, "Yes");
            Assert.Empty(Rows(rig));
            Thrown(rig);
        }
        // The working program (the loaded one) and the saved one each say so once opened, and stay as they are.
        using (var rig = Day())
        {
            // The whole literal is the key of the translation, so its text has to stay exactly as
            // the app has it.
            var missing = Tr("$_0023$Il programma utilizza il Blocco Registrazione, ma non è più disponibile. Vai su Voice Modulator e registra un audio per caricare il programma.");
            EnterEditor(rig);
            Assert.Equal(missing, Answer(rig, "Ok"));
            Assert.Equal("Record Move", EditorRig.Describe());
            LoadProgram(rig, "Canto");
            Assert.Equal(missing, Answer(rig, "Ok"));
            Assert.Equal("Record Move", EditorRig.Describe());
            // The program still runs to its end, but the block whose recording is gone sends no
            // voice packet.
            Assert.Equal(0, Run(rig).Voice);
            Back(rig);
            Thrown(rig);
        }
        Assert.True(File.Exists(data + SchemeSerializer.CURRENT_FOLDER + SchemeSerializer.CURRENT_FILE));
        Assert.True(File.Exists(data + SchemeSerializer.PROGRAMS_FOLDER + "Canto/Canto.lab"));
    }

    // ---- procedures and the working program ----

    [Fact]
    public void A_saved_program_with_a_procedure_loads_the_next_day_and_makes_the_same_moves()
    {
        string first;
        using (var rig = Day())
        {
            EnterEditor(rig);
            rig.Ui.Tap(Editor + "/TabBar/Tab_CYAN");
            rig.Host.Frames(1);
            rig.Ui.Tap(Editor + "/TabBar/Content_CYAN/Viewport/Content/Edit1");
            rig.Host.Frames(3);
            Assert.Equal("EditProcedure", Scenes.ActiveName);
            var turn = Place<ActionBlock>(rig, "TurnRight", null);
            turn.TimeResponse("1");
            Place<ActionBlock>(rig, "Move", turn).TimeResponse("1");
            rig.Ui.Tap("EditProcedure/Shell/BackButton");
            Answer(rig, "Yes");
            rig.Host.Frames(3);
            Answer(rig, "Ok");
            Assert.Equal(Editor, Scenes.ActiveName);
            var move = Place<ActionBlock>(rig, "Move", null);
            move.TimeResponse("2");
            var call = Place<ProcedureBlock>(rig, "Procedure1", move);
            Place<ActionBlock>(rig, "TurnLeft", call);
            SaveProgram(rig, "Giro");
            first = Run(rig).Pose;
            Thrown(rig);
        }
        using (var rig = Day())
        {
            EnterEditor(rig);
            // Empties the working program left from the day before, so that the blocks found after
            // the load can come from the saved program alone.
            rig.Ui.Tap(Editor + "/Toolbar/Reset");
            Answer(rig, "Yes");
            Assert.Equal("", EditorRig.Describe());
            LoadProgram(rig, "Giro");
            Assert.Equal("Move Procedure1 TurnLeft", EditorRig.Describe());
            // Describe names the call as Procedure1 but not the blocks inside it. The equal pose
            // is what shows that the procedure's own turn and move, and the times set on the
            // blocks, came back as well.
            Assert.Equal(first, Run(rig).Pose);
            Thrown(rig);
        }
    }

    [Fact]
    public void The_working_program_left_in_the_editor_is_there_the_next_day_and_the_tutorial_works_apart_from_it()
    {
        string before;
        using (var rig = Day())
        {
            EnterEditor(rig);
            var move = Place<ActionBlock>(rig, "Move", null);
            var loop = Place<ForBlock>(rig, "For", move);
            BlockManager.ManualInsidePlace(EditorRig.Make<LedBlock>("Led"), loop, loop.bodies[1]);
            rig.Host.Frames(1);
            before = EditorRig.Describe();
            Back(rig);
            Thrown(rig);
        }
        // Read after the first day's rig is disposed, so these are the bytes the closed app left.
        // The comparison after the tutorial day is byte for byte, which would catch a rewrite that
        // leaves the visible blocks alike.
        var child = File.ReadAllBytes(data + SchemeSerializer.CURRENT_FOLDER + SchemeSerializer.CURRENT_FILE);
        using (var rig = Day())
        {
            Enter(rig, "ProgramGroup", "ProgramButton", "ProgramModesMenu/Tutorial", "Tutorial");
            rig.Host.Seconds(1f);
            Answer(rig, "Ok");
            Back(rig);
            rig.Host.Seconds(1f);
            Thrown(rig);
        }
        Assert.Equal(child, File.ReadAllBytes(data + SchemeSerializer.CURRENT_FOLDER + SchemeSerializer.CURRENT_FILE));
        using (var rig = Day())
        {
            EnterEditor(rig);
            Assert.Equal(before, EditorRig.Describe());
            Thrown(rig);
        }
    }

    // ---- a data folder damaged between two days ----

    /// <summary>What the child left on the first day, before the damage.</summary>
    private void FirstDay()
    {
        // Runs as a whole day and closes the app before the caller touches the folder. Item 1 of
        // the language list is English, unlike the phone's Italian, so a lost setting shows up as
        // "it".
        using var rig = Day();
        rig.Ui.Tap(ShellRig.Shell + "/FlagButton");
        rig.Host.Seconds(0.2f);
        const string drop = "PopupLanguage(Clone)/Container/Dropdown";
        rig.Ui.Tap(drop);
        rig.Host.Frames(1);
        rig.Ui.Tap(rig.Host.Get(drop).GetComponent<DropdownList>()!.ItemObject(1)!);
        rig.Host.Frames(1);
        rig.Ui.Tap("PopupLanguage(Clone)/Container/Close");
        Record(rig, "Voce");
        EnterEditor(rig);
        Place<ActionBlock>(rig, "Move", null);
        SaveProgram(rig, "Giro");
        // Added after the save, so the saved program is "Move" and the working one "Move Pause".
        // With the two different, the test can tell which of them a damage took away.
        Place<PauseBlock>(rig, "Pause", EditorRig.Chain()[^1]);
        Back(rig);
        Thrown(rig);
    }

    /// <summary>
    /// A damage done by hand or left by an older version (a path under the data folder, and what stands
    /// there instead: "missing", "empty" file, "folder" or "file"), the words of the log line that says
    /// so, and what the child still finds: the language, the recording, the saved program, the working program.
    /// </summary>
    [Theory]
    [InlineData("record_collector", "empty", "record", "en Voce Giro:Move Move Pause")]
    [InlineData("record_collector", "folder", "record", "en Voce Giro:Move Move Pause")]
    [InlineData("Record", "missing", "Voce", "en - Giro:Move Move Pause")]
    [InlineData("Record", "file", "Record", "en - Giro:Move Move Pause")]
    [InlineData("settings.json", "empty", "settings", "it Voce Giro:Move Move Pause")]
    [InlineData("settings.json", "folder", "settings", "it Voce Giro:Move Move Pause")]
    [InlineData("current_programs", "file", "current_programs", "en Voce Giro:Move -")]
    [InlineData("current_programs/current.lab", "empty", "current.lab", "en Voce Giro:Move -")]
    [InlineData("current_programs/logic", "file", "logic", "en Voce Giro:Move Move Pause")]
    [InlineData("programs_section", "file", "programs_section", "en Voce - Move Pause")]
    [InlineData("programs_section/Giro/Giro.lab", "empty", "refused", "en Voce Giro:Move Pause Move Pause")]
    [InlineData("programs_section/Giro/Giro.lab", "missing", "Giro", "en Voce - Move Pause")]
    public void A_damaged_data_folder_is_said_in_the_log_and_loses_nothing_else(string path, string damage, string said, string kept)
    {
        FirstDay();
        var at = Path.Combine(data, path);
        // Whatever stood at the path goes first, be it folder or file. The damage "missing" has no
        // case in the switch below, so for it the path simply stays empty.
        if (Directory.Exists(at)) Directory.Delete(at, recursive: true);
        else File.Delete(at);
        switch (damage)
        {
            case "empty": File.WriteAllBytes(at, []); break;
            case "folder": Directory.CreateDirectory(at); break;
            case "file": File.WriteAllText(at, "x"); break;
        }
        using var rig = Day();
        // Collects four findings in the order of the expected text: language, recordings, saved
        // program, working program, with "-" for nothing. An undamaged folder would give "en Voce
        // Giro:Move Move Pause", that is en, Voce, Giro:Move and Move Pause.
        var found = new List<string> { Localization.getLanguage() };
        EnterVoice(rig);
        rig.Ui.Tap(VoiceControls + "Load");
        rig.Host.Frames(2);
        found.Add(Rows(rig) is { Length: > 0 } recordings ? string.Join(",", recordings) : "-");
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.3f);
        Back(rig);
        EnterEditor(rig);
        // Taken before the saved program is loaded, because loading replaces what the editor
        // holds. It is added to the findings last.
        var working = EditorRig.Describe();
        rig.Ui.Tap(Editor + "/Toolbar/Load");
        rig.Host.Frames(2);
        if (Rows(rig).Contains("Giro"))
        {
            TapRow(rig, "Giro", "Select");
            rig.Ui.Tap(Dialog + "/Load");
            rig.Host.Frames(3);
            // A listed program whose file is empty is refused with a popup, and the editor keeps
            // its blocks. That is why this row expects "Giro:Move Pause", the working program,
            // after the load.
            if (rig.Ui.Shows(Simple)) Answer(rig, "Ok");
            found.Add("Giro:" + (EditorRig.Describe() is { Length: > 0 } g ? g : "-"));
        }
        else
        {
            found.Add("-");
            rig.Ui.Tap(Dialog + "/Close");
            rig.Host.Seconds(0.3f);
        }
        found.Add(working.Length > 0 ? working : "-");
        Assert.Equal(kept, string.Join(" ", found));
        var lines = DebugLog.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Message).ToList();
        // The case is ignored, so "record" also finds a line about the folder "Record". On failure
        // the message lists the warnings and errors that were logged instead.
        Assert.True(lines.Any(l => l.Contains(said, StringComparison.OrdinalIgnoreCase)), "no line names " + said + ":\n" + string.Join("\n", lines));

        // The child goes on saving: a program, a procedure, the working program and a recording.
        SaveProgram(rig, "Nuovo");
        // Opens the first procedure directly, without the tab and its button. Index 0 corresponds
        // to the files P1.prc and P1.lgc checked below.
        GUI_BlockProgram.instance!.EditProcedure(0);
        rig.Host.Frames(3);
        Place<ActionBlock>(rig, "TurnRight", null);
        rig.Ui.Tap("EditProcedure/Shell/BackButton");
        Answer(rig, "Yes");
        rig.Host.Frames(3);
        Answer(rig, "Ok");
        Back(rig);
        Record(rig, "Eco");
        Thrown(rig);
        string[] made = ["programs_section/Nuovo/Nuovo.lab", "current_programs/current.lab", "current_programs/P1.prc", "current_programs/logic/P1.lgc", "Record/Eco.wav"];
        // Compares the list with those of its own entries that exist, so a failure shows which
        // file was not written.
        Assert.Equal(made, made.Where(f => File.Exists(Path.Combine(data, f))));
        // A folder where the recording list belongs is moved aside and the list made again.
        Assert.Contains("\"Eco\"", File.ReadAllText(Path.Combine(data, "record_collector")));
    }
}
