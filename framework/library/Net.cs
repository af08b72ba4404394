using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using System.Text;
using Platform;

namespace KVT;

/// <summary>
/// The peer link: small binary packets kept in step between one server and named nodes over TCP.
/// Each side registers the packets it sends and receives under 32-bit codes; its loop writes every
/// packet it sends on every pass and takes, in order, every whole frame that has come on each
/// connection (up to 64 KiB of a connection a pass), so that it keeps up with its peers however
/// slow its passes are, and the latest state of a packet wins. An
/// instance is the server or one node, with its own connections, buffers and clock; no peer can
/// hold up a pass or end a loop, whatever it sends or fails to read.
/// </summary>
public partial class Net
{
    public const int DEFAULT_PORT = 20123;
    public const int SEND = 1, WRITE = 1;
    public const int LISTEN = 2, LOOK = 2, READ = 2;

    /// <summary>The largest payload, whose length and code still fit the lower 16 bits of the op word.</summary>
    private const int LargestPayload = 0xFFFF - 4;

    /// <summary>The most bytes of serialized object that an object payload carries behind its length word.</summary>
    private const int MaxObjectBytes = 4096;

    /// <summary>
    /// How much of one connection a pass takes at most (always at least one whole frame): a pass takes
    /// everything that has piled up since the last, but one peer cannot hold up the others.
    /// </summary>
    private const int InputPerExchange = 64 * 1024;

    private const int LongestName = 248;
    private const int LongestHandshake = 8 + LongestName;
    private const long DeadAfter = 30_000_000;
    private static readonly TimeSpan CloseBound = TimeSpan.FromSeconds(1);
    private static ReadOnlySpan<byte> Magic => "KVT0"u8;

    /// <summary>32-bit op words; only the upper 16 bits name the op.</summary>
    public enum Op
    {
        /// <summary>A data frame; the lower 16 bits carry the payload length plus 4.</summary>
        PACKET_UPDATE = 0x0A010000,

        /// <summary>The server's answer to a valid handshake.</summary>
        ACCEPTED = 0x0ABB0000,
    }

    public readonly Dictionary<int, Packet> packets = new(64);

    /// <summary>The nodes by name (ordinal); records are never removed.</summary>
    public readonly Dictionary<string, Node> nodes = new(16, StringComparer.Ordinal);

    public Thread? server_thread, client_thread;

    /// <summary>The listening socket of a server.</summary>
    public Socket? server;

    /// <summary>A node's connection to its server.</summary>
    public Socket? socket;

    public string ip;
    public int port;
    public string? server_ip;

    /// <summary>Scratch for frame headers and skipped bytes.</summary>
    public readonly byte[] packet = new byte[4096];

    /// <summary>This instance's own record when it is a node.</summary>
    public Node? node;

    /// <summary>Where this instance's objects are serialized, at most 4096 bytes; made by the first <see cref="Serialize"/>.</summary>
    public LimitedMemoryStream? packet_stream;

    /// <summary>The allow-list that this instance's objects are written and read with; made by the first <see cref="Serialize"/>.</summary>
    public VersionDeserializationBinder? binary_formatter;

    /// <summary>The binder of object packets: the allow-list of object files, by full type name whatever library and version a peer names.</summary>
    public sealed class VersionDeserializationBinder() : NrbfBinder(typeof(Net).Assembly);

    public static bool do_logging;
    public static Texts log = new(4096);
    public static int log_time;
    private static readonly Lock LogGate = new();

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        lock (LogGate)
        {
            do_logging = false;
            log = new Texts(4096);
            log_time = 0;
        }
    }

    /// <summary>Taken by every pass and registration; take it to change a bound record while a loop runs.</summary>
    public Lock SyncRoot { get; } = new();

    /// <summary>The UTC clock of the time stamps and the 3-s rule, and the monotonic timer of the pace and the bounds.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The least time from the end of one pass of a loop to the start of the next; zero runs them back to back.</summary>
    public TimeSpan PassInterval { get; set; } = TimeSpan.FromTicks(1000);

    /// <summary>A handshake of a name ends after this long without further bytes.</summary>
    public TimeSpan HandshakeGap { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>A connection that has not sent a handshake with a name by then is closed.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A peer that leaves a frame unfinished this long is closed.</summary>
    public TimeSpan FrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a node tries to reach its server.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A peer whose output waiting to be sent would pass this many bytes is closed.</summary>
    public int MaxOutput { get; set; } = 1 << 20;

    /// <summary>The server refuses a new name once its table holds this many records.</summary>
    public int MaxNodes { get; set; } = 1024;

    /// <summary>When set, the server admits a handshake (name, mask, remote end) only when this answers true.</summary>
    public Func<string, int, IPEndPoint, bool>? AcceptCheck { get; set; }

    /// <summary>Every open connection, those still in their handshake first.</summary>
    private readonly List<Link> links = [];
    private readonly List<Link> pending = [];
    private readonly Dictionary<Socket, Link> bySocket = [];
    private readonly List<Socket> readable = [], writable = [];
    private volatile bool stopping;
    private bool listenerReady;

    /// <exception cref="InvalidOperationException">This machine has no IPv4 address.</exception>
    public Net(TimeProvider? clock = null)
    {
        Clock = clock ?? TimeProvider.System;
        ip = GetLocalIPAddress();
    }

    /// <summary>
    /// Listens on <paramref name="port"/> (0 takes a free port, then stored in <see cref="port"/>) at
    /// every local address or at <paramref name="address"/>. Threaded, the server thread runs the
    /// passes; otherwise the caller calls <see cref="ListenAsServer"/> pass after pass.
    /// </summary>
    /// <exception cref="SocketException">The port cannot be bound.</exception>
    public bool AsServer(int port, bool threaded = true, IPAddress? address = null)
    {
        lock (SyncRoot)
        {
            EnsureIdle();
            this.port = port;
            ip = GetLocalIPAddress();
            Listen(address ?? IPAddress.Any);
        }
        if (threaded) server_thread = StartLoop(ServerLoop, "Net server");
        return true;
    }

    /// <summary>
    /// Becomes the node <paramref name="node_name"/> of the server at <paramref name="addr"/>:<paramref name="port"/>.
    /// Threaded, the node thread connects and runs the passes; otherwise this connects at once (false
    /// when it cannot) and the caller calls <see cref="Communication"/> with the node's stream.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, longer than 248 characters, holds a control character, or is already this node's.</exception>
    public bool AsNode(string node_name, int mask, string addr, int port, bool threaded = true)
    {
        ArgumentNullException.ThrowIfNull(addr);
        byte[] hello = Hello(node_name, mask);
        lock (SyncRoot)
        {
            EnsureIdle();
            if (nodes.ContainsKey(node_name)) throw new ArgumentException("\"" + node_name + "\" is already this node's name", nameof(node_name));
            this.port = port;
            server_ip = addr;
            ip = GetLocalIPAddress();
            node ??= new Node();
            node.name = node_name;
            node.last_disconnection = 0;
            node.mask = mask;
        }
        if (!threaded) return Connect(node_name, hello);
        client_thread = StartLoop(ClientLoop, "Net node " + node_name);
        return true;
    }

    /// <summary>Registers a byte packet: a copy of data[s .. s+n), or of the whole array when n is negative.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range is outside the array or longer than 65531 bytes.</exception>
    public Packet Let(int dir, int code, byte[] data, int s, int n, int tomask)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (n < 0)
        {
            if (s != 0) throw new ArgumentOutOfRangeException(nameof(s), s, "the whole array starts at 0");
            n = data.Length;
        }
        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, LargestPayload);
        ArgumentOutOfRangeException.ThrowIfNegative(s);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(s, data.Length - n);
        lock (SyncRoot)
        {
            var p = Get(code);
            p.FreeSource();
            if (p.buffer.Length < n) p.buffer = new byte[n + 4];
            Buffer.BlockCopy(data, s, p.buffer, 0, n);
            p.s = s;
            p.n = n;
            return Stamp(p, dir, tomask);
        }
    }

    /// <summary>Registers a record packet bound to the record in the holder, read and written in place.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The record is larger than 65531 bytes.</exception>
    public Packet Let<T>(int dir, int code, StrongBox<T> record, int tomask) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(record);
        return Bind(dir, code, new BoxBinding<T>(record), record, Unsafe.SizeOf<T>(), tomask);
    }

    /// <summary>Registers a record packet bound to the array of records, their images back to back.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The records take more than 65531 bytes.</exception>
    public Packet Let<T>(int dir, int code, T[] records, int tomask) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(records);
        return Bind(dir, code, new ArrayBinding<T>(records), records, (long)Unsafe.SizeOf<T>() * records.Length, tomask);
    }

    /// <summary>
    /// Registers an object packet carrying <paramref name="obj"/>. One this side sends is serialized
    /// now, and that object payload goes out on every pass until the next registration; one this side
    /// receives takes a new object whenever a peer's payload changes.
    /// </summary>
    /// <exception cref="SerializationException">
    /// An object to send takes more than 4096 bytes, holds a value of a type outside the allow-list, or is none; the packet stays as it was.
    /// </exception>
    public Packet Serialize(int dir, int code, object? obj, int tomask)
    {
        lock (SyncRoot)
        {
            int length = dir == SEND ? Encode(obj) : -1;
            var p = Get(code);
            p.FreeSource();
            p.target = obj;
            p.Keep(length);
            p.s = 0;
            p.n = -1;
            return Stamp(p, dir, tomask);
        }
    }

    /// <summary>Serializes the object into <see cref="packet_stream"/>; its length.</summary>
    private int Encode(object? obj)
    {
        var stream = packet_stream ??= new LimitedMemoryStream(MaxObjectBytes, MaxObjectBytes);
        stream.SetLength(0);
        NrbfObjects.Serialize(stream, obj, Binder);
        return (int)stream.Length;
    }

    private VersionDeserializationBinder Binder => binary_formatter ??= new VersionDeserializationBinder();

    private Packet Bind(int dir, int code, Binding binding, object target, long size, int tomask)
    {
        if (size > LargestPayload) throw new ArgumentOutOfRangeException(nameof(target), size, "a packet carries at most 65531 bytes");
        lock (SyncRoot)
        {
            var p = Get(code);
            p.FreeSource();
            p.source = binding;
            p.target = target;
            if (p.n < size || p.buffer.Length < size) p.buffer = new byte[size];
            binding.Bytes.CopyTo(p.buffer);
            p.s = 0;
            p.n = (int)size;
            return Stamp(p, dir, tomask);
        }
    }

    private Packet Get(int code)
    {
        if (!packets.TryGetValue(code, out var p)) packets.Add(code, p = new Packet { code = code, owner = this });
        return p;
    }

    private Packet Stamp(Packet p, int dir, int tomask)
    {
        p.mask = tomask;
        p.time = Ticks();
        p.direction = dir;
        p.misfitReported = false;
        return p;
    }

    /// <summary>The server thread's body: passes until <see cref="Close"/>.</summary>
    public void ServerLoop()
    {
        lock (SyncRoot)
        {
            if (stopping) return;
            if (server is null) Listen(IPAddress.Any);
        }
        if (do_logging) Log("ready as server on ip " + ip + ":" + port);
        DebugLog.Log("server on");
        RunLoop(() =>
        {
            lock (SyncRoot) ServerPass();
        });
    }

    /// <summary>The node thread's body: connects, then passes until <see cref="Close"/>.</summary>
    public void ClientLoop()
    {
        var own = node;
        if (own is null) return;
        if (do_logging) Log("As node " + own.name);
        if (!Connect(own.name, Hello(own.name, own.mask))) return;
        RunLoop(NodePass);
    }

    /// <summary>One server pass: takes a waiting connection, moves the handshakes on, then exchanges with every node.</summary>
    public bool ListenAsServer()
    {
        lock (SyncRoot) ServerPass();
        return true;
    }

    /// <summary>One exchange with every connected node; notes those that have gone.</summary>
    public bool CommunicateWithAll()
    {
        lock (SyncRoot) ExchangeWithAll();
        return true;
    }

    /// <summary>One exchange on one connection of this instance: takes the whole frames that are here, then sends every packet of this side.</summary>
    /// <exception cref="ArgumentException">The stream is not a connection of this instance.</exception>
    public bool Communication(Stream? stream, long now, bool update_packets)
    {
        if (stream is null) return true;
        if (stream is not Link link || link.owner != this) throw new ArgumentException("not a connection of this Net", nameof(stream));
        lock (SyncRoot)
        {
            Exchange(link, now, update_packets);
            NoteOwnLoss(now);
        }
        return true;
    }

    /// <summary>Discards the next n &amp; 0xFFFF bytes of the stream, or what it holds of them.</summary>
    public void SkipData(Stream stream, int n)
    {
        int left = n & 0xFFFF;
        while (left > 0)
        {
            int got = stream.Read(packet, 0, Math.Min(left, packet.Length));
            if (got <= 0) return;
            left -= got;
        }
    }

    /// <summary>Stops the loops, closes every connection and the listener; returns within a second.</summary>
    public void Close()
    {
        stopping = true;
        long start = Stopwatch.GetTimestamp();
        foreach (var loop in new[] { server_thread, client_thread })
        {
            if (loop is null || loop == Thread.CurrentThread) continue;
            var left = CloseBound - Stopwatch.GetElapsedTime(start);
            if (!loop.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                DebugLog.Warning("Net: " + loop.Name + " did not stop within " + CloseBound.TotalSeconds + " s");
        }
        lock (SyncRoot)
        {
            for (int i = links.Count - 1; i >= 0; i--) links[i].Shut();
            pending.Clear();
            server?.Dispose();
            server = null;
            socket = null;
            server_thread = client_thread = null;
        }
    }

    /// <summary>The first IPv4 address of this machine's host name, as dotted decimal text.</summary>
    /// <exception cref="InvalidOperationException">The host name has no IPv4 address.</exception>
    public static string GetLocalIPAddress()
    {
        foreach (var address in NetworkInfo.AddressesOf(NetworkInfo.HostName))
            if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
        throw new InvalidOperationException("Local IP Address Not Found!");
    }

    /// <summary>The current UTC time in ticks of 100 ns.</summary>
    public static long now() => DateTime.UtcNow.Ticks;

    /// <summary>Appends one numbered line to <see cref="log"/>; after line 100 the log starts over. Any thread may call it.</summary>
    public static void Log(string msg)
    {
        lock (LogGate)
        {
            log.ln("[" + log_time + "]: " + msg);
            if (++log_time > 100)
            {
                log.reset();
                log_time = 0;
            }
        }
    }

    private long Ticks() => Clock.GetUtcNow().UtcTicks;

    private void EnsureIdle()
    {
        if (server is not null || socket is not null || server_thread is { IsAlive: true } || client_thread is { IsAlive: true })
            throw new InvalidOperationException("this Net is already a server or a node; Close it first");
        stopping = false;
    }

    private void Listen(IPAddress address)
    {
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, port));
            listener.Listen();
            listener.Blocking = false;
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        server = listener;
        port = ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    private static Thread StartLoop(ThreadStart body, string name)
    {
        var thread = new Thread(body) { IsBackground = true, Name = name };
        thread.Start();
        return thread;
    }

    /// <summary>"KVT0", the mask, and the name in ASCII (others as "?").</summary>
    private static byte[] Hello(string name, int mask)
    {
        ArgumentException.ThrowIfNullOrEmpty(name, nameof(name));
        foreach (char c in name)
            if (char.IsControl(c)) throw new ArgumentException("a node name holds no control characters", nameof(name));
        byte[] hello = Encoding.ASCII.GetBytes("KVT0xxxx" + name);
        if (hello.Length > LongestHandshake) throw new ArgumentException("a node name has at most " + LongestName + " characters", nameof(name));
        Maths.UNPACK4(mask, hello, 4);
        return hello;
    }

    /// <summary>Connects the own record to the server and sends the handshake; false, with a warning, when the server cannot be reached.</summary>
    private bool Connect(string name, byte[] hello)
    {
        string at = server_ip + ":" + port;
        Socket? s = null;
        try
        {
            var address = IPAddress.TryParse(server_ip, out var parsed) ? parsed : Resolve(server_ip!);
            s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            ConnectWithin(s, new IPEndPoint(address, port));
            lock (SyncRoot)
            {
                if (stopping) throw new OperationCanceledException();
                var link = Track(new Link(this, s, Clock.GetTimestamp(), "server " + at) { framing = true });
                var own = node!;
                socket = s;
                own.socket = s;
                own.stream = link;
                own.first_connection = Ticks();
                own.accepted = false;
                link.Write(hello);
                link.Flush();
                nodes[name] = own;
            }
            return true;
        }
#pragma warning disable CA1031 // whatever stops the connection, the node says so and its thread ends
        catch (Exception e)
#pragma warning restore CA1031
        {
            s?.Dispose();
            if (!stopping) DebugLog.Warning("Net: node " + name + " could not reach its server at " + at + " (" + Reason(e) + ")");
            return false;
        }
    }

    /// <summary>
    /// Connects within <see cref="ConnectTimeout"/>, or until <see cref="Close"/>. The connect does not
    /// block and is waited on in steps: the runtime's asynchronous connect would leave the socket with
    /// its asynchronous engine, which then wakes a pool thread for every later arrival.
    /// </summary>
    /// <exception cref="SocketException">The connection was refused or failed.</exception>
    /// <exception cref="OperationCanceledException">No answer in time, or the link was closed.</exception>
    private void ConnectWithin(Socket s, IPEndPoint to)
    {
        s.Blocking = false;
        try
        {
            s.Connect(to);
            return;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
        }
        long start = Stopwatch.GetTimestamp();
        while (!s.Poll(10_000, SelectMode.SelectWrite))
            if (stopping || Stopwatch.GetElapsedTime(start) >= ConnectTimeout) throw new OperationCanceledException();
        var error = (SocketError)(int)s.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        if (error != SocketError.Success) throw new SocketException((int)error);
    }

    private static IPAddress Resolve(string host)
    {
        var all = NetworkInfo.AddressesOf(host);
        foreach (var a in all)
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        return all.Length > 0 ? all[0] : throw new SocketException((int)SocketError.HostNotFound);
    }

    private static string Reason(Exception e) => e switch
    {
        SocketException se => se.SocketErrorCode.ToString(),
        OperationCanceledException => "no answer in time",
        _ => e.Message,
    };

    private Link Track(Link link)
    {
        links.Add(link);
        bySocket[link.socket] = link;
        return link;
    }

    /// <summary>A link has closed: the loop no longer waits on it.</summary>
    private void Forget(Link link)
    {
        links.Remove(link);
        bySocket.Remove(link.socket);
    }

    private void NodePass()
    {
        lock (SyncRoot)
        {
            if (node?.stream is not Link link) return;
            if (do_logging) Log("comm 0");
            long now = Ticks();
            Exchange(link, now, true);
            NoteOwnLoss(now);
        }
    }

    /// <summary>A node stamps its own record when its connection has gone.</summary>
    private void NoteOwnLoss(long now)
    {
        if (node is { last_disconnection: 0, stream: Link { closed: true } }) node.last_disconnection = now;
    }

    private void ServerPass()
    {
        if (server is null) return;
        long t = Clock.GetTimestamp();
        AcceptOne(t);
        for (int i = 0; i < pending.Count; i++)
        {
            if (!Settled(pending[i], t)) continue;
            pending.RemoveAt(i);
            i--;
        }
        ExchangeWithAll();
    }

    private void AcceptOne(long t)
    {
        listenerReady = false;
        if (!server!.Poll(0, SelectMode.SelectRead)) return;
        Socket s;
        try
        {
            s = server.Accept();
        }
        catch (SocketException e)
        {
            if (e.SocketErrorCode != SocketError.WouldBlock) DebugLog.Warning("Net: could not take a connection (" + e.SocketErrorCode + ")");
            return;
        }
        if (do_logging) Log("Client incoming");
        try
        {
            pending.Add(Track(new Link(this, s, t)));
        }
        catch (SocketException)
        {
            s.Dispose(); // reset before it could be looked at
        }
    }

    private bool Settled(Link link, long t)
    {
        try
        {
            return Handshake(link, t);
        }
#pragma warning disable CA1031 // a handshake that cannot be handled refuses that peer only
        catch (Exception e)
#pragma warning restore CA1031
        {
            return Refuse(link, "broke its handshake (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    /// <summary>
    /// Gathers a pending connection's handshake; true once it is settled. The name ends at a byte
    /// outside printable ASCII (which starts the peer's frames), at 256 bytes, or after a quiet gap.
    /// </summary>
    private bool Handshake(Link link, long t)
    {
        link.Pump(t);
        if (link.closed) return true;
        var data = link.Data;
        int magic = Math.Min(data.Length, 4);
        if (!data[..magic].SequenceEqual(Magic[..magic])) return Refuse(link, "sent no peer-link handshake");
        int end = -1;
        int limit = Math.Min(data.Length, LongestHandshake);
        for (int i = Math.Max(8, link.scanned); i < limit; i++)
        {
            if (data[i] is >= 0x20 and <= 0x7E) continue;
            end = i;
            break;
        }
        link.scanned = Math.Max(link.scanned, limit);
        if (end < 0)
        {
            if (data.Length >= LongestHandshake) end = LongestHandshake;
            else if (link.Ended) return Refuse(link, "closed the connection during its handshake");
            else if (data.Length > 8 && Clock.GetElapsedTime(link.lastArrival, t) >= HandshakeGap) end = data.Length;
            else if (data.Length <= 8 && Clock.GetElapsedTime(link.opened, t) >= HandshakeTimeout)
                return Refuse(link, "sent no name within " + HandshakeTimeout.TotalSeconds + " s");
            else return false;
        }
        if (end == 8) return Refuse(link, "sent an empty name");
        int mask = Maths.PACK4(data[4], data[5], data[6], data[7]);
        string name = Encoding.ASCII.GetString(data[8..end]);
        link.Consume(end);
        Admit(link, name, mask);
        return true;
    }

    /// <summary>Adds or revives the record of a handshake's name, unless the peer may not have it, and accepts the connection.</summary>
    private void Admit(Link link, string name, int mask)
    {
        if (link.remote is not { } from)
        {
            Refuse(link, "has no remote address");
            return;
        }
        nodes.TryGetValue(name, out var record);
        var old = record?.stream as Link;
        if (old is { closed: false } && !from.Address.Equals(old.remote?.Address))
        {
            Refuse(link, "asked for the name " + name + ", which is connected from " + old.remote?.Address);
            return;
        }
        if (record is null && nodes.Count >= MaxNodes)
        {
            Refuse(link, "asked for a new name " + name + " with " + MaxNodes + " nodes known");
            return;
        }
        if (AcceptCheck is { } check && !Allowed(check, name, mask, from))
        {
            Refuse(link, "was refused the name " + name);
            return;
        }
        if (record is not null)
        {
            if (do_logging) Log("Client " + name + " reconnected");
            old?.Shut();
            record.last_disconnection = 0;
        }
        else
        {
            record = new Node { name = name, first_connection = Ticks() };
            nodes.Add(name, record);
        }
        record.socket = link.socket;
        record.stream = link;
        record.mask = mask;
        link.who = "node " + name + " (" + from + ")";
        link.framing = true;
        Maths.UNPACK4((int)Op.ACCEPTED, packet, 0);
        link.Write(packet, 0, 4);
        link.Flush();
    }

    private static bool Allowed(Func<string, int, IPEndPoint, bool> check, string name, int mask, IPEndPoint from)
    {
        try
        {
            return check(name, mask, from);
        }
#pragma warning disable CA1031 // a failing check refuses the peer; it must not end the loop
        catch (Exception e)
#pragma warning restore CA1031
        {
            DebugLog.Warning("Net: the accept check failed on " + name + ": " + e.Message);
            return false;
        }
    }

    private static bool Refuse(Link link, string reason)
    {
        DebugLog.Warning("Net: refused " + link.who + ", which " + reason);
        link.Shut();
        return true;
    }

    private void ExchangeWithAll()
    {
        long now = Ticks();
        bool refresh = true;
        foreach (var record in nodes.Values)
        {
            var link = record.stream as Link;
            bool connected = link is { closed: false };
            if (record.last_disconnection == 0 && !connected)
            {
                if (do_logging) Log("Client " + record.name + " disconected.");
                record.last_disconnection = now;
            }
            if (record.last_disconnection != 0 && now - record.last_disconnection > DeadAfter)
            {
                if (do_logging) Log("Client " + record.name + " is dead and is to remove!!!.");
            }
            if (!connected) continue;
            Exchange(link!, now, refresh);
            refresh = false;
        }
    }

    /// <summary>
    /// One exchange on one connection: takes in what has arrived and hands on its whole frames in order,
    /// up to <see cref="InputPerExchange"/>, then queues a frame of every packet this side sends. A
    /// fault of the connection closes it, and only it.
    /// </summary>
    private void Exchange(Link link, long now, bool update)
    {
        if (link.closed) return;
        try
        {
            long t = Clock.GetTimestamp();
            link.Pump(t);
            link.Check(t);
            for (int taken = 0; !link.closed && taken < InputPerExchange;)
            {
                int length = Receive(link);
                if (length <= 0) break;
                taken += length;
                link.Pump(t);
                link.Check(t);
            }
            // A node sends no data before the server has accepted it.
            bool write = !link.closed && (node is null || node.stream != link || node.accepted);
            foreach (var p in packets.Values)
            {
                if (update) p.Update(now);
                if (!write || p.direction != SEND || p.time < now || p.Length < 0) continue;
                Maths.UNPACK4((int)Op.PACKET_UPDATE | (p.Length + 4), packet, 0);
                Maths.UNPACK4(p.code, packet, 4);
                if (do_logging) Log("write packet " + now);
                link.Write(packet, 0, 8);
                p.Write(link);
            }
            link.Flush();
        }
#pragma warning disable CA1031 // whatever goes wrong on one connection closes it; the loop and the others go on
        catch (Exception e)
#pragma warning restore CA1031
        {
            link.Fail("broke the exchange (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    /// <summary>Takes the first frame when it is whole; its length, or 0 when none was taken.</summary>
    private int Receive(Link link)
    {
        int length = link.FirstFrame();
        if (length <= 0) return 0;
        if (do_logging) Log("data available");
        link.ReadExactly(packet, 0, 4);
        int word = Maths.PACK4(packet, 0);
        switch (word >>> 16)
        {
            case (int)Op.PACKET_UPDATE >>> 16:
                link.ReadExactly(packet, 0, 4);
                int code = Maths.PACK4(packet, 0);
                int payload = (word & 0xFFFF) - 4;
                if (do_logging) Log("PACKET_UPDATE from " + code);
                if (packets.TryGetValue(code, out var p))
                {
                    if (do_logging) Log("packet recognized ");
                    if (p.direction == READ)
                    {
                        if (do_logging) Log("packet Read " + (word & 0xFFFF));
                        payload -= Deliver(link, p, payload);
                    }
                }
                SkipData(link, payload);
                break;
            case (int)Op.ACCEPTED >>> 16:
                if (node is null || node.stream != link)
                {
                    link.Fail("sent ACCEPTED, which only a server sends");
                    return 0;
                }
                node.accepted = true;
                if (do_logging) Log("connection ACCEPTED");
                break;
            default:
                if (do_logging) Log("Unknown Op " + word.ToString(CultureInfo.InvariantCulture));
                SkipData(link, word);
                break;
        }
        link.FrameTaken();
        return length;
    }

    /// <summary>Reads the packet's length of a payload that holds it (a longer one gives its first bytes); returns the bytes read.</summary>
    private static int Deliver(Link link, Packet p, int payload)
    {
        if (p.n < 0) return DeliverObject(link, p, payload);
        if (payload >= p.n)
        {
            p.Read(link);
            p.misfitReported = false;
            return p.n;
        }
        if (!p.misfitReported)
        {
            DebugLog.Warning("Net: " + link.who + " sent " + payload + " bytes for packet " + p.code + ", which takes " + p.n + "; not delivered");
            p.misfitReported = true;
        }
        return 0;
    }

    /// <summary>
    /// Makes the object of a frame's object payload, unless it is the payload last received; one that
    /// cannot be made (a bad length, a type outside the allow-list) is reported and the connection goes
    /// on. Returns the bytes read.
    /// </summary>
    private static int DeliverObject(Link link, Packet p, int payload)
    {
        int before = link.Buffered;
        if (p.Holds(link.Data[..payload])) return 0;
        try
        {
            p.Deserialize(link, payload);
            p.misfitReported = false;
        }
        catch (SerializationException e)
        {
            if (!p.misfitReported) DebugLog.Warning("Net: " + link.who + " sent object packet " + p.code + " that was not taken: " + e.Message);
            p.misfitReported = true;
        }
        return before - link.Buffered;
    }

    /// <summary>
    /// Runs passes until <see cref="Close"/>, each at least <see cref="PassInterval"/> after the end of
    /// the one before, waiting on the sockets in between: however long the passes take (many nodes, a
    /// busy machine), the loop never runs them back to back, so it neither spins nor shuts out a
    /// caller waiting for <see cref="SyncRoot"/>, which it holds only for the passes themselves. Every
    /// pass takes all that has come, so a pass that comes late catches up at once. A socket ready
    /// before the pass is due waits for it.
    /// </summary>
    private void RunLoop(Action pass)
    {
        long next = Clock.GetTimestamp();
        bool ready = false;
        while (!stopping)
        {
            long t = Clock.GetTimestamp();
            if (t < next)
            {
                if (ready) Pause(next - t);
                else ready = Wait(next - t);
                continue;
            }
            ready = false;
            try
            {
                pass();
            }
            catch (ObjectDisposedException) when (stopping)
            {
                return;
            }
#pragma warning disable CA1031 // no fault may end a loop thread
            catch (Exception e)
#pragma warning restore CA1031
            {
                DebugLog.Warning("Net: a pass failed (" + e.GetType().Name + ": " + e.Message + ")");
            }
            next = Clock.GetTimestamp() + Timestamps(PassInterval);
        }
    }

    private long Timestamps(TimeSpan span) => (long)(span.Ticks * (double)Clock.TimestampFrequency / TimeSpan.TicksPerSecond);

    /// <summary>The wait's bounds in microseconds: the system waits in whole milliseconds, and a wait stays short enough to see <see cref="Close"/>.</summary>
    private int WaitMicroseconds(long timestamps) => (int)Math.Clamp(timestamps * 1_000_000 / Clock.TimestampFrequency, 1000, 10_000);

    /// <summary>Sleeps until the pass is due (in steps of 1 to 10 ms), while a socket is already waiting for it.</summary>
    private void Pause(long timestamps) => Thread.Sleep(WaitMicroseconds(timestamps) / 1000);

    /// <summary>
    /// Waits until a socket has something or the time has passed (in steps of 1 to 10 ms); true when a
    /// connection can be read or written, which the next pass does. A waiting connection on the
    /// listener is left out of later waits until a pass has taken it.
    /// </summary>
    private bool Wait(long timestamps)
    {
        int micro = WaitMicroseconds(timestamps);
        Socket? listener;
        lock (SyncRoot)
        {
            readable.Clear();
            writable.Clear();
            listener = listenerReady ? null : server;
            if (listener is not null) readable.Add(listener);
            foreach (var link in links)
            {
                if (link.WantsInput) readable.Add(link.socket);
                if (link.Sending) writable.Add(link.socket);
            }
        }
        if (readable.Count + writable.Count == 0)
        {
            Thread.Sleep(micro / 1000);
            return false;
        }
        try
        {
            Socket.Select(readable, writable, null, micro);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            return true; // a socket closed under the wait; the next pass sees it
        }
        if (listener is not null && readable.Remove(listener)) listenerReady = true;
        return readable.Count + writable.Count > 0;
    }
}
