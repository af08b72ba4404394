using System.Diagnostics;
using System.Net;
using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>Starting and closing both sides, threaded and driven by the caller.</summary>
public sealed class NetLifecycleTests : IDisposable
{
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void CloseEndsTheLoopsAndEveryConnectionWithinASecondAndFreesThePort()
    {
        var server = rig.Server();
        var load = new EchoLoad(rig, server, 1);
        load.Run(3, 10);
        var peer = rig.Peer(server.port).Send(Peer.Hello("raw"), Peer.Frame(999, []));
        Assert.Equal((int)Net.Op.ACCEPTED, Maths.PACK4(peer.Read(4), 0));
        var serving = server.server_thread!;

        var clock = Stopwatch.StartNew();
        server.Close();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), "Close took " + clock.Elapsed);
        Assert.False(serving.IsAlive);
        Assert.True(peer.ClosesWithin(10));
        Assert.All(server.nodes.Values, record => Assert.True(Peer.IsClosed(record.socket)));

        // The node notices that its server has gone, and stays down: it does not reconnect by itself.
        var node = load.Node(0);
        NetRig.Until(() =>
        {
            lock (node.SyncRoot) return node.node!.last_disconnection != 0;
        });

        Assert.True(server.AsServer(server.port, true, IPAddress.Loopback));
        NetRig.Until(() => NetRig.Record(server, "n0") is { last_disconnection: not 0 });
        var again = rig.Node("again", server.port);
        NetRig.Until(() => NetRig.Accepted(again));
        Assert.NotEqual(0, NetRig.Record(server, "n0")!.last_disconnection);
    }

    [Fact]
    public void ANodeThatCannotReachItsServerEndsItsThreadWithALine()
    {
        var node = rig.Node("lonely", NetWireTests.ClosedPort());
        var thread = node.client_thread!;
        NetRig.Until(() => !thread.IsAlive);
        Assert.True(DebugLog.Contains("Net: node lonely could not reach its server at 127.0.0.1:", LogLevel.Warning));
        Assert.Null(node.socket);
    }

    [Fact]
    public void TheDrivenFormsExchangeAsTheThreadedOnesDo()
    {
        var server = rig.Server(threaded: false);
        var from = server.Let(Net.READ, 1, new byte[4], 0, -1, -1);
        server.Let(Net.SEND, 2, [5, 6], 0, -1, -1);
        var node = rig.Node("driven", server.port, threaded: false, setup: n =>
        {
            n.Let(Net.SEND, 1, [1, 2, 3, 4], 0, -1, -1);
            n.Let(Net.READ, 2, new byte[2], 0, -1, -1);
        });
        var stream = node.node!.stream;
        Assert.NotNull(stream);
        for (int i = 0; i < 2000 && (from.buffer[3] != 4 || node.packets[2].buffer[1] != 6); i++)
        {
            server.ListenAsServer();
            node.Communication(stream, Net.now(), true);
            Thread.Sleep(i < 10 ? 0 : 1);
        }
        Assert.Equal([1, 2, 3, 4], from.buffer[..4]);
        Assert.Equal([5, 6], node.packets[2].buffer[..2]);
        Assert.True(NetRig.Accepted(node));
        Assert.Throws<ArgumentException>(() => node.Communication(new MemoryStream(), 0, true));
        Assert.Throws<InvalidOperationException>(() => node.AsNode("driven", 0, "127.0.0.1", server.port, false));
        Assert.Throws<InvalidOperationException>(() => server.AsServer(0));
    }
}
