using Game;
using Platform;
using TavoWalkie;
using static Tests.Editor.EditorRig;
using static Tests.Editor.FileDialogTests;
using static Tests.Editor.ProgramScreenTests;

namespace Tests.Editor;

/// <summary>
/// What a kill of the app leaves in its data folder, and what the next start makes of it: each state
/// that a kill between two writes can leave, set up on disk, then the app started on it; and the
/// saves, loads and deletes looked at before each change they make, as a kill there would find them.
/// </summary>
public sealed class KillSafetyTests
{
    private static string Record(string name) => Path.Combine(MySamplesRecorder.RecordPath, name + ".wav");

    private static string[] Entries() => SoundCollector.singleton().GetAllRecordSources().Select(s => s.name + " " + s.id).ToArray();

    /// <summary>A second start of the app on the data folder the rig's first run left.</summary>
    private static EditorRig Restart(ref EditorRig rig)
    {
        var data = Storage.DataPath;
        var kept = Directory.CreateTempSubdirectory("voxlet-kept-").FullName;
        // The first rig removes its own data folder when it goes: the second starts on a copy of it.
        CopyTree(data, kept);
        rig.Dispose();
        rig = new EditorRig(dataPath: kept);
        return rig;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void Done(EditorRig rig)
    {
        var data = Storage.DataPath;
        rig.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void At_the_start_an_entry_whose_file_a_kill_took_is_deleted_and_a_file_without_an_entry_is_added()
    {
        var rig = new EditorRig();
        Recorder(rig);
        SaveRecording(rig, "Voce");
        Answer(rig, "Ok");
        SaveRecording(rig, "Gatto");
        Answer(rig, "Ok");
        SaveRecording(rig, "Cane");
        Answer(rig, "Ok");
        // A delete killed after the file went (the file goes first); a save killed before its entry was written.
        File.Delete(Record("Gatto"));
        File.Copy(Record("Voce"), Record("Topo"));
        Assert.Equal(["Voce 0", "Gatto 1", "Cane 2"], Entries());

        Restart(ref rig);
        try
        {
            Assert.Equal(["Voce 0", "Cane 2", "Topo 1"], Entries());
            Assert.True(rig.Host.Logged("SoundCollector: the recording \"Gatto\" has no file; its entry is deleted", LogLevel.Warning));
            Assert.True(rig.Host.Logged("SoundCollector: the recording file \"Topo.wav\" has no entry; it is added", LogLevel.Warning));
            SystemPopup.OpenAudioLoad();
            rig.Host.Frames(2);
            Assert.Equal(["Cane", "Topo", "Voce"], Rows(rig));
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void A_recording_saved_under_a_name_still_listed_keeps_its_one_entry_and_its_id()
    {
        using var rig = new EditorRig();
        Recorder(rig);
        SaveRecording(rig, "Voce");
        Answer(rig, "Ok");
        SaveRecording(rig, "Cane");
        Answer(rig, "Ok");
        // The file went without its entry (a delete cut short, not yet put right by a start): the dialog
        // does not list it, so the save takes it as new.
        File.Delete(Record("Voce"));
        SaveRecording(rig, "Voce");
        Answer(rig, "Ok");
        Assert.Equal(["Voce 0", "Cane 1"], Entries());
        Assert.True(File.Exists(Record("Voce")));
        Assert.True(rig.Host.Logged("SoundCollector: the recording \"Voce\" is listed already, with the id 0"));
    }

    [Fact]
    public void At_the_start_what_a_kill_left_between_a_write_and_its_rename_goes_and_nothing_else()
    {
        var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, "Giro");
        Answer(rig, "Ok");
        Recorder(rig);
        SaveRecording(rig, "Voce");
        Answer(rig, "Ok");
        var data = Storage.DataPath;
        string[] folders = [data, Programs, Working, Working + "logic", MySamplesRecorder.RecordPath];
        string[] ours = ["~0a1b2c3d.tmp", "~9f8e7d6c"];
        string[] others = ["~0A1B2C3D.tmp", "~0a1b2c3.tmp", "~0a1b2c3d.wav", "x~0a1b2c3d.tmp", "~0a1b2c3d.tmp.bak", "~Notes"];
        foreach (var folder in folders)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, ours[0]), "half a write");
            Directory.CreateDirectory(Path.Combine(folder, ours[1], "logic"));
            File.WriteAllText(Path.Combine(folder, ours[1], "P1.prc"), "half a copy");
            foreach (var other in others) File.WriteAllText(Path.Combine(folder, other), "the child's");
        }

        Restart(ref rig);
        try
        {
            data = Storage.DataPath;
            foreach (var folder in (string[])[data, Programs, Working, Working + "logic", MySamplesRecorder.RecordPath])
            {
                foreach (var o in ours) Assert.False(Path.Exists(Path.Combine(folder, o)), Path.Combine(folder, o));
                foreach (var o in others) Assert.Equal("the child's", File.ReadAllText(Path.Combine(folder, o)));
                Assert.True(rig.Host.Logged("Removed " + Path.Combine(folder, ours[0]) + ", left by a write cut short", LogLevel.Warning));
            }
            Assert.Equal("Move", Describe());
            // A recording may have any name: "~0a1b2c3d.wav" is the child's, and is listed now.
            Assert.Equal(["Voce 0", "~0a1b2c3d 1"], Entries());
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void At_the_start_a_whole_copy_left_between_the_two_renames_of_a_swap_is_put_back()
    {
        var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, "Giro");
        Answer(rig, "Ok");
        rig.Place<PauseBlock>("Pause", Chain()[^1]);
        rig.Ui.Tap(Dialog + "/Save");
        Answer(rig, "Yes");
        Answer(rig, "Ok");
        var older = Programs + "~0000000a";
        var newer = Programs + "~0000000b";
        var working = Storage.DataPath + "/~0000000c";
        // A save killed between its two renames: the old folder and the whole new copy, neither in place;
        // and a load killed the same way: the working folder's copy alone.
        Directory.Move(Programs + "Giro", newer);
        Directory.CreateDirectory(older);
        File.WriteAllText(older + "/Giro.lab", "the older program");
        File.SetLastWriteTimeUtc(older + "/Giro.lab", DateTime.UtcNow.AddMinutes(-5));
        Directory.Move(Working, working);

        Restart(ref rig);
        try
        {
            Assert.Equal("Move Pause", Describe());
            Open(rig, "Load");
            Assert.Equal(["Giro"], Rows(rig));
            Assert.Equal(["Giro.lab"], Directory.GetFiles(Programs + "Giro").Select(Path.GetFileName));
            Assert.Equal(["Giro"], Directory.GetDirectories(Programs).Select(Path.GetFileName));
            Assert.Equal(["current_programs", "programs_section"], Directory.GetDirectories(Storage.DataPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            TapRow(rig, "Giro", "Select");
            rig.Ui.Tap(Dialog + "/Load");
            rig.Host.Frames(3);
            Assert.Equal("Move Pause", Describe());
        }
        finally
        {
            Done(rig);
        }
    }

    /// <summary>
    /// Runs the dialog action and looks at the folders before each change it makes to them and once it is
    /// over, each time as a kill at that moment would leave them: every state that was neither the old one
    /// nor the new one, in order (a state seen again in a row once).
    /// </summary>
    private static List<string> Watched(Func<string?> badState, Action action)
    {
        var seen = new List<string>();
        int changes = 0;
        void Look()
        {
            if (badState() is { } bad && (seen.Count == 0 || seen[^1] != bad)) seen.Add(bad);
        }
        Storage.BeforeChange = (_, _) =>
        {
            changes++;
            Look();
        };
        try
        {
            action();
        }
        finally
        {
            Storage.BeforeChange = null;
        }
        Look();
        Assert.True(changes > 0, "the action changed no file");
        return seen;
    }

    /// <summary>A folder of files that is no part of the program, inside the program's folder.</summary>
    private static void Clutter(string folder)
    {
        var junk = Directory.CreateDirectory(Path.Combine(folder, "old"));
        for (int i = 0; i < 40; i++) File.WriteAllText(Path.Combine(junk.FullName, "n" + i), "");
    }

    [Fact]
    public void A_saved_program_is_never_in_place_under_the_working_programs_file_name()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, "Giro");
        Answer(rig, "Ok");
        rig.Place<PauseBlock>("Pause", Chain()[^1]);
        var giro = Programs + "Giro/";
        Clutter(giro);
        var seen = Watched(() => Directory.Exists(giro) && (File.Exists(giro + "current.lab") || !File.Exists(giro + "Giro.lab"))
            ? string.Join(",", Directory.GetFiles(giro).Select(Path.GetFileName)) : null, () =>
        {
            rig.Ui.Tap(Dialog + "/Save");
            Answer(rig, "Yes");
        });
        Assert.Equal(Tr("$_0067$Il file ### \n è stato salvato con successo.", "Giro"), Answer(rig, "Ok"));
        Assert.Empty(seen);
        Assert.Equal(["Giro.lab"], Directory.GetFiles(giro).Select(Path.GetFileName));
    }

    [Fact]
    public void The_working_program_is_never_gone_while_a_loaded_one_takes_its_place()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, "Giro");
        Answer(rig, "Ok");
        rig.Place<PauseBlock>("Pause", Chain()[^1]);
        Assert.True(SchemeSerializer.SaveCurrentState());
        Clutter(Working);
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.5f);
        Open(rig, "Load");
        TapRow(rig, "Giro", "Select");
        var seen = Watched(() => Directory.Exists(Working) && !File.Exists(Working + SchemeSerializer.CURRENT_FILE)
            ? string.Join(",", Directory.GetFiles(Working).Select(Path.GetFileName)) : null, () => rig.Ui.Tap(Dialog + "/Load"));
        rig.Host.Frames(3);
        Assert.Empty(seen);
        Assert.Equal("Move", Describe());
        Assert.Equal(["current.lab"], Directory.GetFiles(Working).Select(Path.GetFileName));
    }

    [Fact]
    public void A_deleted_program_is_never_left_as_a_folder_without_its_program_file()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        SaveAs(rig, "Giro");
        Answer(rig, "Ok");
        var giro = Programs + "Giro/";
        Clutter(giro);
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.5f);
        Open(rig, "Load");
        // Such a folder lists as no program, and no start would ever remove it.
        var seen = Watched(() => Directory.Exists(giro) && !File.Exists(giro + "Giro.lab")
            ? string.Join(",", Directory.GetFileSystemEntries(giro).Select(Path.GetFileName)) : null, () =>
        {
            TapRow(rig, "Giro", "Delete");
            Answer(rig, "Yes");
        });
        Assert.Empty(seen);
        Assert.Empty(Rows(rig));
        Assert.Empty(Directory.GetFileSystemEntries(Programs));
    }

    [Fact]
    public void A_procedure_whose_logic_file_is_not_written_keeps_its_project_file_as_it_was()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        GUI_BlockProgram.instance!.EditProcedure(0);
        rig.Host.Frames(3);
        rig.Place<ActionBlock>("Move");
        SystemPopup.SaveProcedure(null);
        Answer(rig, "Ok");
        string prc = Working + "P1.prc", lgc = Working + "logic/P1.lgc";
        var (project, logic) = (File.ReadAllBytes(prc), File.ReadAllBytes(lgc));

        // A call whose logic is gone: its line cannot be written, as if the app had stopped between the
        // two files. The editor's procedure and what its calls run stay one and the same.
        var call = rig.Place<ProcedureBlock>("Procedure2", Chain()[^1]);
        HostObject.Destroy(call.GetLogic()!);
        rig.Host.Frames(1);
        SystemPopup.SaveProcedure(null);
        Assert.Equal(Tr(LoadPopup.SaveFailed, "P1"), Answer(rig, "Ok"));
        Assert.Equal(project, File.ReadAllBytes(prc));
        Assert.Equal(logic, File.ReadAllBytes(lgc));
        Assert.True(File.Exists(Working + SchemeSerializer.CURRENT_FILE));
        Assert.Empty(AtomicFile.Leftovers(Storage.DataPath));
    }

    [Fact]
    public void A_saved_program_is_the_working_one_whatever_other_program_file_an_older_load_left_beside_it()
    {
        using var rig = new EditorRig();
        rig.Place<ActionBlock>("Move");
        rig.Place<PauseBlock>("Pause", Chain()[^1]);
        Assert.True(SchemeSerializer.SaveCurrentState());
        // An older version's load, cut short, left the loaded program under its own name beside it.
        File.WriteAllText(Working + "Ballo.lab", "an older program");
        SaveAs(rig, "Giro");
        Answer(rig, "Ok");
        Assert.Equal(File.ReadAllBytes(Working + SchemeSerializer.CURRENT_FILE), File.ReadAllBytes(Programs + "Giro/Giro.lab"));
        Assert.Equal(["Giro.lab"], Directory.GetFiles(Programs + "Giro").Select(Path.GetFileName));
    }

    private static string Tr(string literal, string name) => Localization.getTranslationByKey(literal).Replace("###", name);
}
