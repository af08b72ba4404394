#pragma warning disable SYSLIB0011 // the runtime's formatter writes a foreign peer's bytes and reads ours
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>Object packets: one object graph of the allow-list, as a length word and at most 4096 bytes of records.</summary>
public sealed class NetObjectTests : IDisposable
{
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Home and away, with a list that holds away twice, enums, and a cycle back home.</summary>
    private static Trip Graph()
    {
        var home = new Trip { name = "home", weather = Weather.Snow, days = [1, 2] };
        var away = new Trip { name = "away", back = home, weather = Weather.Rain };
        home.legs.Add(away);
        home.legs.Add(away);
        return home;
    }

    private static byte[] Records(object graph) => NrbfObjects.Serialize(graph, new Editors.VersionDeserializationBinder());

    private static byte[] ObjectFrame(int code, byte[] records) => Peer.Frame(code, [.. Peer.Word(records.Length), .. records]);

    private static object? Target(Net net, int code)
    {
        lock (net.SyncRoot) return net.packets[code].target;
    }

    [Fact]
    public void AGraphWithAListAndAnEnumGoesFromANodeToTheServerAndBack()
    {
        var server = rig.Server(setup: s => s.Serialize(Net.READ, 50, null, -1));
        var trip = Graph();
        var node = rig.Node("traveller", server.port, setup: n =>
        {
            n.Serialize(Net.SEND, 50, trip, -1);
            n.Serialize(Net.READ, 51, null, -1);
        });
        NetRig.Until(() => Target(server, 50) is Trip);
        var got = (Trip)Target(server, 50)!;
        Assert.NotSame(trip, got);
        Assert.Equal(("home", Weather.Snow, 2, "away", Weather.Rain), (got.name, got.weather, got.legs.Count, got.legs[0].name, got.legs[0].weather));
        Assert.Same(got.legs[0], got.legs[1]);
        Assert.Same(got, got.legs[0].back);

        // The same payload on every pass leaves the object that came as it is.
        Thread.Sleep(30);
        Assert.Same(got, Target(server, 50));

        lock (server.SyncRoot)
        {
            got.name = "there";
            server.Serialize(Net.SEND, 51, got, -1);
        }
        NetRig.Until(() => Target(node, 51) is Trip { name: "there", legs: [{ weather: Weather.Rain }, _] });

        // A later registration sends the object as it is then.
        lock (node.SyncRoot)
        {
            trip.weather = Weather.Sun;
            node.Serialize(Net.SEND, 50, trip, -1);
        }
        NetRig.Until(() => Target(server, 50) is Trip { weather: Weather.Sun });
    }

    [Fact]
    public void AnObjectPayloadIsALengthWordAndTheGraphsRecordsWhichTheRuntimesFormatterReads()
    {
        var server = rig.Server(threaded: false);
        var trip = Graph();
        var p = server.Serialize(Net.SEND, 9, trip, 5);
        Assert.Equal((-1, 0, 5, Net.SEND), (p.n, p.s, p.mask, p.direction));
        Assert.Same(trip, p.target);
        var peer = rig.Peer(server.port).Send(Peer.Hello("p"), Peer.Frame(999, []));
        NetRig.Passes(server, () => peer.Socket.Available >= 4 + 8);
        Assert.Equal((int)Net.Op.ACCEPTED, Maths.PACK4(peer.Read(4), 0));

        var (word, code, payload) = peer.Frame();
        var records = Records(trip);
        Assert.Equal((0x0A010000 | (4 + records.Length + 4), 9, records.Length), (word, code, Maths.PACK4(payload, 0)));
        Assert.Equal(records, payload[4..]);
        var theirs = (Trip)new BinaryFormatter().Deserialize(new MemoryStream(payload[4..]));
        Assert.Equal(("home", Weather.Rain), (theirs.name, theirs.legs[1].weather));

        // Called on a stream of the caller's, the packet writes and reads the same payload.
        var written = new MemoryStream();
        p.Serialize(written);
        Assert.Equal(payload, written.ToArray());
        var back = server.Serialize(Net.READ, 10, null, -1);
        back.Deserialize(new MemoryStream(payload));
        Assert.Equal("away", Assert.IsType<Trip>(back.target).legs[0].name);
        Assert.Throws<InvalidOperationException>(() => new Net.Packet().Deserialize(new MemoryStream(payload)));

        // A stream that denies access is only noted.
        p.Serialize(new Forbidden());
        back.Deserialize(new Forbidden());
        Assert.Equal(2, DebugLog.Entries.Count(e => e.Message == "Exception streaming and Serializing on Net"));
    }

    private sealed class Forbidden : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new UnauthorizedAccessException();

        public override int Read(byte[] buffer, int offset, int count) => throw new UnauthorizedAccessException();
    }

    [Theory]
    [InlineData("self-restoring")]
    [InlineData("runtime")]
    public void APeerSendingATypeOutsideTheAllowListIsRefusedAndTheConnectionsGoOn(string kind)
    {
        var server = rig.Server(setup: s => s.Serialize(Net.READ, 50, null, -1));
        var load = new EchoLoad(rig, server, 2);
        load.Run(10, 10);
        object foreign = kind == "runtime" ? new Dictionary<string, int> { ["a"] = 1 } : new object[] { new SelfRestoring() };
        var bytes = new MemoryStream();
        new BinaryFormatter().Serialize(bytes, foreign);
        SelfRestoring.Ran = false;

        var peer = rig.Peer(server.port).Send(Peer.Hello("foreign"), ObjectFrame(50, bytes.ToArray()));
        Assert.Equal((int)Net.Op.ACCEPTED, Maths.PACK4(peer.Read(4), 0));
        NetRig.Until(() => DebugLog.Contains("Net: node foreign (127.0.0.1:", LogLevel.Warning)
            && DebugLog.Contains(") sent object packet 50 that was not taken: ", LogLevel.Warning));
        Assert.False(SelfRestoring.Ran);
        Assert.Null(Target(server, 50));

        peer.Send(ObjectFrame(50, Records(Graph())));
        NetRig.Until(() => Target(server, 50) is Trip);
        load.GoesOn(20);
    }

    public static TheoryData<string, byte[], string> BadPayloads => new()
    {
        { "a negative length", [.. Peer.Word(-1), 1, 2, 3], "an object payload of -1 bytes; it holds 0 to 4096" },
        { "a length over 4096", [.. Peer.Word(4097), .. new byte[4097]], "an object payload of 4097 bytes; it holds 0 to 4096" },
        { "a length past its frame", [.. Peer.Word(10), 1, 2, 3, 4, 5], "an object payload of 10 bytes in a frame of 9" },
        { "no length word", [1, 2], "an object payload starts with its length word; the frame holds 2 bytes" },
        { "no records", [.. Peer.Word(3), 1, 2, 3], "unreadable stream: " },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void ABadObjectPayloadIsReportedAndSkippedWholeAndTheNextIsTaken(string what, byte[] payload, string reason)
    {
        var server = rig.Server(threaded: false);
        var p = server.Serialize(Net.READ, 50, null, -1);
        rig.Peer(server.port).Send(Peer.Hello("b"), Peer.Frame(50, payload), ObjectFrame(50, Records(Graph())));
        NetRig.Passes(server, () => p.target is Trip);
        Assert.True(DebugLog.Contains("sent object packet 50 that was not taken: " + reason, LogLevel.Warning), what);
    }

    [Fact]
    public void AnObjectTakesAtMost4096BytesAndALargerOneGoesBackToTheCaller()
    {
        var server = rig.Server(threaded: false);
        int overhead = Records(Array.Empty<byte>()).Length;
        var fits = new byte[4096 - overhead];
        var tooLarge = new byte[4097 - overhead];
        var p = server.Serialize(Net.SEND, 9, fits, -1);
        var e = Assert.Throws<SerializationException>(() => server.Serialize(Net.SEND, 9, tooLarge, -1));
        Assert.Equal("the graph takes more than 4096 bytes", e.Message);
        Assert.Same(fits, p.target);
        Assert.Throws<SerializationException>(() => server.Serialize(Net.SEND, 10, null, -1));
        Assert.Throws<SerializationException>(() => server.Serialize(Net.SEND, 10, new NotMarked(), -1));

        // The largest object goes out whole, and comes in whole.
        var peer = rig.Peer(server.port).Send(Peer.Hello("big"), Peer.Frame(999, []));
        NetRig.Passes(server, () => peer.Socket.Available >= 4 + 8 + 4 + 4096);
        peer.Read(4);
        var (word, _, payload) = peer.Frame();
        Assert.Equal((0x0A011008, 4096), (word, Maths.PACK4(payload, 0)));
        var back = server.Serialize(Net.READ, 11, null, -1);
        peer.Send(Peer.Frame(11, payload));
        NetRig.Passes(server, () => back.target is byte[]);
        Assert.Equal(fits.Length, ((byte[])back.target!).Length);

        // Called directly, the packet refuses the same.
        p.target = tooLarge;
        Assert.Throws<SerializationException>(() => p.Serialize(new MemoryStream()));
        foreach (var word2 in new[] { -1, 4097, int.MinValue })
        {
            var refused = Assert.Throws<SerializationException>(() => back.Deserialize(new MemoryStream([.. Peer.Word(word2), .. new byte[4097]])));
            Assert.Equal("an object payload of " + word2 + " bytes; it holds 0 to 4096", refused.Message);
        }
        Assert.Equal(fits.Length, ((byte[])back.target!).Length);
    }

    [Fact]
    public void ThePeerLinksBinderIsTheAllowListOfObjectFiles()
    {
        var net = new Net.VersionDeserializationBinder();
        var files = new Editors.VersionDeserializationBinder();
        Assert.Same(files.Anchor, net.Anchor);
        (string Name, Type? Bound)[] names =
        [
            ("Tests.Framework.Library.Trip", typeof(Trip)),
            ("Tests.Framework.Library.Weather", typeof(Weather)),
            ("System.Collections.Generic.List`1[[Tests.Framework.Library.Trip, Tests]]", typeof(List<Trip>)),
            ("Tests.Framework.Library.SelfRestoring", null),
            ("Tests.Framework.Library.NotMarked", null),
            ("System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]]", null),
            ("System.Diagnostics.Process", null),
        ];
        foreach (var (name, bound) in names)
        {
            Assert.Equal(bound, net.BindToType("Another, Version=9.9.9.9", name));
            Assert.Equal(files.BindToType("Another, Version=9.9.9.9", name), net.BindToType("Another, Version=9.9.9.9", name));
        }
        Assert.Null(net.BindToType("", "Tests.Framework.Library.Trip"));
    }
}
