using Game;
using Platform;
using static Game.SchemeSerializer;
using static Tests.Program.SchemeFixtures;

namespace Tests.Program;

/// <summary>Saved program folders: copies that replace their destination whole, deletes, and what the palette shows after them.</summary>
public sealed class SchemeFoldersTests : IDisposable
{
    private readonly HostHarness host;

    public SchemeFoldersTests()
    {
        host = new HostHarness(RegisterTemplates);
    }

    public void Dispose() => host.Dispose();

    private static string Current => Storage.DataPath + CURRENT_FOLDER;

    private static void Program(string folder, string lab, params int[] procedures)
    {
        Directory.CreateDirectory(folder + LOGIC_FOLDER);
        WriteProject(folder + lab, MoveStackLoopPause());
        foreach (var n in procedures)
        {
            WriteProject(folder + "P" + n + ".prc", Procedure("Proc" + n));
            File.WriteAllText(folder + LOGIC_FOLDER + "/P" + n + ".lgc", "0#Game.MoveLogic#" + n);
        }
    }

    private static string[] Tree(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_saved_program_replaces_its_destination_with_its_lab_procedures_and_logic()
    {
        Program(Current, CURRENT_FILE, 1, 3);
        File.WriteAllText(Current + "notes.txt", "not copied");
        var saved = ProgramFolder("Robot");
        Program(saved, "Robot.lab", 2, 4);

        Assert.True(MoveProjectFiles(Current, saved));

        Assert.Equal(["P1.prc", "P3.prc", CURRENT_FILE, "logic/P1.lgc", "logic/P3.lgc"], Tree(saved));
        Assert.Equal(File.ReadAllBytes(Current + "P3.prc"), File.ReadAllBytes(saved + "P3.prc"));
        Assert.Equal(["Robot"], Directory.GetDirectories(Storage.DataPath + PROGRAMS_FOLDER).Select(Path.GetFileName));
    }

    [Fact]
    public void A_copy_that_fails_midway_keeps_the_old_destination_whole()
    {
        Program(Current, CURRENT_FILE, 1);
        File.CreateSymbolicLink(Current + "P2.prc", Current + "gone.prc");
        var saved = ProgramFolder("Robot");
        Program(saved, "Robot.lab", 2, 4);
        var before = Tree(saved);

        Assert.False(MoveProjectFiles(Current, saved));

        Assert.Equal(before, Tree(saved));
        Assert.Equal(["Robot"], Directory.GetFileSystemEntries(Storage.DataPath + PROGRAMS_FOLDER).Select(Path.GetFileName));
        Assert.True(host.Logged("the old one is kept", LogLevel.Error));
    }

    [Fact]
    public void Copying_from_a_missing_folder_does_nothing()
    {
        var saved = ProgramFolder("Robot");
        Program(saved, "Robot.lab", 2);
        Assert.False(MoveProjectFiles(Storage.DataPath + "/nowhere/", saved));
        Assert.Equal(["P2.prc", "Robot.lab", "logic/P2.lgc"], Tree(saved));
        Assert.Empty(host.Log);
    }

    [Fact]
    public void CopyFiles_keeps_an_existing_file_unless_told_to_overwrite()
    {
        Program(Current, CURRENT_FILE, 1);
        var dest = Storage.DataPath + "/copy/";
        Directory.CreateDirectory(dest);
        File.WriteAllText(dest + "P1.prc", "old");
        var files = new DirectoryInfo(Current).GetFiles("*.prc");

        Assert.True(CopyFiles(files, Current, dest, false));
        Assert.Equal("old", File.ReadAllText(dest + "P1.prc"));
        Assert.True(CopyFiles(files, Current, dest, true));
        Assert.Equal(File.ReadAllBytes(Current + "P1.prc"), File.ReadAllBytes(dest + "P1.prc"));
    }

    [Fact]
    public void Deleting_a_saved_program_leaves_the_working_procedures_in_the_palette()
    {
        Program(Current, CURRENT_FILE, 2);
        Program(ProgramFolder("Robot"), "Robot.lab", 1, 3);

        DeleteProjectFolder("Robot");
        var set = ReloadProcedures(WorkingFolder);

        Assert.False(Directory.Exists(ProgramFolder("Robot")));
        Assert.Equal(["P1", "Proc2", "P3", "P4"], set.Names);
    }

    [Theory]
    [InlineData("../current_programs")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("Robot/../../current_programs")]
    public void A_program_name_that_leads_out_of_the_programs_folder_deletes_nothing(string name)
    {
        Program(Current, CURRENT_FILE, 2);
        Program(ProgramFolder("Robot"), "Robot.lab", 1);
        var before = Tree(Storage.DataPath);

        DeleteProjectFolder(name);

        Assert.Equal(before, Tree(Storage.DataPath));
        Assert.True(host.Logged("Program folder refused: '" + name + "'", LogLevel.Error));
    }

    [Fact]
    public void Deleting_the_working_folder_resets_the_procedures()
    {
        Program(Current, CURRENT_FILE, 1, 2);
        ProcedureSet? shown = null;
        ProceduresReloaded += s => shown = s;

        DeleteCurrentFolder();

        Assert.False(Directory.Exists(Current));
        Assert.Equal(["P1", "P2", "P3", "P4"], shown!.Names);
        Assert.Equal([false, false, false, false], shown.Enabled);
    }

    [Fact]
    public void Deleting_the_working_program_keeps_its_procedures()
    {
        Program(Current, CURRENT_FILE, 4);
        ProcedureSet? shown = null;
        ProceduresReloaded += s => shown = s;

        DeleteCurrentLabFile();

        Assert.Equal(["P4.prc", "logic/P4.lgc"], Tree(Current));
        Assert.Equal(["P1", "P2", "P3", "Proc4"], shown!.Names);
    }

    [Fact]
    public void Listings_are_in_name_order_and_none_when_empty_or_missing()
    {
        var s = new SchemeSerializer();
        Program(Current, CURRENT_FILE, 3, 1, 2);
        Assert.Equal(["P1.prc", "P2.prc", "P3.prc"], s.GetSerializedProcedures(Current)!.Select(f => f.Name));
        Assert.Equal(["P1.lgc", "P2.lgc", "P3.lgc"], s.GetSerializedLogic(Current + LOGIC_FOLDER)!.Select(f => f.Name));
        Assert.Null(s.GetSerializedProcedures(Current + LOGIC_FOLDER));
        Assert.Null(s.GetSerializedLogic(Storage.DataPath + "/nowhere"));
    }
}
