using System.Runtime.Serialization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;
using Tutorial;

namespace Game;

/// <summary>The app's program files and their folders in the persistent data folder.</summary>
public partial class SchemeSerializer : Behaviour
{
    public const string CURRENT_FOLDER = "/current_programs/";
    public const string TUTORIAL_FOLDER = "/tutorial_programs/";
    public const string PROGRAMS_FOLDER = "/programs_section/";
    public const string CURRENT_FILE = "current.lab";
    public const string LOGIC_FOLDER = "logic";

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        instance = null;
        blockTemplates.Clear();
        ProceduresReloaded = null;
        lastBlock = null;
    }

    /// <summary>The last component created.</summary>
    public static SchemeSerializer? instance;

    /// <summary>The block templates a record may name, each with what its record must hold; the editor fills it.</summary>
    public static readonly Dictionary<string, BlockRecordShape> blockTemplates = new(StringComparer.Ordinal);

    /// <summary>Raised by every procedure reload; the block-programming screen shows the names and enables the entries.</summary>
    public static event Action<ProcedureSet>? ProceduresReloaded;

    /// <summary>The project last written or read; the rebuild reads from it.</summary>
    public SerializableProject prj = new();

    protected override void OnCreate() => instance = this;

    /// <summary>The working folder of the current mode: the tutorial's while a guided tutorial runs.</summary>
    public static string WorkingFolder => Storage.DataPath + (BlockProgramTutorial.isActive ? TUTORIAL_FOLDER : CURRENT_FOLDER);

    /// <summary>The folder of the saved program of that name.</summary>
    public static string ProgramFolder(string programName) => Storage.DataPath + PROGRAMS_FOLDER + programName + "/";

    // ---- writing ----

    /// <summary>Makes a new project of the records and extra data and writes it to the file.</summary>
    public static bool SerializePrjOnDisk(string fileName, List<SerializedBlock> records, object?[] extraData)
    {
        var project = new SerializableProject { data = extraData, blocks = records };
        if (instance != null) instance.prj = project;
        return WriteProject(fileName, project);
    }

    /// <summary>Writes <see cref="prj"/> to the file.</summary>
    public bool SaveOnDisk(string fileName) => WriteProject(fileName, prj);

    /// <summary>Replaces the file in one rename; a failed write keeps the old file and is logged.</summary>
    public static bool WriteProject(string fileName, SerializableProject project) =>
        AtomicFile.Write(fileName, s => ProjectFile.Write(s, project));

    // ---- reading ----

    /// <summary>
    /// Reads the file into <see cref="prj"/> of the current component; false (logged) when it is missing
    /// or refused, and then nothing changes, the editor included. With <paramref name="load"/> the
    /// editor is cleared and the program rebuilt from it one frame later.
    /// </summary>
    public static bool DeserializePrjFromDisk(string fileName, bool load = false)
    {
        var project = ReadProject(fileName);
        if (project is null) return false;
        if (instance != null) instance.prj = project;
        if (!load) return true;
        if (instance == null || BlockManager.instance == null)
        {
            DebugLog.Error("Project not rebuilt: no block editor for " + fileName);
            return false;
        }
        instance.BeginRebuild(project);
        return true;
    }

    /// <summary>
    /// The project in the file, checked against the block templates so that a rebuild can trust it; none
    /// when the file is missing (silently) or cannot be used (with a log line). Nothing on disk changes.
    /// </summary>
    public static SerializableProject? ReadProject(string fileName)
    {
        byte[] bytes;
        try
        {
            var file = new FileInfo(fileName);
            if (!file.Exists) return null;
            if (file.Length > ProjectFile.MaxFileBytes)
            {
                DebugLog.Error("Project file refused: " + fileName + ": " + file.Length + " bytes, more than " + ProjectFile.MaxFileBytes);
                return null;
            }
            bytes = File.ReadAllBytes(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugLog.Error("Project file unreadable: " + fileName + ": " + e.Message);
            return null;
        }
        return ReadProject(bytes, fileName);
    }

    /// <summary>The project in the bytes of a file, checked as <see cref="ReadProject(string)"/> does; <paramref name="source"/> names it in the log.</summary>
    public static SerializableProject? ReadProject(byte[] bytes, string source)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var project = ProjectFile.Read(stream);
            ProjectFile.Check(project, blockTemplates);
            return project;
        }
        catch (SerializationException e)
        {
            DebugLog.Error("Project file refused: " + source + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The extra data of the project last written or read.</summary>
    public static object?[]? ExtraData() => instance?.prj.data;

    // ---- procedures ----

    /// <summary>
    /// Resets the four procedures to "P1" to "P4", all disabled, then names and enables each one that a
    /// ".prc" file of the folder holds: the digit fifth from the end of the file name is its number.
    /// Files that cannot be used are logged and skipped.
    /// </summary>
    public static ProcedureSet ReloadProcedures(string dir)
    {
        var set = new ProcedureSet();
        foreach (var file in ListFiles(dir, "*.prc") ?? [])
        {
            var name = file.Name;
            int n = name.Length >= 5 && char.IsAsciiDigit(name[^5]) ? name[^5] - '0' : -1;
            if (n is < 1 or > ProcedureSet.Count)
            {
                DebugLog.Warning("Procedure file skipped: " + file.FullName + ": its number is not 1 to " + ProcedureSet.Count);
                continue;
            }
            // Each read replaces prj, as the reads of the program do.
            var project = ReadProject(file.FullName);
            if (project is null) continue;
            if (instance != null) instance.prj = project;
            if (project.data is not [string { Length: > 0 } procedureName, ..])
            {
                DebugLog.Warning("Procedure file skipped: " + file.FullName + ": it holds no procedure name");
                continue;
            }
            set.Names[n - 1] = procedureName;
            set.Enabled[n - 1] = true;
        }
        ProceduresReloaded?.Invoke(set);
        return set;
    }

    /// <summary>The ".prc" files of the folder, in name order; none when the folder is missing or holds none.</summary>
    public FileInfo[]? GetSerializedProcedures(string programPath) => ListFiles(programPath, "*.prc");

    /// <summary>The ".lgc" files of the folder, in name order; none when the folder is missing or holds none.</summary>
    public FileInfo[]? GetSerializedLogic(string logicPath) => ListFiles(logicPath, "*.lgc");

    // File-system order differs between devices; name order makes every listing the same.
    private static FileInfo[]? ListFiles(string dir, string pattern)
    {
        try
        {
            var folder = new DirectoryInfo(dir);
            if (!folder.Exists) return null;
            var files = folder.GetFiles(pattern);
            Array.Sort(files, (a, b) => string.CompareOrdinal(a.Name, b.Name));
            return files.Length == 0 ? null : files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            DebugLog.Error("Cannot list " + dir + ": " + e.Message);
            return null;
        }
    }

    // ---- deleting ----

    /// <summary>Deletes the saved program's folder, then reloads the working folder's procedures.</summary>
    public static void DeleteProjectFolder(string programName)
    {
        var section = Path.GetFullPath(Storage.DataPath + PROGRAMS_FOLDER);
        var folder = Path.GetFullPath(ProgramFolder(programName));
        // A name that leads out of the programs folder (or is the folder itself) deletes nothing.
        if (!string.Equals(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder)), Path.TrimEndingDirectorySeparator(section), StringComparison.Ordinal))
            DebugLog.Error("Program folder refused: '" + programName + "'");
        else
            DeleteProgramFolder(folder);
        ReloadProcedures(WorkingFolder);
    }

    /// <summary>Deletes the working folder with everything in it, then reloads its procedures, which resets them.</summary>
    public static void DeleteCurrentFolder()
    {
        var folder = WorkingFolder;
        DeleteProgramFolder(folder);
        ReloadProcedures(folder);
    }

    /// <summary>
    /// Deletes a program's folder. It takes a temporary name first, in one rename, so a kill leaves the
    /// program whole under its name or gone from it, never a folder that lists as no program and stays
    /// for ever; its program file goes next, so what a kill leaves after that is no whole copy, and the
    /// start removes it (<see cref="ClearLeftovers"/>). A tutorial's folder, which is scratch, loses its
    /// program file before the rename: a whole copy in the data folder is put back as the working folder.
    /// </summary>
    private static void DeleteProgramFolder(string folder)
    {
        var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Directory.Exists(path)) return;
        bool tutorial = string.Equals(path, Path.TrimEndingDirectorySeparator(Path.GetFullPath(Storage.DataPath + TUTORIAL_FOLDER)), StringComparison.Ordinal);
        if (tutorial && !DeletePrograms(path)) return;
        var temp = Path.Combine(Path.GetDirectoryName(path)!, AtomicFile.TemporaryName());
        try
        {
            Storage.MoveFolder(path, temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Cannot delete " + folder + ": " + e.Message);
            return;
        }
        if (DeletePrograms(temp)) DeleteFolder(temp);
    }

    private static bool DeletePrograms(string folder)
    {
        try
        {
            foreach (var program in ListFiles(folder, "*.lab") ?? []) Storage.DeleteFile(program.FullName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Cannot delete the program in " + folder + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes "current.lab" of "/current_programs/" and reloads that folder's procedures.</summary>
    public static void DeleteCurrentLabFile()
    {
        var folder = Storage.DataPath + CURRENT_FOLDER;
        if (Directory.Exists(folder))
        {
            try { Storage.DeleteFile(folder + CURRENT_FILE); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugLog.Error("Cannot delete " + folder + CURRENT_FILE + ": " + e.Message); }
        }
        ReloadProcedures(folder);
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Storage.DeleteFolder(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Cannot delete " + folder + ": " + e.Message);
        }
    }

    // ---- copying ----

    /// <summary>
    /// Replaces the folder <paramref name="dest"/> by a copy of the program in <paramref name="src"/>: its
    /// first ".lab" (named <paramref name="programFile"/> in the copy when given), its ".prc" files and
    /// "logic/*.lgc". The copy is made whole under its final names in a temporary sibling folder, its
    /// program file last, and swapped in: a failure or a kill at any moment leaves the old destination
    /// whole, or the new one, or (between the swap's two renames) both as temporary folders holding a
    /// program file, which <see cref="ClearLeftovers"/> puts back. <paramref name="change"/>, when given,
    /// writes into the copy (its folder given) before its program file, so that files changed together
    /// take their place in the same step; false from it keeps the old destination.
    /// </summary>
    public static bool MoveProjectFiles(string src, string dest, string? programFile = null, Func<string, bool>? change = null)
    {
        if (!Directory.Exists(src)) return false;
        var target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dest));
        var parent = Path.GetDirectoryName(target)!;
        var temp = Path.Combine(parent, AtomicFile.TemporaryName());
        try
        {
            Storage.CreateFolder(temp);
            if (!CopyProgram(src, temp, programFile, change)) throw new IOException("the copy failed");
            if (Directory.Exists(target))
            {
                var old = Path.Combine(parent, AtomicFile.TemporaryName());
                Storage.MoveFolder(target, old);
                try { Storage.MoveFolder(temp, target); }
                catch (IOException) { Storage.MoveFolder(old, target); throw; }
                // The new copy is in place: an old folder that will not go is only logged.
                DeleteFolder(old);
            }
            else
            {
                Storage.MoveFolder(temp, target);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            DebugLog.Error("Cannot copy the program from " + src + " to " + dest + ", the old one is kept: " + e.Message);
            DeleteFolder(temp);
            return false;
        }
    }

    /// <summary>True for a folder left by a copy that a kill cut short (a temporary name, <see cref="AtomicFile.TemporaryName"/>).</summary>
    public static bool IsTemporaryFolder(string name) => AtomicFile.IsTemporary(name);

    /// <summary>
    /// The program's procedures and their logic files, then its program file: a copy that holds a program
    /// file is whole. A working folder's program is its "current.lab", whatever other ".lab" an older
    /// version's load cut short left beside it.
    /// </summary>
    private static bool CopyProgram(string src, string dest, string? programFile, Func<string, bool>? change)
    {
        var lab = ListFiles(src, "*.lab");
        if (lab is null) return true;
        var program = lab.FirstOrDefault(f => f.Name == CURRENT_FILE) ?? lab[0];
        var procedures = ListFiles(src, "*.prc");
        if (procedures is not null)
        {
            if (!CopyFiles(procedures, src, dest, true)) return false;
            var logic = ListFiles(Path.Combine(src, LOGIC_FOLDER), "*.lgc");
            if (logic is not null && !CopyFiles(logic, Path.Combine(src, LOGIC_FOLDER), Path.Combine(dest, LOGIC_FOLDER), true)) return false;
        }
        if (change != null && !change(dest)) return false;
        return AtomicFile.Copy(program.FullName, Path.Combine(dest, programFile ?? program.Name));
    }

    // ---- what a kill left ----

    /// <summary>
    /// Clears what a kill between a write and its rename left in the data folder, the working folders and
    /// the programs section: the temporary files and folders of our own naming, nothing else. A temporary
    /// folder that holds a program file is a whole copy (see <see cref="MoveProjectFiles"/>): when the folder
    /// it belongs in is missing, a kill fell between the two renames of a swap, and it is moved into
    /// place (the newest of them when there are two) instead of being removed.
    /// </summary>
    public static void ClearLeftovers()
    {
        var data = Storage.DataPath;
        var working = Path.TrimEndingDirectorySeparator(Path.GetFullPath(data + CURRENT_FOLDER));
        Recover(data, file => file == CURRENT_FILE ? working : null);
        var section = Path.GetFullPath(data + PROGRAMS_FOLDER);
        Recover(section, file =>
        {
            var name = Path.GetFileNameWithoutExtension(file);
            return SafeFileName.IsSafe(name) && name.Length > 0 && !AtomicFile.IsTemporary(name) ? Path.Combine(section, name) : null;
        });
        foreach (var folder in (string[])[data, section, data + CURRENT_FOLDER, data + CURRENT_FOLDER + LOGIC_FOLDER, data + TUTORIAL_FOLDER, data + TUTORIAL_FOLDER + LOGIC_FOLDER])
            AtomicFile.ClearLeftovers(folder);
    }

    /// <summary>
    /// The app's folders in the data folder, where a file stands instead (left by hand or by another
    /// version): such a file is moved aside to its name + ".bad", with a log line, so that the folder can
    /// be made again; otherwise every save and load through it would fail for good.
    /// </summary>
    public static void FreeFolderPlaces(params string[] extra)
    {
        var data = Storage.DataPath;
        string[] folders = [data + CURRENT_FOLDER, data + CURRENT_FOLDER + LOGIC_FOLDER, data + TUTORIAL_FOLDER,
            data + TUTORIAL_FOLDER + LOGIC_FOLDER, data + PROGRAMS_FOLDER, .. extra];
        foreach (var folder in folders)
        {
            var path = Storage.Resolve(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
            if (!File.Exists(path)) continue;
            try
            {
                File.Move(path, path + ".bad", overwrite: true);
                DebugLog.Warning("The file " + path + " stood where the app's folder belongs; it is kept as " + path + ".bad");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error("The file " + path + " stands where the app's folder belongs and cannot be moved aside: " + e.Message);
            }
        }
    }

    /// <summary>Moves each whole copy among the folder's leftovers to the folder its program file names, when that folder is missing.</summary>
    private static void Recover(string folder, Func<string, string?> targetOf)
    {
        var copies = AtomicFile.Leftovers(folder).Where(Directory.Exists)
            .Select(c => (Folder: c, Program: ListFiles(c, "*.lab")?[0]))
            .Where(c => c.Program != null)
            .OrderByDescending(c => c.Program!.LastWriteTimeUtc);
        foreach (var (copy, program) in copies)
        {
            var target = targetOf(program!.Name);
            if (target == null || Directory.Exists(target)) continue;
            try
            {
                Directory.Move(copy, target);
                DebugLog.Warning("Put " + target + " back from " + copy + ", which a kill left between two renames");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error("Cannot put " + target + " back from " + copy + ": " + e.Message);
            }
        }
    }

    /// <summary>Copies each file, by its name, from <paramref name="src"/> to <paramref name="dest"/>; without <paramref name="overwrite"/> an existing file is kept.</summary>
    public static bool CopyFiles(FileInfo[] files, string src, string dest, bool overwrite)
    {
        bool ok = true;
        foreach (var f in files)
        {
            var target = Path.Combine(dest, f.Name);
            if (!overwrite && File.Exists(target))
            {
                DebugLog.Warning("Not copied, " + target + " exists");
                continue;
            }
            ok &= AtomicFile.Copy(Path.Combine(src, f.Name), target);
        }
        return ok;
    }

    // ---- file utilities ----

    /// <summary>
    /// The URL under which the runtime's file loader reads a local file; a path inside the app's
    /// package is a URL already, known by its "jar:" scheme (a name that merely holds "jar" is a file).
    /// </summary>
    public static string UrlFile(string fname) => KVT.Editors.UrlFile(fname);

    /// <summary>Loads the file through the URL loader, waiting without yielding, and parses it whole as JSON; none when either fails.</summary>
    public static JsonNode? LoadTutorial(string fileName)
    {
        var load = UrlRequest.Get(UrlFile(fileName)).Wait();
        if (load.Error is not null) return null;
        // Read whole: the look-ups of a file accepted here never throw later.
        var root = JsonWhole.Parse(load.Bytes, out var error);
        if (error is not null) DebugLog.Error("Not a JSON file: " + fileName + ": " + error);
        return root;
    }
}
