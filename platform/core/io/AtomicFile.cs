namespace Platform;

/// <summary>
/// Replaces a file in one rename: the new content goes to a temporary file with a short name in the
/// same folder first, so a kill or a full disk mid-write leaves the old file or the new one, never a
/// torn one. A failure keeps the old file, removes the temporary one and is logged.
/// </summary>
public static class AtomicFile
{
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
        var temp = Path.Combine(folder, "~" + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    public static bool WriteText(string path, string text) =>
        Write(path, s => s.Write(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>Copies a file over the target through a temporary file in the target's folder.</summary>
    public static bool Copy(string source, string target) => Write(target, s =>
    {
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read);
        from.CopyTo(s);
    });
}
