using System.Text;

namespace Platform;

/// <summary>
/// An HTTP request over the real HttpClient that a routine waits on. Its outcome reaches the main
/// thread through the main-thread queue, so a routine resumes at a frame boundary. No answer
/// within the time-out, no connection and a bad URL are network errors; any answer, whatever its
/// status, is not.
/// </summary>
public sealed class HttpRequest : IWait
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = Timeout.InfiniteTimeSpan };
    private static CancellationTokenSource resetting = new();
    private static readonly object gate = new();

    static HttpRequest() => Runtime.Resetting += CancelAll;

    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly byte[] body;
    private bool sent;

    private HttpRequest(string method, string url, byte[] body)
    {
        Method = method;
        Url = url ?? "";
        this.body = body;
    }

    /// <summary>A POST of the raw body; nothing goes out before <see cref="Send"/>.</summary>
    public static HttpRequest Post(string url, byte[]? body) => new("POST", url, body ?? []);

    public static HttpRequest Post(string url, string body) => Post(url, Encoding.UTF8.GetBytes(body ?? ""));

    public string Method { get; }
    public string Url { get; }

    /// <summary>Seconds of real time within which the answer must have arrived.</summary>
    public float TimeoutSeconds { get; set; } = 30f;

    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    /// <summary>True once the outcome reached the main thread.</summary>
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>True when no answer came: no connection, time-out, bad URL.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>What went wrong in the transfer, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's HTTP status; 0 without an answer.</summary>
    public long StatusCode { get; private set; }

    public byte[] ResponseBytes { get; private set; } = [];
    public string ResponseText => Encoding.UTF8.GetString(ResponseBytes);

    public HttpRequest SetHeader(string name, string value)
    {
        if (sent) throw new InvalidOperationException("the request was sent already");
        headers.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>Starts the transfer; answers the request itself, for a routine to wait on.</summary>
    public HttpRequest Send()
    {
        if (sent) return this;
        sent = true;
        CancellationToken reset;
        lock (gate) reset = resetting.Token;
        if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            _ = Transfer(uri, reset);
        else
            Complete(reset, network: true, "Not an HTTP URL: " + Url, 0, []);
        return this;
    }

    private async Task Transfer(Uri uri, CancellationToken reset)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(reset);
        timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.001, TimeoutSeconds)));
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = new ByteArrayContent(body) };
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            Complete(reset, network: false, null, (long)response.StatusCode, bytes);
        }
        catch (OperationCanceledException)
        {
            Complete(reset, network: true, "Request timeout", 0, []);
        }
        catch (Exception e)
        {
            Complete(reset, network: true, e.Message, 0, []);
        }
    }

    private void Complete(CancellationToken reset, bool network, string? error, long status, byte[] bytes)
    {
        // A transfer that outlived its runtime reports to nobody.
        if (reset.IsCancellationRequested) return;
        MainThreadQueue.Post(() => Finish(network, error, status, bytes));
    }

    private void Finish(bool network, string? error, long status, byte[] bytes)
    {
        IsNetworkError = network;
        Error = error;
        StatusCode = status;
        ResponseBytes = bytes;
        IsDone = true;
    }

    private static void CancelAll()
    {
        lock (gate)
        {
            resetting.Cancel();
            resetting.Dispose();
            resetting = new CancellationTokenSource();
        }
    }
}
