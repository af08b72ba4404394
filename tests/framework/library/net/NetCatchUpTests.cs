using System.Diagnostics;
using KVT;

namespace Tests.Framework.Library;

/// <summary>
/// Eight nodes echoing checked numbers through a threaded server at the default pace, after the
/// server has fallen behind (its loop held while the nodes go on sending) or after they have had
/// nothing new to say: the round trips come back at once instead of growing.
/// </summary>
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

    private static string Slow(IEnumerable<(int Node, long At, TimeSpan Took)> trips, long from) =>
        string.Join(", ", trips.Select(t => "node " + t.Node + ": " + t.Took.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)
            + " ms at +" + Stopwatch.GetElapsedTime(from, t.At).TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms"));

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

        long settled = released + Stopwatch.Frequency / 5;
        var after = load.Trips.Where(t => t.At >= settled).ToList();
        var slow = after.Where(t => t.Took >= Fast);
        Assert.True(!slow.Any(), "round trips from 200 ms after the release on: " + Slow(slow, released));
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
        var slow = load.Trips.Where(t => t.Took >= Fast);
        Assert.True(!slow.Any(), "round trips after the idle time: " + Slow(slow, resumed));
        Assert.Empty(load.Faults);
    }
}
