using Platform;

namespace Tests.Platform;

/// <summary>
/// The bounded records of the stand-ins: the most recent entries oldest first, every entry counted
/// and heard, and what an entry keeps its own, however the caller reuses its arrays.
/// </summary>
public sealed class RecordRingTests : HostTest
{
    [Fact]
    public void A_full_record_keeps_the_newest_oldest_first_counts_all_and_its_listener_hears_all()
    {
        var ring = new RecordRing<int>(3);
        var heard = new List<int>();
        ring.Added += heard.Add;
        for (int i = 1; i <= 7; i++) ring.Add(i);
        Assert.Equal([5, 6, 7], ring);
        Assert.Equal((3, 7L, 5, 7), (ring.Count, ring.Total, ring[0], ring[^1]));
        Assert.Equal(1, ring.FindIndex(x => x == 6));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], heard);
        Assert.True(ring.TryDropped(out var next) && next == 5);
        ring.Clear();
        ring.Add(8);
        Assert.Equal([8], ring);
        Assert.Equal(8L, ring.Total);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[1]);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(16, 16)]
    [InlineData(17, 16)]
    [InlineData(17, 40)]
    [InlineData(1000, 999)]
    [InlineData(1000, 5000)]
    public void A_record_of_any_capacity_keeps_the_latest_of_what_it_was_given(int capacity, int added)
    {
        var ring = new RecordRing<int>(capacity);
        for (int round = 0; round < 2; round++)
        {
            for (int i = 1; i <= added; i++) ring.Add(i);
            int kept = Math.Min(capacity, added);
            Assert.Equal(Enumerable.Range(added - kept + 1, kept), ring);
            Assert.Equal((capacity, kept, (long)added * (round + 1)), (ring.Capacity, ring.Count, ring.Total));
            Assert.Equal(added >= capacity, ring.TryDropped(out var next));
            Assert.Equal(added >= capacity ? added - kept + 1 : 0, next);
            ring.Clear();
        }
    }

    public sealed class Port
    {
        public readonly List<byte[]> Got = new();
        public bool send(string what, byte[] data)
        {
            Got.Add(data);
            return true;
        }
    }

    [Fact]
    public void A_java_call_records_its_arrays_as_they_were_sent_though_the_caller_reuses_them()
    {
        var port = new Port();
        JavaBridge.RegisterClass("com.example.Port", port);
        using var cls = new JavaClass("com.example.Port");
        var packet = new byte[] { 1, 2 };
        var args = new object?[] { "a", packet };
        var heard = new List<byte[]>();
        JavaBridge.Called += c => heard.Add((byte[])((byte[])c.Arguments[1]!).Clone());
        for (byte i = 0; i < 3; i++)
        {
            packet[0] = i;
            args[0] = "a" + i;
            Assert.True(cls.CallStatic<bool>("send", args));
        }
        var kept = JavaBridge.CallsTo("send");
        Assert.Equal(["a0", "a1", "a2"], kept.Select(c => (string)c.Arguments[0]!));
        Assert.Equal([0, 1, 2], kept.Select(c => ((byte[])c.Arguments[1]!)[0]));
        Assert.Equal([0, 1, 2], heard.Select(b => b[0]));
        // What a test took out of the record stays as it was while the record runs on past it.
        for (int i = 0; i < JavaBridge.Capacity; i++) cls.CallStatic<bool>("send", args);
        Assert.Equal([0, 1, 2], kept.Select(c => ((byte[])c.Arguments[1]!)[0]));
        Assert.Equal(JavaBridge.Capacity, JavaBridge.Calls.Length);
    }
}
