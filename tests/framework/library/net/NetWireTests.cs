using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>The peer link's bytes on the wire, its registrations and its log, checked by raw sockets.</summary>
public sealed class NetWireTests : IDisposable
{
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("a", 0, "4B565430 00000000 61")]
    [InlineData("node-7", 0x01020304, "4B565430 01020304 6E6F64652D37")]
    [InlineData("né", -1, "4B565430 FFFFFFFF 6E3F")]
    public void ANodeSaysHelloAndSendsNoFrameBeforeItIsAccepted(string name, int mask, string hello)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var node = rig.Node(name, ((IPEndPoint)listener.LocalEndPoint!).Port, mask, net => net.Let(Net.SEND, 7, [1, 2, 3], 0, -1, -1));
        using var server = listener.Accept();
        server.ReceiveTimeout = 10_000;
        var expected = Convert.FromHexString(hello.Replace(" ", ""));
        var got = new byte[expected.Length];
        for (int n = 0; n < got.Length;) n += server.Receive(got, n, got.Length - n, SocketFlags.None);
        Assert.Equal(hello, Hex(got, expected.Length - 8));
        Assert.False(server.Poll(100_000, SelectMode.SelectRead), "a frame before ACCEPTED");

        server.Send([0x0A, 0xBB, 0x00, 0x00]);
        var frame = new byte[11];
        for (int n = 0; n < frame.Length;) n += server.Receive(frame, n, frame.Length - n, SocketFlags.None);
        Assert.Equal("0A010007 00000007 010203", Hex(frame, 3));
        NetRig.Until(() => NetRig.Accepted(node));
    }

    [Theory]
    [InlineData(0, 0x0A010004)]
    [InlineData(8, 0x0A01000C)]
    [InlineData(65531, 0x0A01FFFF)]
    public void TheServerAcceptsWithItsReplyAndSendsEachPacketAsAFrame(int n, int word)
    {
        var server = rig.Server(threaded: false);
        var data = Enumerable.Range(0, n).Select(i => (byte)(i * 7)).ToArray();
        server.Let(Net.SEND, -2, data, 0, n, -1);
        var peer = rig.Peer(server.port).Send(Peer.Hello("p"));
        NetRig.Passes(server, () => peer.Socket.Available >= 4 + 8 + n);

        Assert.Equal("0ABB0000", Convert.ToHexString(peer.Read(4)));
        var (w, code, payload) = peer.Frame();
        Assert.Equal((word, -2), (w, code));
        Assert.Equal(data, payload);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Pose
    {
        public int a;
        public short b;
        public byte c;
    }

    [Fact]
    public void RecordsGoOutAsTheirMemoryImageAndComeInInPlace()
    {
        var server = rig.Server(threaded: false);
        var pose = new StrongBox<Pose>(new Pose { a = 0x01020304, b = 0x0506, c = 7 });
        server.Let(Net.SEND, 9, pose, -1);
        var pair = new Msg[] { Msg.Of(1, 2), Msg.Of(3, 4) };
        server.Let(Net.READ, 10, pair, -1);
        var peer = rig.Peer(server.port).Send(Peer.Hello("p"));
        NetRig.Passes(server, () => peer.Socket.Available >= 4 + 16);
        peer.Read(4);
        Assert.Equal("0A01000C00000009040302010605" + "07", Convert.ToHexString(peer.Read(16))[..30]);

        // Changed in place under the lock, the record goes out as it is now.
        lock (server.SyncRoot) pose.Value.a = -1;
        NetRig.Passes(server, 2);
        while (peer.Socket.Available > 16) peer.Read(16);
        Assert.Equal("FFFFFFFF", Convert.ToHexString(peer.Frame().Payload)[..8]);

        // An array of records: their images back to back, read into the caller's array.
        var image = new byte[24];
        MemoryMarshal.AsBytes(new[] { Msg.Of(5, 6), Msg.Of(7, 8) }.AsSpan()).CopyTo(image);
        peer.Send(Peer.Frame(10, image));
        NetRig.Passes(server, () => pair[1].seq == 8);
        Assert.Equal((5, 6, true), (pair[0].node, pair[0].seq, pair[0].Valid));
    }

    [InlineArray(65532)]
    private struct TooLarge
    {
        private byte first;
    }

    [Fact]
    public void PayloadsThatWouldRunIntoTheOpBitsAreRefused()
    {
        var net = rig.Track(new Net());
        Assert.Equal(65531, net.Let(Net.SEND, 1, new byte[65531], 0, -1, -1).n);
        Assert.Throws<ArgumentOutOfRangeException>(() => net.Let(Net.SEND, 1, new byte[65532], 0, -1, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => net.Let(Net.SEND, 1, new byte[70000], 10, 65532, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => net.Let(Net.SEND, 1, new StrongBox<TooLarge>(), -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => net.Let(Net.SEND, 1, new Msg[5462], -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => net.Let(Net.SEND, 1, new byte[8], 1, -1, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => net.Let(Net.SEND, 1, new byte[8], 4, 5, -1));
        Assert.Equal(65531, net.packets[1].n);
    }

    [Fact]
    public void ALaterRegistrationReusesThePacketAndEndsItsBinding()
    {
        var net = rig.Track(new Net());
        var box = new StrongBox<Msg>(Msg.Of(1, 1));
        var p = net.Let(Net.SEND, 4, box, 7);
        Assert.Same(box, p.target);
        Assert.Same(p, net.Let(Net.SEND, 4, [9, 9], 0, -1, 3));
        Assert.Null(p.target);
        p.Update(Net.now());
        Assert.Equal((2, 3, (byte)9), (p.n, p.mask, p.buffer[0]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a\tb")]
    [InlineData("line\n")]
    [InlineData("\u0085x")]
    public void ANodeNameMustBePrintable(string name)
    {
        var net = rig.Track(new Net());
        Assert.Throws<ArgumentException>(() => net.AsNode(name, 0, "127.0.0.1", 1, false));
    }

    [Fact]
    public void ANodeNameHasAtMost248Characters()
    {
        var net = rig.Track(new Net());
        Assert.Throws<ArgumentException>(() => net.AsNode(new string('x', 249), 0, "127.0.0.1", 1, false));
        Assert.Throws<ArgumentException>(() => net.AsNode(new string('x', 247) + "😀", 0, "127.0.0.1", 1, false));
        Assert.False(net.AsNode(new string('x', 248), 0, "127.0.0.1", ClosedPort(), false));
        Assert.True(DebugLog.Contains("could not reach its server", LogLevel.Warning));
    }

    [Fact]
    public void TheLogStartsOverAfterLine100AndTakesLinesFromAnyThread()
    {
        for (int i = 0; i < 100; i++) Net.Log("x" + i);
        Assert.EndsWith("[99]: x99\n", Net.log.ToString());
        Net.Log("last");
        Assert.Equal("", Net.log.ToString());
        Net.Log("next");
        Assert.Equal("[0]: next\n", Net.log.ToString());

        Parallel.For(0, 4 * 101 - 1, _ => Net.Log("p"));
        Assert.Equal(0, Net.log_time);
        Assert.Equal("", Net.log.ToString());
    }

    [Fact]
    public void TheLocalAddressIsTheHostNamesFirstIPv4()
    {
        NetworkInfo.StandIn("voxlet", IPAddress.Parse("fe80::1"), IPAddress.Parse("10.0.0.7"), IPAddress.Parse("10.0.0.8"));
        Assert.Equal("10.0.0.7", Net.GetLocalIPAddress());
        Assert.Equal("10.0.0.7", new Net().ip);

        NetworkInfo.StandIn("voxlet", IPAddress.IPv6Loopback);
        Assert.Equal("Local IP Address Not Found!", Assert.Throws<InvalidOperationException>(Net.GetLocalIPAddress).Message);
        Assert.Throws<InvalidOperationException>(() => new Net());
    }

    [Fact]
    public void TheClockIsUtcTicks()
    {
        long before = DateTime.UtcNow.Ticks;
        long now = Net.now();
        Assert.InRange(now, before, DateTime.UtcNow.Ticks);
    }

    internal static int ClosedPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>"magic mask rest" in hexadecimal, the last part <paramref name="tail"/> bytes long.</summary>
    private static string Hex(byte[] bytes, int tail) =>
        Convert.ToHexString(bytes, 0, 4) + " " + Convert.ToHexString(bytes, 4, 4) + " " + Convert.ToHexString(bytes, 8, tail);
}
