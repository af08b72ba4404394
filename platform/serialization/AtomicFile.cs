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
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            DebugLog.Error("Cannot write " + full + ", the old file is kept: " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
