using System.Runtime.Serialization;
using Platform;
using static Tests.Platform.Serialization.NrbfGraphFixtures;

namespace Tests.Platform.Serialization;

/// <summary>What the reader refuses, and what it costs: hostile counts, inconsistent lists, wrong kinds, long chains.</summary>
public class NrbfReaderTests
{
    private static byte[] Records(Action<NrbfGraphWriter> write)
    {
        using var s = new MemoryStream();
        using (var g = new NrbfGraphWriter(s, typeof(Node).Assembly.FullName!))
        {
            write(g);
            g.Finish();
        }
        return s.ToArray();
    }

    private static string Refusal(byte[] payload) =>
        Assert.Throws<SerializationException>(() => NrbfObjects.Deserialize(payload, Binder)).Message;

    [Fact]
    public void A_long_run_of_nulls_is_refused_before_anything_is_allocated_for_it()
    {
        var payload = Records(g => g.ObjectArray(NrbfGraphWriter.RootId, new object?[50_000_000]));
        Assert.True(payload.Length < 128, payload.Length + " bytes");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("the graph holds more elements than a stream of its size may", Refusal(payload));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        // A modest array of nulls is a graph like any other.
        Assert.Equal(1000, Assert.IsType<object?[]>(NrbfObjects.Deserialize(Records(g => g.ObjectArray(NrbfGraphWriter.RootId, new object?[1000])), Binder)).Length);
    }

    [Fact]
    public void A_list_counting_more_items_than_its_slots_is_refused()
    {
        var bytes = NrbfObjects.Serialize(new List<int> { 1, 2, 3 }, Binder);
        // _size follows the reference to _items: 09 <id> then the size.
        int at = Convert.ToHexString(bytes).IndexOf("0902000000" + "03000000", StringComparison.Ordinal) / 2 + 5;
        bytes[at] = 9;
        Assert.Equal("a list of 9 items in 4 slots", Refusal(bytes));
    }

    [Fact]
    public void A_member_that_is_missing_or_of_another_kind_is_refused()
    {
        string node = typeof(Node).FullName!;
        Assert.Equal("the " + node + " has no member next", Refusal(Records(g =>
        {
            g.BeginObject(new NrbfClassInfo(node, false, NrbfMemberInfo.Text("name")), NrbfGraphWriter.RootId);
            g.Text("a");
        })));
        Assert.Equal("a System.Int32 where a System.String is needed", Refusal(Records(g =>
        {
            g.BeginObject(new NrbfClassInfo(node, false, NrbfMemberInfo.Of("name", NrbfPrimitiveType.Int32), NrbfMemberInfo.AppClass("next", node)), NrbfGraphWriter.RootId);
            g.Value(5);
            g.Null();
        })));
    }

    [Fact]
    public void A_date_or_decimal_made_from_raw_fields_is_refused()
    {
        // Ticks past the last date: a value no date can hold, which would fail wherever it is shown.
        Assert.Equal("a System.DateTime cannot be made from a class record", Refusal(Records(g =>
        {
            g.BeginObject(new NrbfClassInfo("System.DateTime", true, NrbfMemberInfo.Of("_dateData", NrbfPrimitiveType.UInt64)), NrbfGraphWriter.RootId);
            g.Value(-1);
            g.Value(0x3FFFFFFF);
        })));
        // A scale of 255 digits.
        Assert.Equal("a System.Decimal cannot be made from a class record", Refusal(Records(g =>
        {
            g.BeginObject(new NrbfClassInfo("System.Decimal", true, NrbfMemberInfo.Of("_flags", NrbfPrimitiveType.Int32),
                NrbfMemberInfo.Of("_hi32", NrbfPrimitiveType.UInt32), NrbfMemberInfo.Of("_lo64", NrbfPrimitiveType.UInt64)), NrbfGraphWriter.RootId);
            g.Value(0x00FF0000);
            g.Value(0);
            g.Value(1);
            g.Value(0);
        })));
    }

    [Fact]
    public void A_chain_of_a_hundred_thousand_objects_costs_no_stack()
    {
        var head = new Node { name = "0" };
        var n = head;
        for (int i = 1; i < 100_000; i++) n = n.next = new Node { name = i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var read = Assert.IsType<Node>(NrbfObjects.Deserialize(NrbfObjects.Serialize(head, Binder), Binder));
        int count = 0;
        for (var r = read; r is not null; r = r.next) count++;
        Assert.Equal(100_000, count);
    }

    [Fact]
    public void A_graph_past_the_size_limit_or_with_a_type_outside_the_allow_list_is_not_written()
    {
        Assert.Equal("the graph takes more than 100 bytes", Assert.Throws<SerializationException>(() => NrbfObjects.Serialize(new int[1000], Binder, 100)).Message);
        Assert.StartsWith("a System.Collections.Generic.Dictionary`2", Assert.Throws<SerializationException>(() =>
            NrbfObjects.Serialize(new object[] { new Dictionary<int, int>() }, Binder)).Message);
        Assert.Throws<SerializationException>(() => NrbfObjects.Serialize(null, Binder));
        Assert.Throws<SerializationException>(() => NrbfObjects.Serialize("\ud800", Binder));
    }
}
