using System.Text;
using Game;
using KVT;
using Platform;
using Tutorial;
using static Game.SchemeSerializer;
using static Tests.Program.SchemeFixtures;

namespace Tests.Program;

/// <summary>Project and procedure files on the headless host: round trips, checks, refusals and the working folder.</summary>
public sealed class SchemeSerializerTests : IDisposable
{
    private readonly HostHarness host;
    private SchemeSerializer Serializer => instance!;

    public SchemeSerializerTests()
    {
        host = new HostHarness(() =>
        {
            RegisterTemplates();
            Scenes.Register("BlocksProg", () => new SceneObject("SchemeSerializer").AddComponent<SchemeSerializer>());
        });
        host.StartIn("BlocksProg");
    }

    public void Dispose() => host.Dispose();

    private static string Working(string file = "") => WorkingFolder + file;

    [Fact]
    public void The_examples_come_back_in_record_order_with_every_field()
    {
        foreach (var project in new[] { MoveStackLoopPause(), NestedIfLoop(), new SerializableProject() })
        {
            Assert.True(SerializePrjOnDisk(Working(CURRENT_FILE), project.blocks, project.data!));
            Serializer.prj = new SerializableProject();
            Assert.True(DeserializePrjFromDisk(Working(CURRENT_FILE)));
            Assert.Equal(Fields(project), Fields(Serializer.prj));
        }
        Assert.Empty(host.Errors);
        Assert.Equal(["Move", "Led", "Sound", "Loop", "Turn", "Led", "Pause"], MoveStackLoopPause().blocks.Select(b => b.prefabName));
        // The LED modes come back as the app's own enum, which the blocks read.
        Assert.True(SerializePrjOnDisk(Working(CURRENT_FILE), MoveStackLoopPause().blocks, []));
        Assert.True(DeserializePrjFromDisk(Working(CURRENT_FILE)));
        Assert.Equal(LedMode.ON, Serializer.prj.blocks[1].parameters![0]);
    }

    [Fact]
    public void A_procedure_carries_its_name_as_the_only_extra_data_and_a_program_none()
    {
        SerializePrjOnDisk(Working("P3.prc"), Procedure("Dance").blocks, ["Dance"]);
        SerializePrjOnDisk(Working(CURRENT_FILE), MoveStackLoopPause().blocks, []);
        DeserializePrjFromDisk(Working("P3.prc"));
        Assert.Equal(["Dance"], ExtraData()!);
        DeserializePrjFromDisk(Working(CURRENT_FILE));
        Assert.Empty(ExtraData()!);
        Assert.Equal("BLOCK Move", Serializer.prj.blocks[0].ToString());
    }

    [Fact]
    public void A_file_written_under_another_assembly_name_reads_the_same()
    {
        var bytes = Bytes(MoveStackLoopPause());
        var renamed = Encoding.Latin1.GetBytes(Encoding.Latin1.GetString(bytes).Replace("Voxlet,", "OldApp,", StringComparison.Ordinal));
        Assert.NotEqual(bytes, renamed);
        var read = ReadProject(renamed, "renamed");
        Assert.True(read is not null, string.Join("\n", host.Log));
        Assert.Equal(Fields(MoveStackLoopPause()), Fields(read));
    }

    public static TheoryData<string, string> BrokenGraphs => new()
    {
        { "first record stacked", "the first record is a stack member" },
        { "branches beyond records", "counts more body records than are left" },
        { "nested body beyond records", "counts more body records than are left" },
        { "nesting too deep", "containers nest deeper than 32" },
        { "negative branch", "needs two body sizes" },
        { "container without branches", "needs two body sizes" },
        { "too few parameters", "has 1 parameters instead of 2" },
        { "no parameters", "has 0 parameters instead of 1" },
        { "integer for a float", "parameter 0 is not a valid Float: Int32 1" },
        { "not-a-number time", "parameter 1 is not a valid Float: Single NaN" },
        { "integer for an LED mode", "parameter 0 is not a valid LedMode" },
        { "condition for an LED mode", "parameter 0 is not a valid LedMode" },
        { "LED mode out of range", "parameter 0 is not a valid LedMode" },
        { "text for a flag", "parameter 1 is not a valid Bool: String yes" },
        { "not-a-number scale", "has the scale (NaN, 1, 1)" },
        { "zero scale", "has the scale (1, 0, 1)" },
        { "huge scale", "has the scale (1, 1, 1E+10)" },
        { "resource path as template", "names no block template: '../../Prefabs/Popup/SystemPopup'" },
        { "start block as template", "names no block template: 'Start'" },
    };

    private static SerializableProject Broken(string name)
    {
        var p = MoveStackLoopPause();
        var b = p.blocks;
        switch (name)
        {
            case "first record stacked": b[0].isInStack = true; break;
            case "branches beyond records": b[3].branches = [2, 2]; break;
            case "nested body beyond records": p = NestedIfLoop(); p.blocks[1].branches = [3, 0]; break;
            case "nesting too deep":
                p.blocks = [.. Enumerable.Range(0, 33).Select(_ => Rec("Loop", [2], branches: [1, 0])), Rec("Pause", [1f])];
                break;
            case "negative branch": b[3].branches = [-1, 0]; break;
            case "container without branches": b[3].branches = null; break;
            case "too few parameters": b[0].parameters = [1f]; break;
            case "no parameters": b[2].parameters = null; break;
            case "integer for a float": b[0].parameters = [1, 2f]; break;
            case "not-a-number time": b[0].parameters = [1f, float.NaN]; break;
            case "integer for an LED mode": b[1].parameters = [1, 2f]; break;
            case "condition for an LED mode": b[1].parameters = [Cond(1), 2f]; break;
            case "LED mode out of range": b[1].parameters = [Led(4), 2f]; break;
            case "text for a flag": p = NestedIfLoop(); p.blocks[0].parameters = [Cond(1), "yes"]; break;
            case "not-a-number scale": b[6].localScale = new SerializableVector3(float.NaN, 1f, 1f); break;
            case "zero scale": b[6].localScale = new SerializableVector3(1f, 0f, 1f); break;
            case "huge scale": b[6].localScale = new SerializableVector3(1f, 1f, 1e10f); break;
            case "resource path as template": b[4].prefabName = "../../Prefabs/Popup/SystemPopup"; break;
            case "start block as template": b[0].prefabName = "Start"; break;
        }
        return p;
    }

    [Theory]
    [MemberData(nameof(BrokenGraphs))]
    public void A_broken_project_is_refused_with_a_reason_and_the_file_stays(string name, string reason)
    {
        var file = Working(CURRENT_FILE);
        Assert.True(WriteProject(file, Broken(name)));
        var before = File.ReadAllBytes(file);
        var kept = Serializer.prj;

        Assert.False(DeserializePrjFromDisk(file));

        Assert.Same(kept, Serializer.prj);
        Assert.True(host.Logged("Project file refused: " + file + ": ", LogLevel.Error));
        Assert.True(host.Logged(reason, LogLevel.Error), string.Join("\n", host.Log));
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal([CURRENT_FILE], Directory.GetFiles(Working()).Select(Path.GetFileName));
    }

    public static TheoryData<string, string> BrokenStreams => new()
    {
        { "empty", "unreadable stream" },
        { "text", "unreadable stream" },
        { "truncated", "unreadable stream" },
        { "another root class", "the root object is not a Game.SchemeSerializer+SerializableProject" },
        { "data as text", "SerializableProject.data is missing" },
        { "list of another class", "SerializableProject.blocks is not a System.Collections.Generic.List`1" },
        { "size beyond slots", "the list size 9 does not fit its 7 slots" },
        { "slots far beyond size", "List`1._items holds 100 elements, more than 18" },
    };

    private static byte[] BrokenStream(string name)
    {
        var good = Bytes(MoveStackLoopPause());
        string Latin(byte[] b) => Encoding.Latin1.GetString(b);
        byte[] Swap(string from, string to) => Encoding.Latin1.GetBytes(Latin(good).Replace(from, to, StringComparison.Ordinal));
        return name switch
        {
            "empty" => [],
            "text" => Encoding.UTF8.GetBytes("{\"blocks\": []}"),
            "truncated" => good[..(good.Length / 2)],
            // Same lengths, other names: the records stay well formed.
            "another root class" => Swap("SerializableProject", "SerializableProjekt"),
            "list of another class" => Swap("List`1[[Game.SchemeSerializer+SerializedBlock", "List`1[[Game.SchemeSerializer+SerializedBlokk"),
            "size beyond slots" => ListSize(good, 9),
            "slots far beyond size" => Bytes(new SerializableProject { blocks = new List<SerializedBlock>(100) { Rec("Pause", [1f]) } }),
            _ => Swap("data", "dada"),
        };
    }

    /// <summary>Sets the list's size: its record ends with the items' class and library, Int32 Int32, the items' reference, then the size.</summary>
    private static byte[] ListSize(byte[] good, int value)
    {
        var copy = good.ToArray();
        var text = Encoding.Latin1.GetString(copy);
        int at = text.IndexOf("\u0008\u0008", text.IndexOf("_version", StringComparison.Ordinal), StringComparison.Ordinal) + 2 + 5;
        Assert.Equal(MoveStackLoopPause().blocks.Count, BitConverter.ToInt32(copy, at));
        BitConverter.GetBytes(value).CopyTo(copy, at);
        return copy;
    }

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void An_unreadable_stream_is_refused_with_a_reason(string name, string reason)
    {
        Assert.Null(ReadProject(BrokenStream(name), name));
        Assert.True(host.Logged("Project file refused: " + name + ": " + reason, LogLevel.Error), string.Join("\n", host.Log));
    }

    [Fact]
    public void A_file_too_large_for_a_program_is_refused_before_it_is_read()
    {
        var file = Working(CURRENT_FILE);
        Directory.CreateDirectory(Working());
        using (var f = File.Create(file)) f.SetLength(ProjectFile.MaxFileBytes + 1);
        Assert.False(DeserializePrjFromDisk(file));
        Assert.True(host.Logged("Project file refused: " + file + ": " + (ProjectFile.MaxFileBytes + 1) + " bytes, more than", LogLevel.Error));
    }

    [Fact]
    public void A_missing_file_reads_as_nothing_without_a_log_line()
    {
        Assert.False(DeserializePrjFromDisk(Working(CURRENT_FILE)));
        Assert.Empty(host.Log);
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var file = Working(CURRENT_FILE);
        Assert.True(SerializePrjOnDisk(file, MoveStackLoopPause().blocks, []));
        var before = File.ReadAllBytes(file);

        var unwritable = MoveStackLoopPause();
        unwritable.blocks[6].parameters = [0.25];
        Assert.False(WriteProject(file, unwritable));

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal([CURRENT_FILE], Directory.GetFiles(Working()).Select(Path.GetFileName));
        Assert.True(host.Logged("Cannot write " + Path.GetFullPath(file) + ", the old file is kept", LogLevel.Error));
    }

    [Fact]
    public void A_procedure_folder_with_P2_alone_names_only_procedure_2()
    {
        ProcedureSet? shown = null;
        ProceduresReloaded += s => shown = s;
        SerializePrjOnDisk(Working("P2.prc"), Procedure("Dance").blocks, ["Dance"]);

        var set = ReloadProcedures(Working());

        Assert.Same(set, shown);
        Assert.Equal(["P1", "Dance", "P3", "P4"], set.Names);
        Assert.Equal([false, true, false, false], set.Enabled);
        Assert.Equal(["Dance"], ExtraData()!);
    }

    [Fact]
    public void Procedure_files_that_cannot_name_a_procedure_are_skipped_with_a_reason()
    {
        SerializePrjOnDisk(Working("P2.prc"), Procedure("Dance").blocks, ["Dance"]);
        WriteProject(Working("P1.prc"), new SerializableProject { data = [] });
        WriteProject(Working("P3.prc"), new SerializableProject { data = [""] });
        WriteProject(Working("P4.prc"), new SerializableProject { data = [7] });
        WriteProject(Working("P5.prc"), Procedure("Five"));
        WriteProject(Working("Px.prc"), Procedure("Letter"));
        File.WriteAllText(Working("Broken1.prc"), "not a project");

        var set = ReloadProcedures(Working());

        Assert.Equal(["P1", "Dance", "P3", "P4"], set.Names);
        Assert.Equal([false, true, false, false], set.Enabled);
        foreach (var f in new[] { "P1.prc", "P3.prc", "P4.prc" })
            Assert.True(host.Logged("Procedure file skipped: " + Path.GetFullPath(Working(f)) + ": it holds no procedure name"), string.Join("\n", host.Log));
        foreach (var f in new[] { "P5.prc", "Px.prc" })
            Assert.True(host.Logged("Procedure file skipped: " + Path.GetFullPath(Working(f)) + ": its number is not 1 to 4"));
        Assert.True(host.Logged("Project file refused: " + Path.GetFullPath(Working("Broken1.prc")) + ": unreadable stream", LogLevel.Error), string.Join("\n", host.Log));
    }

    [Fact]
    public void While_a_tutorial_runs_the_working_program_goes_to_the_tutorial_folder()
    {
        var current = Storage.DataPath + CURRENT_FOLDER + CURRENT_FILE;
        SerializePrjOnDisk(current, MoveStackLoopPause().blocks, []);
        var before = File.ReadAllBytes(current);

        GameManager.activeGameState = GAME_STATE.TUTORIAL;
        var tutorial = new SceneObject("Tutorial").AddComponent<TutorialRuntime>();
        Assert.Equal(Storage.DataPath + TUTORIAL_FOLDER, WorkingFolder);
        SerializePrjOnDisk(Working(CURRENT_FILE), NestedIfLoop().blocks, []);
        GameManager.activeGameState = GAME_STATE.MAIN_MENU;

        Assert.Equal(before, File.ReadAllBytes(current));
        Assert.Equal(Fields(NestedIfLoop()), Fields(ReadProject(Storage.DataPath + TUTORIAL_FOLDER + CURRENT_FILE)!));
        Assert.Equal(Storage.DataPath + CURRENT_FOLDER, WorkingFolder);
    }

    [Fact]
    public void LoadTutorial_parses_a_JSON_file_and_answers_none_for_a_missing_or_broken_one()
    {
        var good = Path.Combine(Storage.DataPath, "base.json");
        var bad = Path.Combine(Storage.DataPath, "bad.json");
        File.WriteAllText(good, "{\"MAIN_MENU\": [\"a\", \"b\"]}");
        File.WriteAllText(bad, "{\"MAIN_MENU\": [");

        Assert.Equal("b", (string?)LoadTutorial(good)!["MAIN_MENU"]![1]);
        Assert.Null(LoadTutorial(Path.Combine(Storage.DataPath, "none.json")));
        Assert.Null(LoadTutorial(bad));
        Assert.True(host.Logged("Not a JSON file: " + bad, LogLevel.Error));
    }
}
