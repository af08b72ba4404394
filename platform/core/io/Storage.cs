namespace Platform;

/// <summary>
/// The app's persistent data folder and its read-only asset folder. As on the phone, the app sees
/// the asset folder only as a package URL (<see cref="AssetPath"/>), which the URL loader maps into
/// the host's folder; a plain file path into it does not exist. Listings answer in ordinal name
/// order, so that every run lists the same. When the data folder is set case-insensitive (as an
/// emulated shared storage is), names under it resolve to an existing entry whatever their case.
/// </summary>
public static class Storage
{
    /// <summary>The package's asset folder as the phone names it.</summary>
    public const string PackageUrl = "jar:file:///data/app/com.voxlet.app/base.apk!/assets";

    /// <summary>The folders' part of the host state.</summary>
    internal sealed class State
    {
        public readonly string DataPath;
        public readonly string AssetFolder;
        public readonly bool DataCaseSensitive;
        public Action<string, string>? BeforeChange;

        public State(RuntimeOptions options)
        {
            DataPath = options.DataPath ?? Directory.CreateTempSubdirectory("voxlet-data-").FullName;
            AssetFolder = options.AssetPath ?? Path.Combine(AppContext.BaseDirectory, "assets");
            DataCaseSensitive = options.DataCaseSensitive;
            Directory.CreateDirectory(DataPath);
        }
    }

    private static State S => HostState.Current.Storage;

    public static string DataPath => S.DataPath;

    /// <summary>The asset folder as the app reads it: a package URL.</summary>
    public static string AssetPath => PackageUrl;

    /// <summary>The host's own folder behind the package URL (not for app code).</summary>
    public static string AssetFolder => S.AssetFolder;

    /// <summary>Whether names in the data folder are case-sensitive.</summary>
    public static bool DataCaseSensitive => S.DataCaseSensitive;

    /// <summary>
    /// Runs before each change to a file or folder made through the host (here and in <see cref="AtomicFile"/>),
    /// with what it does and the path, on the thread that makes it: a test stops the app there, at the
    /// moment a kill may cut in. Cleared with the host state.
    /// </summary>
    public static Action<string, string>? BeforeChange
    {
        get => S.BeforeChange;
        set => S.BeforeChange = value;
    }

    internal static void Changing(string what, string path) => S.BeforeChange?.Invoke(what, path);

    /// <summary>The file behind a URL inside the package's asset folder, or null for any other URL or one that leaves the folder.</summary>
    public static string? AssetFile(string url)
    {
        if (!url.StartsWith(PackageUrl, StringComparison.Ordinal)) return null;
        var rest = url[PackageUrl.Length..];
        if (rest.Length > 0 && rest[0] != '/') return null;
        var parts = rest.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Any(p => p is "." or "..")) return null;
        return Path.Combine([AssetFolder, .. parts]);
    }

    /// <summary>The sub-folders of a folder (full paths), in ordinal name order; none when the folder does not exist.</summary>
    public static string[] Folders(string path)
    {
        var dir = Resolve(path);
        if (!Directory.Exists(dir)) return [];
        return Sorted(Directory.GetDirectories(dir));
    }

    /// <summary>
    /// The files of a folder that match the pattern ("*" and "?"), full paths in ordinal name order;
    /// none when the folder does not exist. An empty pattern matches no file, as on the phone (not everything, as .NET's own listing does).
    /// </summary>
    public static string[] Files(string path, string pattern = "*")
    {
        var dir = Resolve(path);
        if (string.IsNullOrEmpty(pattern) || !Directory.Exists(dir)) return [];
        var options = new EnumerationOptions
        {
            MatchType = MatchType.Win32,
            AttributesToSkip = 0,
            MatchCasing = DataCaseSensitive || !InDataFolder(dir) ? MatchCasing.CaseSensitive : MatchCasing.CaseInsensitive,
        };
        return Sorted(Directory.GetFiles(dir, pattern, options));
    }

    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, static (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        return paths;
    }

    /// <summary>
    /// The path as the file system holds it: in a case-insensitive data folder each name is replaced
    /// by the existing entry that matches it ignoring case (the first in ordinal order); elsewhere the path unchanged.
    /// </summary>
    public static string Resolve(string path)
    {
        if (DataCaseSensitive || string.IsNullOrEmpty(path) || !InDataFolder(path)) return path;
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(DataPath).TrimEnd(Path.DirectorySeparatorChar);
        var current = root;
        var names = full.Length > root.Length ? full[(root.Length + 1)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries) : [];
        for (int i = 0; i < names.Length; i++)
        {
            var exact = Path.Combine(current, names[i]);
            if (Directory.Exists(exact) || File.Exists(exact) || !Directory.Exists(current)) { current = exact; continue; }
            var match = Sorted(Directory.GetFileSystemEntries(current))
                .FirstOrDefault(e => string.Equals(Path.GetFileName(e), names[i], StringComparison.OrdinalIgnoreCase));
            current = match ?? exact;
        }
        return path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith('/') ? current + Path.DirectorySeparatorChar : current;
    }

    private static bool InDataFolder(string path)
    {
        if (DataPath.Length == 0) return false;
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(DataPath).TrimEnd(Path.DirectorySeparatorChar);
        return full.Equals(root, StringComparison.Ordinal) || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    // File operations that honour the data folder's case sensitivity; each change is announced first.

    public static bool FileExists(string path) => File.Exists(Resolve(path));
    public static bool FolderExists(string path) => Directory.Exists(Resolve(path));
    public static void CreateFolder(string path) => Directory.CreateDirectory(Changed("create folder", path));
    public static void DeleteFile(string path) => File.Delete(Changed("delete", path));
    public static void DeleteFolder(string path, bool recursive = false) => Directory.Delete(Changed("delete folder", path), recursive);
    public static void MoveFile(string source, string destination, bool overwrite = false) => File.Move(Changed("move", source), Resolve(destination), overwrite);
    public static void MoveFolder(string source, string destination) => Directory.Move(Changed("move folder", source), Resolve(destination));
    public static void CopyFile(string source, string destination, bool overwrite = false) => File.Copy(Resolve(source), Changed("copy", destination), overwrite);
    public static byte[] ReadBytes(string path) => File.ReadAllBytes(Resolve(path));
    public static void WriteBytes(string path, byte[] bytes) => File.WriteAllBytes(Changed("write", path), bytes);
    public static string ReadText(string path) => File.ReadAllText(Resolve(path));
    public static void WriteText(string path, string text) => File.WriteAllText(Changed("write", path), text);
    public static string[] ReadLines(string path) => File.ReadAllLines(Resolve(path));
    public static void WriteLines(string path, IEnumerable<string> lines) => File.WriteAllLines(Changed("write", path), lines);

    /// <summary>The path resolved, once its change is announced.</summary>
    private static string Changed(string what, string path)
    {
        var resolved = Resolve(path);
        Changing(what, resolved);
        return resolved;
    }
}
