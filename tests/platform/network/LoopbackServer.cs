using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tests.Platform.Network;

/// <summary>
/// A real HTTP server on 127.0.0.1 (Kestrel) for the HTTP client's tests: it routes by method and
/// path to scripted answers (status, body, delay, or no answer at all), records every request as
/// it arrived, and can be stopped so that further requests find no server.
/// The tests drive the runtime from one thread, so they use the blocking forms.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
    }

    private sealed record Answer(int Status, string Body, TimeSpan Delay, bool Silent);

    private readonly WebApplication app;
    private readonly ConcurrentDictionary<(string, string), Answer> routes = new();
    private readonly ConcurrentQueue<Received> received = new();
    private readonly CancellationTokenSource stopping = new();

    private LoopbackServer(WebApplication app) => this.app = app;

    public static LoopbackServer Start() => StartAsync().GetAwaiter().GetResult();

    private static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var server = new LoopbackServer(builder.Build());
        server.app.Run(server.Handle);
        await server.app.StartAsync();
        server.BaseUrl = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    public Received[] Requests => received.ToArray();

    /// <summary>Answers requests of that method and path with the status and body, after the delay.</summary>
    public void Script(string method, string path, int status, string body = "", double delaySeconds = 0) =>
        routes[(method, path)] = new Answer(status, body, TimeSpan.FromSeconds(delaySeconds), false);

    /// <summary>Takes requests of that method and path and never answers them.</summary>
    public void Silence(string method, string path) => routes[(method, path)] = new Answer(0, "", TimeSpan.Zero, true);

    public void Stop()
    {
        stopping.Cancel();
        app.StopAsync().GetAwaiter().GetResult();
    }

    private async Task Handle(HttpContext ctx)
    {
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body);
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        received.Enqueue(new Received(ctx.Request.Method, ctx.Request.Path.Value ?? "", headers, body.ToArray()));

        if (!routes.TryGetValue((ctx.Request.Method, ctx.Request.Path.Value ?? ""), out var answer))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        using var give = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping.Token);
        try
        {
            await Task.Delay(answer.Silent ? Timeout.InfiniteTimeSpan : answer.Delay, give.Token);
        }
        catch (OperationCanceledException)
        {
            ctx.Abort();
            return;
        }
        ctx.Response.StatusCode = answer.Status;
        await ctx.Response.WriteAsync(answer.Body);
    }

    public void Dispose()
    {
        if (!stopping.IsCancellationRequested) Stop();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        stopping.Dispose();
    }
}
