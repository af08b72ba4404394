namespace Platform;

/// <summary>
/// A load by URL of text or bytes: "file://" URLs, and URLs inside the package's asset folder
/// (<see cref="Storage.AssetPath"/>). It runs off the main thread, so a blocking wait on the main
/// thread finishes without frames; routines can also wait on it.
/// </summary>
public sealed class UrlRequest : IWait
{
    private volatile bool done;
    private readonly Task task;

    private UrlRequest(string url)
    {
        Url = url ?? "";
        task = Task.Run(Load);
    }

    public static UrlRequest Get(string url) => new(url);

    public string Url { get; }
    public bool IsDone => done;
    public bool KeepWaiting => !done;

    /// <summary>The failure, or null when the load succeeded.</summary>
    public string? Error { get; private set; }

    public byte[] Bytes { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>Blocks the calling thread until the load is done.</summary>
    public UrlRequest Wait()
    {
        task.Wait();
        return this;
    }

    /// <summary>The local path of a "file://" URL or of a URL into the package's asset folder, or null.</summary>
    public static string? LocalPath(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? Storage.Resolve(url["file://".Length..]) : Storage.AssetFile(url);

    private void Load()
    {
        try
        {
            var path = LocalPath(Url);
            if (path is null) Error = "Unsupported URL: " + Url;
            else if (!File.Exists(path)) Error = "Cannot open file: " + path;
            else Bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        finally
        {
            done = true;
        }
    }
}
