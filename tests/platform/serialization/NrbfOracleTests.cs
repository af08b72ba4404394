#pragma warning disable SYSLIB0011, SYSLIB0050 // the runtime's formatter is the test oracle only
using System.Runtime.Serialization.Formatters.Binary;
using Platform;
using static Tests.Platform.Serialization.NrbfGraphFixtures;

namespace Tests.Platform.Serialization;

/// <summary>The general graph against the runtime's own binary formatter, in both directions and byte for byte.</summary>
public class NrbfOracleTests
{
    private static byte[] Theirs(object graph)
    {
        using var s = new MemoryStream();
        new BinaryFormatter().Serialize(s, graph);
        return s.ToArray();
    }

    private static object TheirRead(byte[] bytes)
    {
        using var s = new MemoryStream(bytes);
        return new BinaryFormatter().Deserialize(s);
    }

    public static TheoryData<string> Graphs => ["everything", "cycle", "text", "array", "struct", "list", "derived", "shared", "int", "decimal", "date", "span", "repeated hour"];

    private static object Graph(string name) => name switch
    {
        "everything" => new Everything(),
        "cycle" => Cycle(),
        "text" => "just a text",
        "array" => new object?[] { new Spot { x = 1 }, "a", null },
        "struct" => new Spot { x = 3, y = 4, label = "s" },
        "list" => new List<Spot> { new() { x = 1 } },
        "derived" => new Derived(),
        // A value alone is a boxed one: the runtime's type with its own fields.
        "int" => 5,
        "decimal" => -12.345m,
        "date" => new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc),
        "span" => TimeSpan.FromSeconds(3),
        "repeated hour" => new object[] { AmbiguousLocal(), new[] { AmbiguousLocal() } },
        _ => Shared(),
    };

    /// <summary>Objects and texts used again after others, which costs ids in the runtime's writer.</summary>
    private static object Shared()
    {
        var n = new Node { name = "shared" };
        var t = new string('t', 3);
        return new object?[] { n, t, new Node { name = t, next = n }, n, t, new Box<Node> { item = n, items = [n, n] } };
    }

    /// <summary>A local time in the hour that the end of summer time repeats: its raw form marks which of the two it is.</summary>
    private static DateTime AmbiguousLocal()
    {
        long raw = unchecked((long)0xC000_0000_0000_0000) | new DateTime(2024, 10, 27, 2, 30, 0).Ticks;
        return System.Runtime.CompilerServices.Unsafe.As<long, DateTime>(ref raw);
    }

    private static Node Cycle()
    {
        var a = new Node { name = "a" };
        a.next = new Node { name = "b", next = a };
        return a;
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Our_bytes_are_the_formatters_bytes(string graph)
    {
        var g = Graph(graph);
        Assert.Equal(Convert.ToHexString(Theirs(g)), Convert.ToHexString(NrbfObjects.Serialize(g, Binder)));
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Each_reads_what_the_other_writes(string graph)
    {
        var g = Graph(graph);
        var oursRead = NrbfObjects.Deserialize(Theirs(g), Binder);
        var theirsRead = TheirRead(NrbfObjects.Serialize(g, Binder));
        Assert.Equal(Convert.ToHexString(Theirs(g)), Convert.ToHexString(Theirs(oursRead!)));
        Assert.Equal(Convert.ToHexString(Theirs(g)), Convert.ToHexString(Theirs(theirsRead)));
    }
}
