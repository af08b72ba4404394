/*
 * Drives the editor's save and load dialog as a user would, then checks three things against each
 * other: the rows it lists, the message it shows and the files under Storage.DataPath. Each test
 * builds its own EditorRig, places blocks or a recorded take, and goes through Open, SaveAs,
 * TapRow or SaveRecording, which tap and then run frames so that the dialog can react. These
 * helpers leave the resulting popup open; Answer taps one of its buttons and returns the text that
 * is compared. Programs and recordings share one panel and one name field, and the button tapped
 * there decides which kind is saved or loaded.
 */
using System.Runtime.Versioning;
using Game;
using Platform;
using TavoWalkie;
using static Tests.Editor.EditorRig;
using static Tests.Editor.ProgramScreenTests;

namespace Tests.Editor;

/// <summary>The save and load dialog through the screen driver: programs and recordings saved, listed, loaded and deleted, and the names it refuses.</summary>
public sealed class FileDialogTests
{
    internal const string Dialog = Hub + "/LoadPopup/Panel";
    internal const string Field = Dialog + "/Name";

    /// <summary>
    /// Worked out at each use, so it follows the data folder in force at that moment. Nothing is
    /// put between the parts: callers append names such as "Robot.1/Robot.1.lab" directly, so the
    /// folder constant has to end with its separator.
    /// </summary>
    internal static string Programs => Storage.DataPath + SchemeSerializer.PROGRAMS_FOLDER;
    internal static string Working => Storage.DataPath + SchemeSerializer.CURRENT_FOLDER;

    /// <summary>
    /// Gives the text a popup should show: the literal is looked up as the key, then each ### in
    /// the translation becomes the name. Without a name the mark is simply removed, and a text with
    /// no mark comes back unchanged.
    /// </summary>
    private static string Tr(string literal, string name = "") => Localization.getTranslationByKey(literal).Replace("###", name);

    /// <summary>
    /// Takes the first label of each row in child order, so an index in this array is also the
    /// index of the row's object. TapRow depends on that.
    /// </summary>
    internal static string[] Rows(EditorRig rig) =>
        rig.Host.Get(Dialog + "/List/Content").Children.Select(r => r.GetComponentInChildren<Label>()!.text).ToArray();

    /// <summary>
    /// The toolbar and the dialog use the same button name, so seeing that button in the panel
    /// proves that the dialog opened in the mode asked for and not merely that it opened.
    /// </summary>
    internal static void Open(EditorRig rig, string button)
    {
        rig.Ui.Tap("BlocksProg/Toolbar/" + button);
        rig.Host.Frames(2);
        Assert.True(rig.Ui.Shows(Dialog + "/" + button));
    }

    /// <summary>Opens the save dialog, types the name and taps its save button.</summary>
    internal static void SaveAs(EditorRig rig, string name)
    {
        Open(rig, "Save");
        // An empty name types nothing, which leaves the field as the dialog opened it.
        if (name.Length > 0) rig.Ui.Type(Field, name);
        rig.Ui.Tap(Dialog + "/Save");
        rig.Host.Frames(2);
    }

    internal static void TapRow(EditorRig rig, string name, string part)
    {
        // The match is exact in letter case, and a missing name gives -1. The assertion then
        // reports the name before the index is used.
        int i = Array.IndexOf(Rows(rig), name);
        Assert.True(i >= 0, "no row " + name);
        // By the object: the rows share one name, so a path would reach the first row's button.
        rig.Ui.Tap(rig.Host.Get(Dialog + "/List/Content").Children[i].transform.Find(part)!.gameObject);
        rig.Host.Frames(2);
    }

    /// <summary>Every file under the data folder with its bytes, to show that nothing changed.</summary>
    private static Dictionary<string, string> Disk() =>
        Directory.Exists(Storage.DataPath)
            ? Directory.GetFiles(Storage.DataPath, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(Storage.DataPath, f), f => Convert.ToBase64String(File.ReadAllBytes(f)))
            : [];

    [Fact]
    public void A_program_is_saved_under_a_name_loaded_back_after_a_reset_and_deleted()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        rig.Place<LedBlock>("Led", move);
        // The dot in the name is deliberate: if ".1" were taken for an extension, the folder or
        // file would come out as "Robot".
        SaveAs(rig, "Robot.1");
        Assert.Equal(Tr("$_0067$Il file ### \n è stato salvato con successo.", "Robot.1"), Answer(rig, "Ok"));
        Assert.True(File.Exists(Programs + "Robot.1/Robot.1.lab"));
        // The saved copy's file bears the program's name; the working file's name must not turn up
        // beside it.
        Assert.False(File.Exists(Programs + "Robot.1/current.lab"));
        Assert.True(rig.Ui.Shows(Dialog), "saving keeps the dialog open");
        Assert.Equal(["Robot.1"], Rows(rig));
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.5f);
        Assert.False(rig.Ui.Shows(Dialog));

        rig.Ui.Tap("BlocksProg/Toolbar/Reset");
        Answer(rig, "Yes");
        // With the editor shown to be empty, the "Move Led" found after the load can only have
        // come from the saved file.
        Assert.Equal("", Describe());

        Open(rig, "Load");
        Assert.Equal(["Robot.1"], Rows(rig));
        TapRow(rig, "Robot.1", "Select");
        Assert.Equal("Robot.1", rig.Ui.TextOf(Field));
        rig.Ui.Tap(Dialog + "/Load");
        rig.Host.Frames(3);
        Assert.False(rig.Ui.Shows(Dialog));
        Assert.Equal("Move Led", Describe());
        // Loading fills the working folder under the fixed working name, and the next check makes
        // sure that the program's own file name is not carried over.
        Assert.True(File.Exists(Working + SchemeSerializer.CURRENT_FILE));
        Assert.False(File.Exists(Working + "Robot.1.lab"));

        Open(rig, "Load");
        TapRow(rig, "Robot.1", "Delete");
        Assert.Equal(Tr("$_0063$Sei sicuro di voler cancellare il file?"), Answer(rig, "Yes"));
        // The program is a folder, so the delete must take the folder and not only the .lab inside
        // it.
        Assert.False(Directory.Exists(Programs + "Robot.1"));
        Assert.Empty(Rows(rig));
        Assert.True(File.Exists(Working + SchemeSerializer.CURRENT_FILE), "deleting a saved program keeps the working one");
    }

    /// <summary>
    /// The names fall into groups: dots and separators of either kind, which could lead out of the
    /// programs folder; characters that some file systems refuse; the reserved word "current" in
    /// either case; and a tilde with eight hex digits, the form of a temporary copy, which the list
    /// skips, so a program saved that way would not be listed.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("..\\x")]
    [InlineData("../../Record")]
    [InlineData("a:b")]
    [InlineData("x?")]
    [InlineData("tab\tname")]
    [InlineData("current")]
    [InlineData("Current")]
    [InlineData("~0a1b2c3d")]
    [InlineData("~0a1b2c3d.tmp")]
    public void An_unsafe_program_name_is_refused_with_a_message_and_nothing_on_disk_changes(string name)
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, "Kept");
        Answer(rig, "Ok");
        // Gives the snapshot something outside the programs folder, so damage done by a name such
        // as "../../Record" would show.
        Directory.CreateDirectory(MySamplesRecorder.RecordPath);
        File.WriteAllText(Path.Combine(MySamplesRecorder.RecordPath, "take.wav"), "a recording");
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.5f);
        // The editor now differs from what "Kept" holds, so a refused save that still wrote the
        // program somewhere would change the bytes compared below.
        rig.Place<PauseBlock>("Pause");
        var before = Disk();

        Open(rig, "Save");
        // Assigned to the field whole, so that a tab or a slash reaches the name check without
        // depending on simulated typing.
        rig.Host.Get(Field).GetComponent<TextField>()!.text = name;
        rig.Ui.Tap(Dialog + "/Save");
        rig.Host.Frames(2);
        Assert.Equal(Tr(LoadPopup.BadName, name), Answer(rig, "Ok"));
        // Compares relative paths and contents together, so a file added, removed, renamed or
        // rewritten fails the test.
        Assert.Equal(before, Disk());
        Assert.Equal(["Kept"], Rows(rig));
    }

    [Fact]
    public void An_empty_name_asks_for_one()
    {
        using var rig = new EditorRig();
        SaveAs(rig, "");
        Assert.Equal(Tr(LoadPopup.NoName), Answer(rig, "Ok"));
        // The folder may not exist yet, and listing a missing folder throws, so its existence is
        // tested first. Either no folder or an empty one passes.
        Assert.False(Directory.Exists(Programs) && Directory.GetDirectories(Programs).Length > 0);
    }

    /// <summary>
    /// The last name is made of a no-break space and an ideographic space around a plain one. They
    /// count as white space in .NET, but a check for ordinary spaces alone would let them through.
    /// </summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("   ")]
    [InlineData("\u00a0 \u3000")]
    public void A_program_name_of_white_space_only_asks_for_a_name_as_an_empty_one_does(string name)
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, name);
        Assert.Equal(Tr(LoadPopup.NoName), Answer(rig, "Ok"));
        Assert.False(Directory.Exists(Programs) && Directory.GetDirectories(Programs).Length > 0);
        Assert.Empty(Rows(rig));
    }

    [Fact]
    public void A_name_in_another_letter_case_asks_and_YES_writes_over_the_listed_program_without_a_twin()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, "Foo");
        Answer(rig, "Ok");
        rig.Place<PauseBlock>("Pause");
        Assert.Equal("Foo", rig.Ui.TextOf(Field));
        // Emptied before typing so that the field holds just "foo", whatever typing does with text
        // already there.
        rig.Host.Get(Field).GetComponent<TextField>()!.text = "";
        rig.Ui.Type(Field, "foo");
        rig.Ui.Tap(Dialog + "/Save");
        Assert.Equal(Tr("$_0066$Esiste già il file ###. \n Sei sicuro di volerlo sovrascrivere?", "foo"), Answer(rig, "No"));
        // After No there is still one folder, in its first spelling. On a disk that tells letter
        // case apart, a second folder "foo" would appear here.
        Assert.Equal(["Foo"], Directory.GetDirectories(Programs).Select(Path.GetFileName));

        // The dialog is still open with "foo" in its field, so the same tap brings the question
        // again.
        rig.Ui.Tap(Dialog + "/Save");
        Answer(rig, "Yes");
        // The question named the program as typed, "foo"; the success message names it as listed,
        // "Foo", because that is the program written over.
        Assert.Equal(Tr("$_0067$Il file ### \n è stato salvato con successo.", "Foo"), Answer(rig, "Ok"));
        Assert.Equal(["Foo"], Directory.GetDirectories(Programs).Select(Path.GetFileName));
        Assert.Equal(["Foo.lab"], Directory.GetFiles(Programs + "Foo").Select(Path.GetFileName));
        // The spelling checks would pass even if the old content had stayed, so the bytes are
        // compared with the working file too.
        Assert.Equal(File.ReadAllBytes(Working + SchemeSerializer.CURRENT_FILE), File.ReadAllBytes(Programs + "Foo/Foo.lab"));
    }

    [Fact]
    public void A_save_that_fails_shows_no_success_and_keeps_the_old_program()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        // A file where the saved program's folder would go: the folder cannot be made.
        Directory.CreateDirectory(Programs);
        File.WriteAllText(Programs + "Blocked", "not a folder");
        SaveAs(rig, "Blocked");
        Assert.Equal(Tr(LoadPopup.SaveFailed, "Blocked"), Answer(rig, "Ok"));
        // With the failure answered, no further message may be waiting behind it, least of all one
        // of success.
        Assert.False(rig.Ui.Shows(Simple));
        Assert.Equal("not a folder", File.ReadAllText(Programs + "Blocked"));
    }

    [Fact]
    public void A_working_program_that_cannot_be_written_is_not_saved_from_its_older_file()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        // Leaves a good working file on disk. A save that ignored the failed write below could
        // copy this older file and report success.
        Assert.True(SchemeSerializer.SaveCurrentState());
        var older = File.ReadAllBytes(Working + SchemeSerializer.CURRENT_FILE);
        // A block the project file cannot record makes the working program's write refuse.
        rig.Place<LedBlock>("Led", move).prefabName = "Unknown";
        SaveAs(rig, "Stale");
        Assert.Equal(Tr(LoadPopup.SaveFailed, "Stale"), Answer(rig, "Ok"));
        Assert.False(Directory.Exists(Programs + "Stale"));
        // The refused write must leave the earlier working file whole, not emptied or half
        // written.
        Assert.Equal(older, File.ReadAllBytes(Working + SchemeSerializer.CURRENT_FILE));
    }

    [Fact]
    public void A_current_program_of_an_earlier_installation_loads_without_loss()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        Assert.True(SchemeSerializer.SaveCurrentState());
        // Made by hand, because the dialog refuses "current" as a name to save under. Loading an
        // existing program of that name must still work.
        Directory.CreateDirectory(Programs + "current");
        File.Copy(Working + SchemeSerializer.CURRENT_FILE, Programs + "current/current.lab");
        var saved = File.ReadAllBytes(Programs + "current/current.lab");
        rig.Ui.Tap("BlocksProg/Toolbar/Reset");
        Answer(rig, "Yes");

        Open(rig, "Load");
        Assert.Equal(["current"], Rows(rig));
        TapRow(rig, "current", "Select");
        rig.Ui.Tap(Dialog + "/Load");
        rig.Host.Frames(3);
        Assert.Equal("Move", Describe());
        Assert.Equal(saved, File.ReadAllBytes(Working + SchemeSerializer.CURRENT_FILE));
        // Loading copies the program: the saved file has to remain, unchanged, after the working
        // one is written.
        Assert.Equal(saved, File.ReadAllBytes(Programs + "current/current.lab"));
    }

    [Fact]
    public void The_program_dialog_outside_the_block_editor_lists_nothing()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, "Listed");
        Answer(rig, "Ok");
        // "Listed" is still on disk, so the empty list below comes from the game state alone. The
        // dialog is opened by a direct call rather than from the editor's toolbar.
        GameManager.activeGameState = GAME_STATE.MAIN_MENU;
        SystemPopup.OpenLoad();
        rig.Host.Frames(2);
        Assert.Empty(Rows(rig));
    }

    // ---- recordings ----

    internal static MySamplesRecorder Recorder(EditorRig rig)
    {
        var player = new SceneObject("PlayerObject");
        player.AddComponent<SoundEmitter>();
        player.AddComponent<AudioPlayer>();
        new SceneObject("Recorder").AddComponent<AudioRecorder>();
        var c = new SceneObject("Controller").AddComponent<MySamplesRecorder>();
        c.slider_effect_parameter = new SceneObject("Slider").AddComponent<Slider>();
        new SceneObject("VoiceMod").AddComponent<GUI_VoiceModulator>();
        rig.Host.Frames(1);
        c.baseSamples.AddRange(Enumerable.Range(0, 4000).Select(i => MathF.Sin(i * 0.05f) * 0.5f));
        return c;
    }

    /// <summary>
    /// The entries of the sound collector, named without ".wav". They are kept apart from the files
    /// on disk, so tests check both: either could exist without the other.
    /// </summary>
    internal static string[] Listed() => SoundCollector.singleton().GetAllRecordSources().Select(s => s.name).ToArray();

    /// <summary>
    /// Returns with the outcome still on screen, be it success, the overwrite question or a
    /// failure, and the caller must answer it.
    /// </summary>
    internal static void SaveRecording(EditorRig rig, string name)
    {
        SystemPopup.OpenAudioSave();
        rig.Host.Frames(2);
        rig.Ui.Type(Field, name);
        rig.Ui.Tap(Dialog + "/SaveAudio");
        rig.Host.Frames(2);
    }

    [Fact]
    public void A_recording_is_saved_listed_loaded_and_deleted()
    {
        using var rig = new EditorRig();
        var c = Recorder(rig);
        SaveRecording(rig, "Voce");
        Assert.Equal(Tr("$_0070$La registrazione ### \n è stata salvata con successo.", "Voce"), Answer(rig, "Ok"));
        // Unlike a program save, which keeps the dialog open, a recording save ends with it
        // closed.
        Assert.False(rig.Ui.Shows(Dialog));
        Assert.True(File.Exists(Path.Combine(MySamplesRecorder.RecordPath, "Voce.wav")));
        Assert.Equal(["Voce"], Listed());

        // Again under the same name in another case: the question, then the same file and entry.
        SaveRecording(rig, "VOCE");
        Answer(rig, "Yes");
        Answer(rig, "Ok");
        Assert.Equal(["Voce.wav"], Directory.GetFiles(MySamplesRecorder.RecordPath, "*.wav").Select(Path.GetFileName));
        Assert.Equal(["Voce"], Listed());

        c.ClearRecorder();
        SystemPopup.OpenAudioLoad();
        rig.Host.Frames(2);
        Assert.Equal(["Voce"], Rows(rig));
        TapRow(rig, "Voce", "Select");
        rig.Ui.Tap(Dialog + "/LoadAudio");
        rig.Host.Frames(2);
        Assert.False(rig.Ui.Shows(Dialog));
        Assert.True(GUI_VoiceModulator.instance!.audioloaded);
        // The same count as was recorded: a load that cut the take, or added it to samples already
        // there, would give another number.
        Assert.Equal(4000, c.baseSamples.Count);

        SystemPopup.OpenAudioLoad();
        rig.Host.Frames(2);
        TapRow(rig, "Voce", "Delete");
        Assert.Equal(Tr("$_0064$Sei sicuro di voler cancellare il file ###?", "Voce.wav"), Answer(rig, "Yes"));
        // A deleted recording has to go from three places: the dialog's rows, the collector's
        // entries and the disk.
        Assert.Empty(Rows(rig));
        Assert.Empty(Listed());
        Assert.False(File.Exists(Path.Combine(MySamplesRecorder.RecordPath, "Voce.wav")));
    }

    [Fact]
    public void A_recording_whose_write_fails_gets_no_entry_and_a_failed_load_keeps_the_take()
    {
        using var rig = new EditorRig();
        var c = Recorder(rig);
        // A folder where the recording's file would go: the write cannot replace it.
        Directory.CreateDirectory(Path.Combine(MySamplesRecorder.RecordPath, "Busy.wav"));
        SaveRecording(rig, "Busy");
        Assert.Equal(Tr(LoadPopup.SaveFailed, "Busy"), Answer(rig, "Ok"));
        Assert.Empty(Listed());

        // Written straight into the folder and never saved through the dialog, yet it gets a row.
        // That makes it possible to choose a file whose content cannot be read.
        File.WriteAllText(Path.Combine(MySamplesRecorder.RecordPath, "Broken.wav"), "not a recording");
        SystemPopup.OpenAudioLoad();
        rig.Host.Frames(2);
        TapRow(rig, "Broken", "Select");
        rig.Ui.Tap(Dialog + "/LoadAudio");
        rig.Host.Frames(2);
        Assert.Equal(Tr(LoadPopup.LoadFailed, "Broken"), Answer(rig, "Ok"));
        Assert.False(GUI_VoiceModulator.instance!.audioloaded);
        // The take in hand must survive, so a load may not discard it before the new file has
        // proved readable.
        Assert.Equal(4000, c.baseSamples.Count);
    }

    /// <summary>
    /// A recording list that does not read and cannot be kept aside (nothing can be written beside it)
    /// cannot give the recording an entry: the save says it failed and writes no recording that no sound
    /// block could choose; the list is left as it was.
    /// </summary>
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_recording_that_cannot_get_a_list_entry_is_not_saved_and_says_so()
    {
        using var rig = new EditorRig();
        Recorder(rig);
        var list = Path.Combine(Storage.DataPath, "record_collector");
        File.WriteAllText(list, "not a list");
        // Made while the data folder can still be written to, so that a missing recordings folder
        // is not what makes the save fail.
        Directory.CreateDirectory(MySamplesRecorder.RecordPath);
        // The inner scope gives the folder its rights back before the checks and before the rig is
        // disposed of.
        using (Tests.Audio.RecordingFileTests.ReadOnlyFolder(Storage.DataPath))
        {
            SaveRecording(rig, "Voce");
            Assert.Equal(Tr(LoadPopup.SaveFailed, "Voce"), Answer(rig, "Ok"));
        }
        Assert.False(File.Exists(Path.Combine(MySamplesRecorder.RecordPath, "Voce.wav")));
        Assert.Equal("not a list", File.ReadAllText(list));
        Assert.False(File.Exists(list + ".bad"));
        Assert.True(rig.Host.Logged("is not a recording list and cannot be kept aside; it is left as it is", LogLevel.Error));
    }

    /// <summary>
    /// "../record_collector" climbs from the recordings folder towards the list kept in the data
    /// folder. The backslash is refused even where the system would allow it in a file name.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../record_collector")]
    [InlineData("a\\b")]
    [InlineData("x*")]
    public void An_unsafe_recording_name_is_refused_and_nothing_on_disk_changes(string name)
    {
        using var rig = new EditorRig();
        Recorder(rig);
        SaveRecording(rig, "Kept");
        Answer(rig, "Ok");
        // Taken after a successful save, so it holds both the recording and the list, and a change
        // to either one shows.
        var before = Disk();
        SystemPopup.OpenAudioSave();
        rig.Host.Frames(2);
        rig.Host.Get(Field).GetComponent<TextField>()!.text = name;
        rig.Ui.Tap(Dialog + "/SaveAudio");
        rig.Host.Frames(2);
        Assert.Equal(Tr(LoadPopup.BadName, name), Answer(rig, "Ok"));
        Assert.Equal(before, Disk());
        Assert.Equal(["Kept"], Listed());
    }

    [Fact]
    public void A_copy_folder_left_by_a_kill_mid_save_is_not_listed_as_a_program()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        Assert.True(SchemeSerializer.SaveCurrentState());
        // Both folders get a complete .lab file, so only the name can decide which one is listed:
        // a tilde with eight hex digits is skipped, a tilde with other text is not.
        foreach (var name in new[] { "~0a1b2c3d", "~Notes" })
        {
            Directory.CreateDirectory(Programs + name);
            File.Copy(Working + SchemeSerializer.CURRENT_FILE, Programs + name + "/" + name + ".lab");
        }
        Open(rig, "Load");
        // Only the copy's own temporary name is skipped; a child's "~Notes" is a program like any other.
        Assert.Equal(["~Notes"], Rows(rig));
    }

    [Fact]
    public void A_listed_program_that_has_gone_is_not_deleted_and_only_logged()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, "Gone");
        Answer(rig, "Ok");
        // Removed behind the open dialog's back. Its rows are not read again, so "Gone" can still
        // be tapped.
        Directory.Delete(Programs + "Gone", true);
        TapRow(rig, "Gone", "Delete");
        // No popup means that the file is looked for before the question is asked.
        Assert.Empty(Popups);
        Assert.True(rig.Host.Logged("no " + Path.GetFullPath(Programs + "Gone/Gone.lab") + " file exists"));
    }

    [Fact]
    public void A_procedure_saved_in_a_tutorial_goes_to_the_tutorial_folder_without_a_message()
    {
        using var rig = new EditorRig(state: GAME_STATE.EDIT_TUTORIAL);
        new SceneObject("Tutorial").AddComponent<Tutorial.TutorialRuntime>();
        rig.Place<ActionBlock>("Move");
        // Set by hand so that there is a change to save; the last check shows that saving clears
        // it.
        GUI_BlockProgram.dirtyProcedure = true;
        SystemPopup.SaveProcedure(null);
        rig.Host.Frames(2);
        var folder = Storage.DataPath + SchemeSerializer.TUTORIAL_FOLDER;
        // One procedure makes two files, the .prc and its .lgc in the logic subfolder, and both
        // must go to the tutorial's folder instead of the working one.
        Assert.True(File.Exists(folder + "P1.prc"));
        Assert.True(File.Exists(folder + "logic/P1.lgc"));
        Assert.False(File.Exists(Working + "P1.prc"));
        Assert.Empty(Popups);
        Assert.False(GUI_BlockProgram.dirtyProcedure);
    }

    [Fact]
    public void While_the_recording_dialog_is_open_the_microphone_knows_its_name_field_is_in_use()
    {
        using var rig = new EditorRig();
        Recorder(rig);
        var mic = new SceneObject("Mic").AddComponent<Mic>();
        // The microphone gets a frame to start before the dialog opens, so that the dialog finds
        // it in place and can set its flag.
        rig.Host.Frames(1);
        SystemPopup.OpenAudioSave();
        rig.Host.Frames(1);
        Assert.Same(mic, Mic.s_mic);
        Assert.True(mic.onInputField, "the microphone knows that the name field is in use");
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.5f);
        Assert.False(rig.Ui.Shows(Dialog));
        // The flag must be dropped again on closing, or the microphone would go on treating the
        // name field as in use.
        Assert.False(mic.onInputField);
    }
}
