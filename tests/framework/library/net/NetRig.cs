using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>
/// Peer links on the loopback: servers and nodes it closes at the end (checking that their threads
/// have stopped), raw test sockets that speak the wire by hand, and a watch on exceptions that
/// escape any thread. The host name stands in as "voxlet" at 192.168.4.20.
/// </summary>
internal sealed class NetRig : IDisposable
{
    private readonly HostHarness host = new(() => NetworkInfo.StandIn("voxlet", IPAddress.Parse("192.168.4.20")));
    private readonly List<Net> nets = [];
    private readonly List<Peer> peers = [];
    private readonly ConcurrentQueue<string> escaped = new();

    public NetRig() => AppDomain.CurrentDomain.UnhandledException += Escaped;

    private void Escaped(object sender, UnhandledExceptionEventArgs e) => escaped.Enqueue(e.ExceptionObject.ToString() ?? "?");

    /// <summary>A server on a free loopback port; threaded, or driven by the test's passes.</summary>
    public Net Server(bool threaded = true, TimeProvider? clock = null, Action<Net>? setup = null)
    {
        var net = Track(new Net(clock));
        setup?.Invoke(net);
        net.AsServer(0, threaded, IPAddress.Loopback);
        return net;
    }

    /// <summary>A node of the server at <paramref name="port"/>, its packets registered by <paramref name="setup"/> first.</summary>
    public Net Node(string name, int port, int mask = 0, Action<Net>? setup = null, bool threaded = true, TimeProvider? clock = null)
    {
        var net = Track(new Net(clock));
        setup?.Invoke(net);
        Assert.True(net.AsNode(name, mask, "127.0.0.1", port, threaded));
        return net;
    }

    public Net Track(Net net)
    {
        nets.Add(net);
        return net;
    }

    public Peer Peer(int port, string from = "127.0.0.1")
    {
        var peer = new Peer(port, from);
        peers.Add(peer);
        return peer;
    }

    /// <summary>Whether the node's own record has been accepted (read under the node's lock).</summary>
    public static bool Accepted(Net node)
    {
        lock (node.SyncRoot) return node.node is { accepted: true };
    }

    public static Net.Node? Record(Net server, string name)
    {
        lock (server.SyncRoot) return server.nodes.GetValueOrDefault(name);
    }

    /// <summary>Polls until the condition holds, failing with the description after the time.</summary>
    public static void Until(Func<bool> condition, double seconds = 10, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail("not within " + seconds + " s: " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs passes of a non-threaded server until the condition holds (at most 2,000 passes).</summary>
    public static void Passes(Net server, Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        for (int i = 0; i < 2000; i++)
        {
            server.ListenAsServer();
            if (condition()) return;
            Thread.Sleep(i < 50 ? 0 : 1);
        }
        Assert.Fail("not within 2,000 passes: " + what);
    }

    public static void Passes(Net server, int count)
    {
        for (int i = 0; i < count; i++) server.ListenAsServer();
    }

    public void Dispose()
    {
        foreach (var peer in peers) peer.Dispose();
        var clock = Stopwatch.StartNew();
        foreach (var net in nets)
        {
            var loops = new[] { net.server_thread, net.client_thread };
            var started = clock.Elapsed;
            net.Close();
            Assert.True(clock.Elapsed - started < TimeSpan.FromSeconds(1.5), "Close took " + (clock.Elapsed - started));
            foreach (var loop in loops) Assert.False(loop?.IsAlive ?? false, loop?.Name + " is still running");
            Assert.Null(net.server);
            foreach (var record in net.nodes.Values) Assert.True(global::Tests.Framework.Library.Peer.IsClosed(record.socket), record.name + "'s socket is open");
        }
        AppDomain.CurrentDomain.UnhandledException -= Escaped;
        host.Dispose();
        Assert.Empty(escaped);
    }
}

/// <summary>A raw test socket that speaks the wire by hand; reads and writes wait at most 10 s.</summary>
internal sealed class Peer : IDisposable
{
    public readonly Socket Socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10_000, SendTimeout = 10_000 };

    public Peer(int port, string from = "127.0.0.1")
    {
        Socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        Socket.Connect(IPAddress.Loopback, port);
    }

    public Peer Send(params byte[][] parts)
    {
        foreach (var part in parts) Socket.Send(part);
        return this;
    }

    /// <summary>Exactly n bytes.</summary>
    /// <exception cref="EndOfStreamException">The connection closed first.</exception>
    public byte[] Read(int n)
    {
        var bytes = new byte[n];
        for (int got = 0; got < n;)
        {
            int k = Socket.Receive(bytes, got, n - got, SocketFlags.None);
            if (k == 0) throw new EndOfStreamException("closed after " + got + " of " + n + " bytes");
            got += k;
        }
        return bytes;
    }

    /// <summary>Reads one whole frame: its op word, its code and its payload.</summary>
    public (int Word, int Code, byte[] Payload) Frame()
    {
        int word = Maths.PACK4(Read(4), 0);
        int code = Maths.PACK4(Read(4), 0);
        return (word, code, Read((word & 0xFFFF) - 4));
    }

    /// <summary>Whether the other side closes the connection within the time; what arrives meanwhile is dropped.</summary>
    public bool ClosesWithin(double seconds, Action? meanwhile = null)
    {
        var clock = Stopwatch.StartNew();
        var sink = new byte[65536];
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            meanwhile?.Invoke();
            if (!Socket.Poll(1000, SelectMode.SelectRead)) continue;
            try
            {
                if (Socket.Receive(sink) == 0) return true;
            }
            catch (SocketException)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether nothing arrives within the time.</summary>
    public bool QuietFor(double seconds) => !Socket.Poll((int)(seconds * 1e6), SelectMode.SelectRead);

    public static bool IsClosed(Socket? socket)
    {
        if (socket is null) return true;
        try
        {
            _ = socket.Available;
            return false;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    public static byte[] Word(int word)
    {
        var bytes = new byte[4];
        Maths.UNPACK4(word, bytes, 0);
        return bytes;
    }

    public static byte[] Hello(string name, int mask = 0) => [.. "KVT0"u8, .. Word(mask), .. System.Text.Encoding.ASCII.GetBytes(name)];

    public static byte[] Frame(int code, byte[] payload) => [.. Word((int)Net.Op.PACKET_UPDATE | (payload.Length + 4)), .. Word(code), .. payload];

    public void Dispose() => Socket.Dispose();
}

/// <summary>A clock that moves only when told: UTC and the monotonic timer together.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long utc = new DateTime(2025, 3, 1, 8, 0, 0, DateTimeKind.Utc).Ticks;
    private long mono = 1;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref utc), TimeSpan.Zero);

    public override long GetTimestamp() => Interlocked.Read(ref mono);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public long UtcTicks => Interlocked.Read(ref utc);

    public void Advance(TimeSpan span)
    {
        Interlocked.Add(ref utc, span.Ticks);
        Interlocked.Add(ref mono, span.Ticks);
    }
}

/// <summary>A checked message: a node, its sequence number and a check over both.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Msg
{
    public int node, seq, check;

    public static Msg Of(int node, int seq) => new() { node = node, seq = seq, check = Check(node, seq) };

    public readonly bool Blank => node == 0 && seq == 0 && check == 0;

    public readonly bool Valid => check == Check(node, seq);

    private static int Check(int node, int seq) => unchecked(node * 7919 ^ seq * 31 ^ 0x5A5A5A5);
}

/// <summary>
/// Nodes that each send a sequence number to the server and move to the next only once the server
/// has echoed the last: the server's packet 200 carries every node's last number (and, when it is
/// made long, a large payload behind them). The test thread plays both ends between the passes.
/// </summary>
internal sealed class EchoLoad
{
    public const int Echo = 200;

    private readonly Net server;
    private readonly StrongBox<Msg>[] received;
    private readonly Msg[] echoed;
    private readonly int[] seen;
    private readonly Net[] nodes;
    private readonly StrongBox<Msg>[] sent;
    private readonly Msg[][] echoes;
    private readonly long[] since;
    public readonly List<string> Faults = [];
    public int RoundTrips;

    /// <summary>Every round trip after the first of each node: the node, when its number was sent and when its echo was seen (<see cref="Stopwatch"/> timestamps).</summary>
    public readonly List<(int Node, long Start, long At)> Trips = [];

    // When the test's loop or a thread that wakes every millisecond ran, in order: a wide gap is time
    // in which the machine ran neither of this process's threads, which no link can answer within.
    private readonly List<long> beats = new(1 << 15);

    /// <param name="records">Records of the echo packet (12 bytes each); more than the nodes make it long.</param>
    public EchoLoad(NetRig rig, Net server, int count, int records = 0, string prefix = "n", Action<Net>? setup = null)
    {
        setup ??= _ => { };
        this.server = server;
        records = Math.Max(records, count);
        received = [.. Enumerable.Range(0, count).Select(_ => new StrongBox<Msg>())];
        echoed = new Msg[records];
        seen = new int[count];
        lock (server.SyncRoot)
        {
            for (int i = 0; i < count; i++) server.Let(Net.READ, 100 + i, received[i], -1);
            server.Let(Net.SEND, Echo, echoed, -1);
        }
        sent = [.. Enumerable.Range(0, count).Select(i => new StrongBox<Msg>(Msg.Of(i, 1)))];
        echoes = [.. Enumerable.Range(0, count).Select(_ => new Msg[records])];
        since = new long[count];
        nodes = [.. Enumerable.Range(0, count).Select(i => rig.Node(prefix + i, server.port, i, net =>
        {
            net.Let(Net.SEND, 100 + i, sent[i], -1);
            net.Let(Net.READ, Echo, echoes[i], -1);
            setup(net);
        }))];
        for (int i = 0; i < count; i++) since[i] = Stopwatch.GetTimestamp();
    }

    public Net Node(int i) => nodes[i];

    /// <summary>Times the numbers in flight from now on, as if they had just been sent (after a pause of the test's own).</summary>
    public void Resume()
    {
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < since.Length; i++) since[i] = now;
        Trips.Clear();
    }

    /// <summary>The last number each node has had echoed.</summary>
    public int Done(int i) => sent[i].Value.seq - 1;

    /// <summary>Plays both ends until every node has had <paramref name="messages"/> numbers echoed, or <paramref name="until"/> holds, or the time is up.</summary>
    public void Run(int messages, double seconds, Action? meanwhile = null, Func<bool>? until = null)
    {
        // Between two runs the test does its own things: no stall.
        lock (beats) beats.Add(Apart);
        bool stopping = false;
        var heart = new Thread(() =>
        {
            while (!Volatile.Read(ref stopping))
            {
                Beat();
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "heartbeat" };
        heart.Start();
        try
        {
            var clock = Stopwatch.StartNew();
            while (Enumerable.Range(0, nodes.Length).Any(i => Done(i) < messages) && clock.Elapsed.TotalSeconds < seconds && until?.Invoke() != true)
            {
                Beat();
                Step(messages);
                meanwhile?.Invoke();
                Thread.Sleep(1);
            }
        }
        finally
        {
            Volatile.Write(ref stopping, true);
            heart.Join();
        }
    }

    /// <summary>
    /// How long a round trip took from <paramref name="from"/> (or its start, when later) on, less the
    /// widest stretch in it in which the machine ran neither the test's loop nor its heartbeat (beyond
    /// the millisecond each sleeps): the link's own part of the wait, on a busy machine too.
    /// </summary>
    public TimeSpan Lag((int Node, long Start, long At) trip, long from = long.MinValue)
    {
        long start = Math.Max(trip.Start, from);
        if (start >= trip.At) return TimeSpan.Zero;
        long stall = Widest(start, trip.At) - Stopwatch.Frequency / 1000;
        return Stopwatch.GetElapsedTime(start, trip.At) - TimeSpan.FromSeconds(Math.Max(0, stall) / (double)Stopwatch.Frequency);
    }

    private const long Apart = long.MinValue;

    private void Beat()
    {
        lock (beats) beats.Add(Stopwatch.GetTimestamp());
    }

    private long Widest(long from, long to)
    {
        long widest = 0;
        for (int k = 1; k < beats.Count; k++)
            if (beats[k - 1] != Apart) widest = Math.Max(widest, Math.Min(beats[k], to) - Math.Max(beats[k - 1], from));
        return widest;
    }

    /// <summary>The longest <see cref="Lag"/> of the round trips timed.</summary>
    public TimeSpan Worst => Trips.Count == 0 ? TimeSpan.Zero : Trips.Max(t => Lag(t));

    /// <summary>Asserts that every node has <paramref name="more"/> further numbers echoed, none of them broken or out of order.</summary>
    public void GoesOn(int more, double seconds = 10)
    {
        int from = Least;
        Run(from + more, seconds);
        Assert.Equal(from + more, Least);
        Assert.Empty(Faults);
    }

    /// <summary>The fewest numbers any node has had echoed.</summary>
    public int Least => Enumerable.Range(0, nodes.Length).Min(Done);

    private void Step(int messages)
    {
        lock (server.SyncRoot)
        {
            for (int i = 0; i < received.Length; i++)
            {
                var m = received[i].Value;
                if (m.Blank || m.seq == seen[i]) continue;
                if (!m.Valid || m.node != i) Faults.Add("server got a broken message " + m.node + "/" + m.seq + " for node " + i);
                else if (m.seq != seen[i] + 1) Faults.Add("server got " + m.seq + " after " + seen[i] + " from node " + i);
                seen[i] = m.seq;
                echoed[i] = m;
            }
        }
        for (int i = 0; i < nodes.Length; i++)
        {
            lock (nodes[i].SyncRoot)
            {
                var e = echoes[i][i];
                int seq = sent[i].Value.seq;
                if (e.seq != seq || seq > messages) continue;
                if (!e.Valid) Faults.Add("node " + i + " got a broken echo");
                if (seq > 1) Trips.Add((i, since[i], Stopwatch.GetTimestamp())); // the first waits for the connection
                RoundTrips++;
                sent[i].Value = Msg.Of(i, seq + 1);
                since[i] = Stopwatch.GetTimestamp();
            }
        }
    }
}
