namespace Platform;

/// <summary>
/// Replaces a file in one rename: the new content goes to a temporary file with a short name in the
/// same folder first, so a kill or a full disk mid-write leaves the old file or the new one, never a
/// torn one. A failure keeps the old file, removes the temporary one and is logged. A kill between
/// the write and the rename leaves the temporary file; <see cref="ClearLeftovers"/> removes such files
/// (and the temporary folders that copies of the same naming leave) and nothing else.
/// </summary>
public static class AtomicFile
{
    private const string TemporaryExtension = ".tmp";

    /// <summary>A new name for a temporary file (with ".tmp") or folder (without): "~" and eight hex digits.</summary>
    public static string TemporaryName() => "~" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>True for a name that <see cref="TemporaryName"/> gives, with or without ".tmp": "~" and eight lower-case hex digits.</summary>
    public static bool IsTemporary(string name)
    {
        if (name.EndsWith(TemporaryExtension, StringComparison.Ordinal)) name = name[..^TemporaryExtension.Length];
        return name.Length == 9 && name[0] == '~' && name.AsSpan(1).IndexOfAnyExcept("0123456789abcdef") < 0;
    }

    /// <summary>The temporary files and folders in the folder (full paths, in name order); none when it does not exist.</summary>
    public static string[] Leftovers(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return [];
            var found = Directory.GetFileSystemEntries(folder).Where(e => IsTemporary(Path.GetFileName(e))).ToArray();
            Array.Sort(found, StringComparer.Ordinal);
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Cannot list " + folder + ": " + e.Message);
            return [];
        }
    }

    /// <summary>Deletes the temporary files and folders that writes cut short left in the folder, each with a log line; nothing else.</summary>
    public static void ClearLeftovers(string folder)
    {
        foreach (var entry in Leftovers(folder))
        {
            try
            {
                if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
                DebugLog.Warning("Removed " + entry + ", left by a write cut short");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error("Cannot remove " + entry + ": " + e.Message);
            }
        }
    }

    public static bool Write(string path, Action<Stream> write)
    {
        if (TryWrite(path, write, out var error)) return true;
        DebugLog.Error("Cannot write " + Path.GetFullPath(path) + ", the old file is kept: " + error);
        return false;
    }

    /// <summary>Like <see cref="Write"/>, for a caller that reports a failure its own way: false with the reason, nothing logged.</summary>
    public static bool TryWrite(string path, Action<Stream> write, out string error)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(folder, TemporaryName() + TemporaryExtension);
        try
        {
            Storage.Changing("create", temp);
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                Storage.Changing("write", temp);
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            Storage.Changing("replace", full);
            File.Move(temp, full, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            try
            {
                Storage.Changing("delete", temp);
                File.Delete(temp);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    public static bool WriteText(string path, string text) =>
        Write(path, s => s.Write(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>The extension of a file kept for inspection because it does not read.</summary>
    public const string BadExtension = ".bad";

    /// <summary>
    /// Keeps what stands at <paramref name="path"/> and does not read beside it, as the path + ".bad"
    /// (replacing an older one), for whoever looks into it later. A file is copied there through a
    /// temporary file and stays in place for its owner to replace, so a kill at any moment loses
    /// neither; a folder standing where a file belongs is moved there, which frees its place.
    /// False (logged) when it cannot.
    /// </summary>
    public static bool KeepAside(string path)
    {
        var kept = path + BadExtension;
        try
        {
            if (Directory.Exists(kept)) Directory.Delete(kept, recursive: true);
            if (!Directory.Exists(path)) return Copy(path, kept);
            File.Delete(kept);
            Directory.Move(path, kept);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Cannot keep " + Path.GetFullPath(path) + " as " + kept + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Copies a file over the target through a temporary file in the target's folder.</summary>
    public static bool Copy(string source, string target) => Write(target, s =>
    {
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read);
        from.CopyTo(s);
    });
}
