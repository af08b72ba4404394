using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using KVT;

namespace Bench.Framework;

/// <summary>
/// Round trips of the peer link on the loopback: a node sends a numbered payload, the server echoes
/// it (its received record is also the record it sends), and the node reads the echo back.
/// Unpaced, one thread drives the node's exchange and the server's pass in turn, with no pause;
/// paced, both sides run their own threads at the default pace. Beside them a plain socket echo of
/// the same frames, driven the same way as the unpaced link. Every pass checks the echoed number.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class NetBench
{
    private const int Out = 1, Back = 2;

    [Params(64, 4096, 61440)]
    public int Size;

    private Net server = null!, node = null!;
    private Stream stream = null!;
    private byte[] sent = [], echoed = [], received = [];
    private long number, lastEcho;

    private Socket client = null!, echoSide = null!;
    private byte[] frame = [], echoFrame = [];

    [GlobalSetup(Targets = [nameof(Unpaced)])]
    public void SetupUnpaced() => Link(threaded: false);

    [GlobalSetup(Targets = [nameof(Paced)])]
    public void SetupPaced() => Link(threaded: true);

    private void Link(bool threaded)
    {
        sent = new byte[Size];
        echoed = new byte[Size];
        received = new byte[Size];
        server = new Net();
        server.Let(Net.READ, Out, echoed, -1);
        server.Let(Net.SEND, Back, echoed, -1);
        server.AsServer(0, threaded, IPAddress.Loopback);
        node = new Net();
        node.Let(Net.SEND, Out, sent, -1);
        node.Let(Net.READ, Back, received, -1);
        node.AsNode("bench", 0, "127.0.0.1", server.port, threaded);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!Accepted() && DateTime.UtcNow < until)
        {
            if (!threaded) Step();
            Thread.Sleep(1);
        }
        if (!Accepted()) throw new InvalidOperationException("the node was not accepted");
        stream = node.node!.stream!;
    }

    private bool Accepted()
    {
        lock (node.SyncRoot) return node.node is { accepted: true, stream: not null };
    }

    [GlobalCleanup(Targets = [nameof(Unpaced), nameof(Paced)])]
    public void CleanupLink()
    {
        node.Close();
        server.Close();
    }

    private void Step()
    {
        if (node.node?.stream is { } s) node.Communication(s, Net.now(), true);
        server.ListenAsServer();
    }

    /// <summary>
    /// One round trip with no pacing: the node's exchange sends number n and reads the echo of an
    /// earlier number (the frames in flight: since the handshake, and a large frame that the system
    /// takes in parts), never going back and never falling behind by more than a few.
    /// </summary>
    [Benchmark]
    public void Unpaced()
    {
        BinaryPrimitives.WriteInt64LittleEndian(sent, ++number);
        node.Communication(stream, Net.now(), true);
        server.ListenAsServer();
        long back = BinaryPrimitives.ReadInt64LittleEndian(received);
        if (back < lastEcho || (number - back > 8 && number > 16)) throw new InvalidOperationException("echo " + back + " for " + number);
        lastEcho = back;
    }

    /// <summary>One round trip between the two loops at their pace: a new number, then wait for its echo.</summary>
    [Benchmark]
    public void Paced()
    {
        long n;
        lock (node.SyncRoot) BinaryPrimitives.WriteInt64LittleEndian(sent, n = ++number);
        while (true)
        {
            lock (node.SyncRoot)
                if (BinaryPrimitives.ReadInt64LittleEndian(received) == n) return;
            Thread.Yield();
        }
    }

    [GlobalSetup(Target = nameof(Echo))]
    public void SetupEcho()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(listener.LocalEndPoint!);
        echoSide = listener.Accept();
        echoSide.NoDelay = true;
        frame = new byte[8 + Size];
        echoFrame = new byte[8 + Size];
        Maths.UNPACK4((int)Net.Op.PACKET_UPDATE | (Size + 4), frame, 0);
        Maths.UNPACK4(Out, frame, 4);
    }

    [GlobalCleanup(Target = nameof(Echo))]
    public void CleanupEcho()
    {
        client.Dispose();
        echoSide.Dispose();
    }

    /// <summary>The same frame to a plain socket and back, read whole at each end.</summary>
    [Benchmark(Baseline = true)]
    public void Echo()
    {
        BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(8), ++number);
        client.Send(frame);
        ReadWhole(echoSide, echoFrame);
        echoSide.Send(echoFrame);
        ReadWhole(client, echoFrame);
        if (BinaryPrimitives.ReadInt64LittleEndian(echoFrame.AsSpan(8)) != number) throw new InvalidOperationException("echo");
    }

    private static void ReadWhole(Socket socket, byte[] into)
    {
        for (int got = 0; got < into.Length;) got += socket.Receive(into, got, into.Length - got, SocketFlags.None);
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(StatisticColumn.OperationsPerSecond);
            AddColumn(new PayloadRate());
        }
    }

    /// <summary>Payload bytes per second in one direction: the size over the mean time of a round trip.</summary>
    private sealed class PayloadRate : IColumn
    {
        public string Id => nameof(PayloadRate);
        public string ColumnName => "Payload MB/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Payload megabytes (10^6) per second from node to server";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats is null || benchmarkCase.Parameters["Size"] is not int size) return "-";
            return (size / stats.Mean * 1e3).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
