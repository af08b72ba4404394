using System.Collections;
using System.Diagnostics;
using System.Runtime.Serialization;
using System.Text;
using Platform;

namespace KVT;

/// <summary>
/// File helpers: folders, text and binary files loaded through local "file://" URLs, object files
/// (one object graph in the object-file record format), files collected by pattern, and external
/// programs run with their output captured.
/// </summary>
public static class Editors
{
    /// <summary>Called with the finished request, or none when there was no URL or the load failed.</summary>
    public delegate void ResponseWWW(UrlRequest? www);

    /// <summary>
    /// The binder of object files: the allow-list of the framework and the program built on it, by full
    /// type name whatever library and version a file names.
    /// </summary>
    public sealed class VersionDeserializationBinder() : NrbfBinder(typeof(Editors).Assembly);

    /// <summary>How long <see cref="Sys(string, string)"/> lets a program run before stopping it.</summary>
    public const int SysTimeoutSeconds = 600;

    /// <summary>Creates the folder when it does not exist (true); false when it does.</summary>
    public static bool TouchPath(string path)
    {
        if (Directory.Exists(path)) return false;
        Directory.CreateDirectory(path);
        return true;
    }

    /// <summary>A path in the application's data folder as "Assets" and the rest; any other path as it is.</summary>
    public static string MakeRelativePath(string s) =>
        s.StartsWith(kvt.dataPath, StringComparison.Ordinal) ? "Assets" + s[kvt.dataPath.Length..] : s;

    /// <summary>
    /// The name as a "file://" URL with forward slashes; a package URL ("jar:" scheme) stays as it is.
    /// Only the scheme counts: a data path that merely contains "jar" is a local file.
    /// </summary>
    public static string UrlFile(string fname) =>
        fname.StartsWith("jar:", StringComparison.Ordinal) ? fname : "file://" + fname.CleanPath();

    public static bool FileExists(string fname) => File.Exists(fname);

    /// <summary>
    /// The file's text; the empty text when the name is empty or the file is missing or empty, which
    /// is logged as "!!CANT FIND " or, with <paramref name="create_if_missed"/>, creates the empty file.
    /// </summary>
    public static string LoadText(string? fname, bool create_if_missed)
    {
        TryLoadText(fname, create_if_missed, out string text);
        return text;
    }

    /// <summary>As <see cref="LoadText"/>; false when the file could not be read.</summary>
    internal static bool TryLoadText(string? fname, bool create_if_missed, out string text)
    {
        text = "";
        if (string.IsNullOrEmpty(fname)) return false;
        var request = UrlRequest.Get(UrlFile(fname)).Wait();
        if (request.Bytes.Length > 0)
        {
            text = request.Text;
            return true;
        }
        if (create_if_missed) SaveText(fname, "", true);
        else DebugLog.Log("!!CANT FIND " + fname);
        return request.Error is null;
    }

    /// <summary>Writes the text as the whole file (UTF-8 without a byte-order mark); false for an empty name.</summary>
    public static bool SaveText(string? fname, string v, bool create_path)
    {
        if (string.IsNullOrEmpty(fname)) return false;
        DebugLog.Log("SAVE TEXT " + fname);
        string full = Path.GetFullPath(fname);
        if (create_path) Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, v, new UTF8Encoding(false));
        return true;
    }

    /// <summary>All bytes of the file; none for an empty name or a missing file.</summary>
    public static byte[]? LoadBinary(string? fname)
    {
        if (string.IsNullOrEmpty(fname) || !File.Exists(fname)) return null;
        DebugLog.Log("LOAD BINARY " + fname);
        return File.ReadAllBytes(fname);
    }

    public static void RemoveFile(string fname) => File.Delete(fname);

    /// <summary>Loads the URL and calls back once at the end of the frame in which it completed (none on an error or without a URL).</summary>
    public static IEnumerator LoadFromURL(string? url, ResponseWWW callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            callback(null);
            yield break;
        }
        var request = UrlRequest.Get(UrlFile(url));
        while (!request.IsDone) yield return WaitEndOfFrame.Instance;
        callback(request.Error is null ? request : null);
    }

    /// <summary>
    /// Writes the object graph as the whole file. The old content is replaced only once the new one is
    /// complete, so a graph that cannot be written ("Can't serialize object in file ", false) leaves it
    /// as it was. A folder that does not exist (without <paramref name="create_path"/>) and other
    /// file-system errors go to the caller.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The file's folder does not exist.</exception>
    /// <exception cref="IOException">The file could not be replaced.</exception>
    public static bool Save(string fname, object? obj, bool create_path)
    {
        var binder = new VersionDeserializationBinder();
        string full = Path.GetFullPath(fname);
        string folder = Path.GetDirectoryName(full)!;
        if (create_path) Directory.CreateDirectory(folder);
        else if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("Could not find a part of the path '" + full + "'.");
        byte[] bytes;
        try
        {
            bytes = NrbfObjects.Serialize(obj, binder);
        }
        catch (SerializationException e)
        {
            DebugLog.Error("Can't serialize object in file " + fname + " with error: " + e.Message);
            return false;
        }
        if (!AtomicFile.TryWrite(full, s => s.Write(bytes), out var error)) throw new IOException(error);
        return true;
    }

    /// <summary>
    /// The object graph of the file, made only of allowed types and without running any of their code;
    /// none when the file cannot be loaded, and none with "Can't de-serialize object in file " when it
    /// holds no such graph.
    /// </summary>
    public static object? Load(string fname)
    {
        var binder = new VersionDeserializationBinder();
        var request = UrlRequest.Get(UrlFile(fname)).Wait();
        if (request.Error is not null) return null;
        try
        {
            return NrbfObjects.Deserialize(request.Bytes, binder);
        }
        catch (SerializationException e)
        {
            DebugLog.Error("Can't de-serialize object in file " + fname + " with error: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The files of the folder matching each ";"-separated pattern in turn, then (with <paramref name="recursive"/>)
    /// those of its sub-folders depth first, each list in name order; paths containing <paramref name="excluding"/>
    /// are left out. Folder links are not followed, so a link back to an ancestor cannot make the walk endless.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">There is no folder <paramref name="from_path"/>: a mistyped folder must not read as an empty one.</exception>
    public static List<string> CollectFiles(List<string>? dest, string from_path, string flt, bool recursive, string? excluding)
    {
        if (!Storage.FolderExists(from_path)) throw new DirectoryNotFoundException("CollectFiles: there is no folder '" + from_path + "'");
        dest ??= new List<string>(16);
        string skip = excluding ?? "";
        foreach (var pattern in flt.Split(';'))
            foreach (var f in Storage.Files(from_path, pattern))
                if (skip.Length == 0 || !f.Contains(skip, StringComparison.Ordinal)) dest.Add(f);
        if (!recursive) return dest;
        foreach (var folder in Storage.Folders(from_path))
        {
            if ((skip.Length > 0 && folder.Contains(skip, StringComparison.Ordinal)) || new DirectoryInfo(folder).LinkTarget is not null) continue;
            CollectFiles(dest, folder, flt, true, excluding);
        }
        return dest;
    }

    /// <summary>
    /// Runs the program with the argument text (no shell) and returns "stderr:[ " + its error text +
    /// "\n]\nstdout:[ " + its output + "\n]\n". Both pipes are drained while it runs, so a program that
    /// writes much cannot block on a full pipe; one still running after <see cref="SysTimeoutSeconds"/> is
    /// stopped (logged) and what it wrote is returned. A program that cannot be started goes to the caller.
    /// </summary>
    public static string Sys(string cmd, string ps) => Sys(cmd, ps, TimeSpan.FromSeconds(SysTimeoutSeconds));

    /// <summary>As <see cref="Sys(string, string)"/>, stopping the program after <paramref name="timeout"/>.</summary>
    public static string Sys(string cmd, string ps, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(cmd, ps)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var deadline = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("Cannot start " + cmd);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            DebugLog.Error("Sys: " + cmd + " did not end within " + timeout.TotalSeconds + " s and was stopped");
            p.Kill(entireProcessTree: true);
        }
        // A program may leave a child behind that holds the pipes open: their ends are awaited within the bound too.
        var rest = timeout - deadline.Elapsed;
        Task.WaitAll([output, error], rest > TimeSpan.FromSeconds(1) ? rest : TimeSpan.FromSeconds(1));
        string err = error.IsCompletedSuccessfully ? error.Result : "";
        string outText = output.IsCompletedSuccessfully ? output.Result : "";
        if (err.Length > 0)
        {
            err = Texts.GetStringFromUnicode(err.Trim());
        }
        else
        {
            outText = Texts.GetStringFromUnicode(outText.Trim());
        }
        return "stderr:[ " + err + "\n]\nstdout:[ " + outText + "\n]\n";
    }
}
