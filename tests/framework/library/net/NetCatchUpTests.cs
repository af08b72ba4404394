using System.Diagnostics;
using KVT;

namespace Tests.Framework.Library;

/// <summary>
/// Eight nodes echoing checked numbers through a threaded server at the default pace, after the
/// server has fallen behind (its loop held while the nodes go on sending) or after they have had
/// nothing new to say: the round trips come back at once instead of growing.
/// </summary>
[Collection(RealTime.Name)]
public sealed class NetCatchUpTests : IDisposable
{
    private const int Nodes = 8;
    private static readonly TimeSpan Fast = TimeSpan.FromMilliseconds(50);
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    private EchoLoad WarmedUp(Net server)
    {
        var load = new EchoLoad(rig, server, Nodes);
        load.Run(20, 20);
        Assert.Equal(20, load.Least);
        return load;
    }

    private static string Slow(EchoLoad load, IEnumerable<(int Node, long Start, long At)> trips, long from) =>
        string.Join(", ", trips.Select(t => "node " + t.Node + ": " + Ms(load.Lag(t, from)) + " ms of " + Ms(Stopwatch.GetElapsedTime(t.Start, t.At))
            + " ms at +" + Ms(Stopwatch.GetElapsedTime(from, t.At)) + " ms"));

    private static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void AServerHeldForTwoSecondsWhileEightNodesSendIsBackUnder50msWithin200ms()
    {
        var server = rig.Server();
        var load = WarmedUp(server);

        // Every pass of the server takes its lock: holding it holds the server loop, and nothing of
        // the sockets is read meanwhile, while the nodes' loops go on sending their frames.
        long released;
        lock (server.SyncRoot)
        {
            Thread.Sleep(2000);
            released = Stopwatch.GetTimestamp();
            load.Resume();
        }
        load.Run(int.MaxValue, 1.2);

        // From 200 ms after the release on, no node waits 50 ms for an echo.
        long settled = released + Stopwatch.Frequency / 5;
        var after = load.Trips.Where(t => t.At >= settled).ToList();
        var slow = after.Where(t => load.Lag(t, settled) >= Fast);
        Assert.True(!slow.Any(), "round trips from 200 ms after the release on: " + Slow(load, slow, settled));
        for (int i = 0; i < Nodes; i++)
            Assert.True(after.Count(t => t.Node == i) >= 5, "node " + i + " made " + after.Count(t => t.Node == i) + " round trips from 200 ms after the release on");
        Assert.Empty(load.Faults);
    }

    [Fact]
    public void EightNodesIdleForThreeSecondsAreAnsweredWithin50ms()
    {
        var server = rig.Server();
        var load = WarmedUp(server);

        // Nothing new to say for 3 s: the loops go on exchanging the same numbers.
        Thread.Sleep(3000);
        long resumed = Stopwatch.GetTimestamp();
        load.Resume();
        load.Run(load.Least + 5, 10);

        Assert.Equal(25, load.Least);
        var slow = load.Trips.Where(t => load.Lag(t) >= Fast);
        Assert.True(!slow.Any(), "round trips after the idle time: " + Slow(load, slow, resumed));
        Assert.Empty(load.Faults);
    }
}
