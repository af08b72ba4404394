using System.Collections;
using System.Diagnostics;
using Platform;

namespace Tests.Platform.Network;

public sealed class HttpRequestTests : IDisposable
{
    private readonly LoopbackServer server = LoopbackServer.Start();
    private readonly HostHarness host;

    public HttpRequestTests()
    {
        host = new HostHarness(() => Scenes.Register("Main", () => new SceneObject("Sender").AddComponent<Sender>()));
        host.StartIn("Main");
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    /// <summary>A routine that posts and records what it saw when it resumed.</summary>
    private sealed class Sender : Behaviour
    {
        public HttpRequest? Request;
        public int ResumedFrame = -1;
        public bool ResumedOnMainThread;

        public void Post(HttpRequest request) => StartRoutine(Run(request));

        private IEnumerator Run(HttpRequest request)
        {
            Request = request;
            yield return request.Send();
            ResumedFrame = HostClock.FrameCount;
            ResumedOnMainThread = Runtime.IsMainThread;
        }
    }

    /// <summary>Steps frames while real time passes, until the condition holds or the wall-clock bound (only against a hang) runs out.</summary>
    private static bool StepUntil(Func<bool> condition, double wallSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Runtime.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void APostCarriesItsRawBodyAndHeadersAndItsAnswerReachesTheRoutineOnTheMainThread()
    {
        server.Script("POST", "/api/v2/tickets.json", 201, "{\"ticket\":{\"id\":7}}");
        var body = "{\"ticket\":{\"subject\":\"[CONSUMER] – Ann Lee <ann@example.org>\"}}";
        var sender = host.Get("Sender").GetComponent<Sender>()!;
        Assert.Equal(0, MainThreadQueue.Pending);
        sender.Post(HttpRequest.Post(server.Url("/api/v2/tickets.json"), body)
            .SetHeader("Content-Type", "application/json")
            .SetHeader("Accept", "text/json")
            .SetHeader("Authorization", "Basic dXNlcjpwdw=="));

        // Without frames the outcome stays in the queue, once the answer has arrived.
        Assert.True(SpinWait.SpinUntil(() => MainThreadQueue.Pending > 0, TimeSpan.FromSeconds(60)), "no answer");
        Assert.False(sender.Request!.IsDone);

        Assert.True(StepUntil(() => sender.ResumedFrame >= 0));
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal(body, got.BodyText);
        Assert.Equal("application/json", got.Headers["Content-Type"]);
        Assert.Equal("text/json", got.Headers["Accept"]);
        Assert.Equal("Basic dXNlcjpwdw==", got.Headers["Authorization"]);

        var req = sender.Request;
        Assert.False(req.IsNetworkError);
        Assert.Null(req.Error);
        Assert.Equal(201, req.StatusCode);
        Assert.Equal("{\"ticket\":{\"id\":7}}", req.ResponseText);
        Assert.True(sender.ResumedOnMainThread);
    }

    public enum Fault { None, Unauthorised, SlowWithinTimeout, SlowerThanTimeout, NoAnswer, ServerStopped, NotHttp }

    [Theory]
    [InlineData(Fault.None, false, 201)]
    [InlineData(Fault.Unauthorised, false, 401)]
    [InlineData(Fault.SlowWithinTimeout, false, 201)]
    [InlineData(Fault.SlowerThanTimeout, true, 0)]
    [InlineData(Fault.NoAnswer, true, 0)]
    [InlineData(Fault.ServerStopped, true, 0)]
    [InlineData(Fault.NotHttp, true, 0)]
    public void AnAnswerOfAnyStatusIsNoNetworkErrorButNoAnswerIs(Fault fault, bool networkError, long status)
    {
        var url = server.Url("/t");
        // Far beyond what an answer takes on a busy machine; the short time-outs are far below the answers' delays.
        float timeout = 30f;
        switch (fault)
        {
            case Fault.None: server.Script("POST", "/t", 201, "made"); break;
            case Fault.Unauthorised: server.Script("POST", "/t", 401, "{\"error\":\"Couldn't authenticate you\"}"); break;
            case Fault.SlowWithinTimeout: server.Script("POST", "/t", 201, "made", delaySeconds: 0.3); break;
            case Fault.SlowerThanTimeout: server.Script("POST", "/t", 201, "made", delaySeconds: 3); timeout = 0.3f; break;
            case Fault.NoAnswer: server.Silence("POST", "/t"); timeout = 0.3f; break;
            case Fault.ServerStopped: server.Stop(); break;
            case Fault.NotHttp: url = "ftp://127.0.0.1/t"; break;
        }

        var req = HttpRequest.Post(url, "{}");
        req.TimeoutSeconds = timeout;
        req.Send();
        Assert.True(StepUntil(() => req.IsDone));

        Assert.Equal(networkError, req.IsNetworkError);
        Assert.Equal(networkError, req.Error is not null);
        Assert.Equal(status, req.StatusCode);
        if (fault is Fault.SlowerThanTimeout or Fault.NoAnswer) Assert.Equal("Request timeout", req.Error);
        if (fault == Fault.Unauthorised) Assert.Contains("authenticate", req.ResponseText, StringComparison.Ordinal);
    }

    [Fact]
    public void ATransferStillRunningAtAResetReportsToNobody()
    {
        server.Script("POST", "/slow", 201, "late", delaySeconds: 0.3);
        var req = HttpRequest.Post(server.Url("/slow"), "{}").Send();
        Runtime.Reset();
        Thread.Sleep(600);
        Assert.Equal(0, MainThreadQueue.Pending);
        Assert.False(req.IsDone);
    }
}
