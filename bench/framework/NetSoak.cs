using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KVT;

namespace Bench.Framework;

/// <summary>
/// A long run of the peer link on the loopback while every core is kept busy: 1, 8 and 32 nodes, each
/// sending a numbered record that the server's side echoes in one packet of every node's last number
/// (the node sends the next number once it sees its echo), for a minute; then the same with one hostile
/// peer of each kind connected all along; each beside a plain socket echo of the same frames under the
/// same load. Prints the round trip's median and 99th percentile, the medians of the first and the last
/// 10 s, and the messages per second. Not a BenchmarkDotNet class: run it by its filter,
/// <c>dotnet run -c Release --project bench -- --filter '*NetSoak*'</c>, optionally with
/// <c>--seconds N</c> (60 by default) for each run of the link.
/// </summary>
public static class NetSoak
{
    private const int Echo = 200;

    [StructLayout(LayoutKind.Sequential)]
    private struct Msg
    {
        public int node, seq, check;

        public static Msg Of(int node, int seq) => new() { node = node, seq = seq, check = node * 7919 ^ seq * 31 ^ 0x5A5A5A5 };
    }

    /// <summary>Whether the arguments ask for this run (a filter that names it).</summary>
    public static bool Wanted(string[] args) => args.Any(a => a.Contains(nameof(NetSoak), StringComparison.Ordinal));

    public static void Run(string[] args)
    {
        int at = Array.IndexOf(args, "--seconds");
        double seconds = at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : 60;
        Console.WriteLine("peer link soak: " + seconds + " s a run, " + Environment.ProcessorCount + " load threads");
        var rows = new List<string>
        {
            "| nodes | hostile | what | round trips | median ms | p99 ms | first 10 s median | last 10 s median | messages/s |",
            "|---|---|---|---|---|---|---|---|---|",
        };
        foreach (bool hostile in new[] { false, true })
        {
            foreach (int nodes in new[] { 1, 8, 32 })
            {
                rows.Add(Row(nodes, hostile, "peer link", WithLoad(() => Link(nodes, hostile, seconds))));
                rows.Add(Row(nodes, hostile, "plain echo", WithLoad(() => Plain(nodes, Math.Min(seconds, 20)))));
                Console.WriteLine(rows[^2]);
                Console.WriteLine(rows[^1]);
            }
        }
        Console.WriteLine();
        foreach (var row in rows) Console.WriteLine(row);
    }

    /// <summary>Round trips: when each ended (seconds from the start) and how long it took (ms).</summary>
    private sealed class Trips
    {
        public readonly List<(double At, double Ms)> All = [];
        public double Seconds;
    }

    private static string Row(int nodes, bool hostile, string what, Trips trips)
    {
        string F(double v) => double.IsNaN(v) ? "-" : v.ToString("F2", CultureInfo.InvariantCulture);
        double Median(IEnumerable<double> ms) => Percentile([.. ms], 0.5);
        var ms = trips.All.Select(t => t.Ms).ToArray();
        double last = trips.Seconds - 10;
        return "| " + nodes + " | " + (hostile ? "yes" : "no") + " | " + what + " | " + ms.Length + " | " + F(Percentile(ms, 0.5)) + " | " + F(Percentile(ms, 0.99))
            + " | " + F(Median(trips.All.Where(t => t.At < 10).Select(t => t.Ms))) + " | " + F(Median(trips.All.Where(t => t.At >= last).Select(t => t.Ms)))
            + " | " + (ms.Length / trips.Seconds).ToString("F0", CultureInfo.InvariantCulture) + " |";
    }

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        Array.Sort(values);
        return values[Math.Min(values.Length - 1, (int)(p * values.Length))];
    }

    /// <summary>Runs the body while a thread on every core computes without pause; the load ends with the body.</summary>
    private static Trips WithLoad(Func<Trips> body)
    {
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            double x = 1;
            while (!stop.IsCancellationRequested)
                for (int i = 0; i < 100_000; i++) x = Math.Sqrt(x + i);
            GC.KeepAlive(x);
        }) { IsBackground = true, Name = "load" }).ToList();
        load.ForEach(t => t.Start());
        try
        {
            return body();
        }
        finally
        {
            stop.Cancel();
            load.ForEach(t => t.Join());
        }
    }

    private static Trips Link(int count, bool hostile, double seconds)
    {
        var server = new Net();
        var received = Enumerable.Range(0, count).Select(_ => new StrongBox<Msg>()).ToArray();
        var echoed = new Msg[count];
        for (int i = 0; i < count; i++) server.Let(Net.READ, 100 + i, received[i], -1);
        server.Let(Net.SEND, Echo, echoed, -1);
        server.AsServer(0, true, IPAddress.Loopback);
        var sent = Enumerable.Range(0, count).Select(i => new StrongBox<Msg>(Msg.Of(i, 1))).ToArray();
        var echoes = Enumerable.Range(0, count).Select(_ => new Msg[count]).ToArray();
        var nodes = Enumerable.Range(0, count).Select(i =>
        {
            var node = new Net();
            node.Let(Net.SEND, 100 + i, sent[i], -1);
            node.Let(Net.READ, Echo, echoes[i], -1);
            node.AsNode("n" + i, i, "127.0.0.1", server.port);
            return node;
        }).ToArray();
        using var enemies = hostile ? new Hostile(server.port) : null;
        var trips = new Trips();
        var since = new long[count];
        var clock = Stopwatch.StartNew();
        bool started = false;
        while (clock.Elapsed.TotalSeconds < seconds + (started ? 0 : 30))
        {
            lock (server.SyncRoot)
                for (int i = 0; i < count; i++) echoed[i] = received[i].Value;
            for (int i = 0; i < count; i++)
            {
                lock (nodes[i].SyncRoot)
                {
                    int seq = sent[i].Value.seq;
                    if (echoes[i][i].seq != seq) continue;
                    long now = Stopwatch.GetTimestamp();
                    if (started && seq > 1) trips.All.Add((clock.Elapsed.TotalSeconds, Stopwatch.GetElapsedTime(since[i], now).TotalMilliseconds));
                    sent[i].Value = Msg.Of(i, seq + 1);
                    since[i] = now;
                }
            }
            if (!started && sent.All(s => s.Value.seq > 2))
            {
                started = true; // every node is accepted and has made a round trip
                clock.Restart();
            }
            Thread.Sleep(1);
        }
        trips.Seconds = clock.Elapsed.TotalSeconds;
        foreach (var node in nodes) node.Close();
        server.Close();
        return trips;
    }

    /// <summary>
    /// The same frames over plain sockets: each client sends its node's frame, an echo thread that
    /// waits on all of them answers each with the frame of every node's number, and the client waits
    /// for the whole answer before sending the next.
    /// </summary>
    private static Trips Plain(int count, double seconds)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var clients = new Socket[count];
        var servers = new Socket[count];
        for (int i = 0; i < count; i++)
        {
            clients[i] = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            clients[i].Connect(listener.LocalEndPoint!);
            servers[i] = listener.Accept();
            servers[i].NoDelay = true;
        }
        int up = 8 + 12, down = 8 + 12 * count;
        using var stop = new CancellationTokenSource();
        var echo = new Thread(() =>
        {
            var frame = new byte[up];
            var answer = new byte[down];
            var ready = new List<Socket>();
            while (!stop.IsCancellationRequested)
            {
                ready.Clear();
                ready.AddRange(servers);
                Socket.Select(ready, null, null, 10_000);
                foreach (var s in ready)
                {
                    ReadWhole(s, frame);
                    Buffer.BlockCopy(frame, 8, answer, 8 + 12 * Array.IndexOf(servers, s), 12);
                    s.Send(answer);
                }
            }
        }) { IsBackground = true, Name = "plain echo" };
        echo.Start();
        var trips = new Trips();
        var clock = Stopwatch.StartNew();
        var request = new byte[up];
        var reply = new byte[down];
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < count; i++)
            {
                long start = Stopwatch.GetTimestamp();
                clients[i].Send(request);
                ReadWhole(clients[i], reply);
                trips.All.Add((clock.Elapsed.TotalSeconds, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
            }
        }
        trips.Seconds = clock.Elapsed.TotalSeconds;
        stop.Cancel();
        echo.Join();
        foreach (var s in clients.Concat(servers)) s.Dispose();
        return trips;
    }

    private static void ReadWhole(Socket socket, byte[] into)
    {
        for (int got = 0; got < into.Length;)
        {
            int n = socket.Receive(into, got, into.Length - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
    }

    /// <summary>
    /// One peer of each kind, kept connected (each is connected again 100 ms after the server has
    /// closed it): one that says nothing, one that stops half-way through a frame, one that never
    /// reads, one that sends garbage behind its handshake without pause, one that floods frames of a
    /// code the server does not know, and one that sends ACCEPTED to the server.
    /// </summary>
    private sealed class Hostile : IDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private readonly List<Thread> threads = [];

        public Hostile(int port)
        {
            byte[] Hello(string name) => [.. "KVT0"u8, 0, 0, 0, 0, .. System.Text.Encoding.ASCII.GetBytes(name)];
            byte[] Frame(int code, int n)
            {
                var f = new byte[8 + n];
                Maths.UNPACK4((int)Net.Op.PACKET_UPDATE | (n + 4), f, 0);
                Maths.UNPACK4(code, f, 4);
                return f;
            }
            var garbage = new byte[4096];
            new System.Random(17).NextBytes(garbage);
            var flood = Enumerable.Range(0, 64).SelectMany(_ => Frame(999, 56)).ToArray();
            byte[] accepted = [0x0A, 0xBB, 0, 0];
            Keep(port, "silent", s => { });
            Keep(port, "halfway", s => s.Send([.. Hello("halfway"), .. Frame(999, 100).AsSpan(0, 50)]));
            Keep(port, "deaf", s =>
            {
                // Never reads; a frame now and then finds out when the server has closed it.
                s.Send([.. Hello("deaf"), .. Frame(999, 0)]);
                while (!stop.IsCancellationRequested && !stop.Token.WaitHandle.WaitOne(200)) s.Send(Frame(999, 0));
            });
            Keep(port, "garbage", s =>
            {
                s.Send([.. Hello("garbage"), .. Frame(999, 0)]);
                while (!stop.IsCancellationRequested) s.Send(garbage);
            });
            Keep(port, "flood", s =>
            {
                s.Send([.. Hello("flood"), .. Frame(999, 0)]);
                while (!stop.IsCancellationRequested) s.Send(flood);
            });
            Keep(port, "accepted", s => s.Send([.. Hello("accepted"), .. accepted]));
        }

        /// <summary>Connects, misbehaves, and drains what comes; again when the server has closed it.</summary>
        private void Keep(int port, string kind, Action<Socket> act)
        {
            var thread = new Thread(() =>
            {
                var sink = new byte[1 << 16];
                while (!stop.IsCancellationRequested)
                {
                    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = 1000 };
                    try
                    {
                        s.Connect(IPAddress.Loopback, port);
                        act(s);
                        while (!stop.IsCancellationRequested)
                        {
                            if (!s.Poll(10_000, SelectMode.SelectRead)) continue;
                            if (s.Receive(sink) == 0) break;
                        }
                    }
                    catch (SocketException)
                    {
                        // closed by the server: connect again
                    }
                    Thread.Sleep(100);
                }
            }) { IsBackground = true, Name = "hostile " + kind };
            threads.Add(thread);
            thread.Start();
        }

        public void Dispose()
        {
            stop.Cancel();
            foreach (var t in threads) t.Join(3000);
            stop.Dispose();
        }
    }
}
