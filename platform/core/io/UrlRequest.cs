namespace Platform;

/// <summary>
/// A load by URL of text or bytes: "file://" URLs, and URLs inside the package's asset folder
/// (<see cref="Storage.AssetPath"/>). It completes through the runtime's clock (on the virtual
/// clock at the next frame), and a blocking wait on the main thread finishes without frames;
/// routines can also wait on it.
/// </summary>
public sealed class UrlRequest : IWait
{
    private readonly Completion load;

    private UrlRequest(string url)
    {
        Url = url ?? "";
        load = HostClock.Source.Begin(Load);
    }

    public static UrlRequest Get(string url) => new(url);

    public string Url { get; }
    public bool IsDone => load.IsDone;
    public bool KeepWaiting => !load.IsDone;

    /// <summary>The failure, or null when the load succeeded.</summary>
    public string? Error { get; private set; }

    public byte[] Bytes { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>Blocks the calling thread until the load is done.</summary>
    public UrlRequest Wait()
    {
        load.Wait();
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
    }
}
