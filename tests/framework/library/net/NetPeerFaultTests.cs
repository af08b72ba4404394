using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>
/// A threaded server with healthy nodes echoing checked numbers, while raw sockets misbehave, stall
/// or crowd it: the server lives, the others go on (quickly), and no exception escapes a thread.
/// </summary>
[Collection(RealTime.Name)]
public sealed class NetPeerFaultTests : IDisposable
{
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The pace of the crowded tests: a pass every millisecond rather than every tenth, so that nine
    /// loops on a busy machine are not starved by their own sends; the faults do not depend on it.
    /// </summary>
    private static void Paced(Net net) => net.PassInterval = TimeSpan.FromMilliseconds(1);

    [Theory]
    [InlineData("ACCEPTED sent to the server")]
    [InlineData("a data frame shorter than its code")]
    [InlineData("garbage behind the handshake")]
    [InlineData("garbage for a handshake")]
    [InlineData("a split handshake with frames right behind")]
    [InlineData("a takeover from another address")]
    public void AMisbehavingPeerEndsNeitherTheServerNorTheOthers(string how)
    {
        var server = rig.Server();
        var load = new EchoLoad(rig, server, 2);
        load.Run(20, 10);
        Assert.Equal(20, load.Least);

        var random = new System.Random(17);
        byte[] Garbage(int n)
        {
            var bytes = new byte[n];
            random.NextBytes(bytes);
            return bytes;
        }
        var peer = rig.Peer(server.port, how.Contains("takeover", StringComparison.Ordinal) ? "127.0.0.2" : "127.0.0.1");
        switch (how)
        {
            case "ACCEPTED sent to the server":
                peer.Send(Peer.Hello("m"), Peer.Word((int)Net.Op.ACCEPTED));
                Assert.True(peer.ClosesWithin(10));
                Assert.True(DebugLog.Contains("sent ACCEPTED, which only a server sends", LogLevel.Warning));
                break;
            case "a data frame shorter than its code":
                peer.Send(Peer.Hello("m"), Peer.Word((int)Net.Op.PACKET_UPDATE | 3), Garbage(64));
                Assert.True(peer.ClosesWithin(10));
                Assert.True(DebugLog.Contains("sent a data frame too short to hold its code", LogLevel.Warning));
                break;
            case "garbage behind the handshake":
                peer.Send(Peer.Hello("m"), Peer.Frame(999, []));
                for (int i = 0; i < 50; i++) peer.Send(Garbage(1000));
                load.Run(load.Least + 20, 10);
                break;
            case "garbage for a handshake":
                peer.Send(Garbage(300));
                Assert.True(peer.ClosesWithin(10));
                break;
            case "a split handshake with frames right behind":
                // The name ends at the first frame's op word, not by the quiet gap: so it is gathered
                // whole across the reads however long the pauses between them take on a busy machine.
                lock (server.SyncRoot)
                {
                    server.HandshakeGap = TimeSpan.FromDays(1);
                    server.HandshakeTimeout = TimeSpan.FromDays(1);
                }
                peer.Send("KV"u8.ToArray());
                Thread.Sleep(5);
                peer.Send([.. "T0"u8, 0, 0, 0, 9, .. "sp"u8]);
                Thread.Sleep(5);
                var behind = server.Let(Net.READ, 555, new byte[2], 0, -1, -1);
                peer.Send([.. "lit"u8, .. Peer.Frame(999, [1, 2]), .. Peer.Frame(555, [3, 4])]);
                Assert.Equal((int)Net.Op.ACCEPTED, Maths.PACK4(peer.Read(4), 0));
                NetRig.Until(() => NetRig.Record(server, "split") is { mask: 9 });
                NetRig.Until(() =>
                {
                    lock (server.SyncRoot) return behind.buffer[1] == 4;
                });
                break;
            case "a takeover from another address":
                var stream = NetRig.Record(server, "n0")!.stream;
                peer.Send(Peer.Hello("n0"), Peer.Frame(999, []));
                Assert.True(peer.ClosesWithin(10));
                Assert.Same(stream, NetRig.Record(server, "n0")!.stream);
                break;
        }
        load.GoesOn(50);
    }

    [Fact]
    public void TwoThousandNamesFillTheTableToItsBoundAndTheRestAreRefused()
    {
        var server = rig.Server();
        var load = new EchoLoad(rig, server, 2);
        load.Run(5, 10);
        int accepted = 0, refused = 0;
        for (int batch = 0; batch < 20; batch++)
        {
            var crowd = Enumerable.Range(batch * 100, 100).Select(i => new Peer(server.port).Send(Peer.Hello("x" + i), Peer.Frame(999, []))).ToList();
            foreach (var peer in crowd)
            {
                using (peer)
                {
                    try
                    {
                        Assert.Equal((int)Net.Op.ACCEPTED, Maths.PACK4(peer.Read(4), 0));
                        accepted++;
                    }
                    catch (Exception e) when (e is EndOfStreamException or System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionReset })
                    {
                        refused++;
                    }
                }
            }
        }
        Assert.Equal((1024 - 2, 2000 - 1022), (accepted, refused));
        lock (server.SyncRoot) Assert.Equal(1024, server.nodes.Count);
        load.GoesOn(20);
    }

    [Fact]
    public void PeersThatStallAreClosedByTheirBoundsWhileTheOthersRoundTripUnder50ms()
    {
        var bound = TimeSpan.FromMilliseconds(300);
        var server = rig.Server(setup: s =>
        {
            Paced(s);
            s.HandshakeTimeout = bound;
            s.FrameTimeout = bound;
        });
        // The echo packet carries 60 KiB: the numbers, then the rest of 5,120 records.
        var load = new EchoLoad(rig, server, 2, records: 5120, setup: Paced);
        load.Run(10, 10);
        Assert.Equal(10, load.Least);
        load.Trips.Clear();

        var silent = rig.Peer(server.port);
        var halfway = rig.Peer(server.port).Send(Peer.Hello("halfway"), Peer.Frame(999, new byte[100])[..50]);
        var deaf = rig.Peer(server.port).Send(Peer.Hello("deaf"), Peer.Frame(999, []));
        var sink = new byte[1 << 16];
        bool silentClosed = false, halfwayClosed = false;
        bool DeafClosed() => Peer.IsClosed(NetRig.Record(server, "deaf")?.socket);
        var clock = Stopwatch.StartNew();
        // At least 1.5 s, and on a busy machine until the bounds have closed the three and every node
        // has made 50 round trips (at most 10 s): what is checked is the round trips meanwhile.
        load.Run(int.MaxValue, 10, () =>
        {
            silentClosed |= Drained(silent);
            halfwayClosed |= Drained(halfway);
        }, until: () => clock.Elapsed.TotalSeconds >= 1.5 && silentClosed && halfwayClosed && load.Least > 50 && DeafClosed());
        bool Drained(Peer peer)
        {
            try
            {
                while (peer.Socket.Available > 0) peer.Socket.Receive(sink);
                return peer.Socket.Poll(0, System.Net.Sockets.SelectMode.SelectRead) && peer.Socket.Receive(sink) == 0;
            }
            catch (System.Net.Sockets.SocketException)
            {
                return true;
            }
        }

        Assert.True(silentClosed, "the silent peer is closed by the handshake's bound");
        Assert.True(halfwayClosed, "the peer that stopped half-way through a frame is closed by the frame's bound");
        Assert.True(DeafClosed(), "the peer that never reads is closed by the output bound");
        Assert.True(DebugLog.Contains("has not taken", LogLevel.Warning));
        Assert.True(load.Worst < TimeSpan.FromMilliseconds(50), "a round trip took " + load.Worst.TotalMilliseconds + " ms");
        Assert.True(load.Least > 50, "only " + load.Least + " round trips in " + clock.Elapsed.TotalSeconds + " s");
        Assert.Empty(load.Faults);
    }

    /// <summary>A timer that runs a thousand times fast: to a loop on it, every pass takes longer than the pace.</summary>
    private sealed class RushingClock : TimeProvider
    {
        public override long GetTimestamp() => Stopwatch.GetTimestamp() * 1000;

        public override long TimestampFrequency => Stopwatch.Frequency;
    }

    [Theory]
    [InlineData("server")]
    [InlineData("node")]
    public void ALoopWhosePassesAllComeLateStillSends(string side)
    {
        void Packets(Net net) => net.Let(Net.SEND, 3, [1, 2, 3], 0, -1, -1);
        (int Word, int Code, byte[] Payload) frame;
        if (side == "server")
        {
            var server = rig.Server(clock: new RushingClock(), setup: s =>
            {
                Packets(s);
                s.HandshakeTimeout = TimeSpan.FromDays(1);
            });
            var peer = rig.Peer(server.port).Send(Peer.Hello("late"));
            Assert.Equal((int)Net.Op.ACCEPTED, Maths.PACK4(peer.Read(4), 0));
            frame = peer.Frame();
        }
        else
        {
            using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen();
            rig.Node("late", ((IPEndPoint)listener.LocalEndPoint!).Port, setup: Packets, clock: new RushingClock());
            using var server = listener.Accept();
            server.ReceiveTimeout = 10_000;
            server.Send(Peer.Word((int)Net.Op.ACCEPTED));
            var bytes = new byte[8 + 4 + 11];
            for (int got = 0; got < bytes.Length;) got += server.Receive(bytes, got, bytes.Length - got, SocketFlags.None);
            frame = (Maths.PACK4(bytes, 12), Maths.PACK4(bytes, 16), bytes[20..]);
        }
        Assert.Equal((0x0A010007, 3, "010203"), (frame.Word, frame.Code, Convert.ToHexString(frame.Payload)));
    }

    [Fact]
    public void EightNodesEchoAThousandMessagesEachInOrder()
    {
        var server = rig.Server(setup: Paced);
        var load = new EchoLoad(rig, server, 8, setup: Paced);
        var clock = Stopwatch.StartNew();
        load.Run(1000, 60);
        Assert.Empty(load.Faults);
        Assert.True(load.Least == 1000, "only " + load.Least + " messages of every node in " + clock.Elapsed.TotalSeconds + " s");
    }
}
