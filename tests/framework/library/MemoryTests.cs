using System.Runtime.InteropServices;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class MemoryTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    [StructLayout(LayoutKind.Sequential)]
    private struct Record
    {
        public byte kind;
        public int id;
        public float weight;
    }

    [Fact]
    public void TakeAlignsStartsAndSizes()
    {
        var m = new Memory();
        m.Initialize(64);
        Assert.Equal((0, 16), (m.Take(10), m.count));
        Assert.Equal((16, 32), (m.Take(1), m.count));
        Assert.Equal((32, 36), (m.Take(3, 4), m.count));
        Assert.Equal((40, 48), (m.Take(5, 8), m.count));
    }

    [Fact]
    public void ATakePastTheEndOfTheBlockIsRefused()
    {
        var m = new Memory();
        m.Initialize(32);
        Assert.Equal(0, m.Take(16));
        Assert.Equal(-1, m.Take(17));
        Assert.Equal(16, m.count);
        Assert.Equal(16, m.Take(16));
        Assert.Equal(-1, m.Take(1));
        Assert.True(host.Logged("pass the end of the block", LogLevel.Warning));
        Assert.Equal(-1, new Memory().Take(1));
    }

    [Fact]
    public void InitializeKeepsTheFirstBlockAndItsAddress()
    {
        var m = new Memory();
        var address = m.Initialize(100);
        Assert.NotEqual(0, address);
        Assert.Equal(address, m.Initialize(200));
        Assert.Equal(100, m.total);
        Assert.Equal(8, m.vec3s.Length);
        Assert.Equal(25, m.floats.Length);
        Assert.Equal(6, ((Span<Block>)m).Length);
        Assert.Equal(Marshal.ReadByte(address, 3), m.bytes[3]);
        m.bytes[3] = 42;
        Assert.Equal(42, Marshal.ReadByte(address, 3));
    }

    [Fact]
    public void ClearKeepsTheCountAndReleaseDropsTheBlock()
    {
        var m = new Memory();
        m.Initialize(64);
        m.Take(20);
        m.ints[0] = -1;
        m.Clear();
        Assert.Equal(0, m.ints[0]);
        Assert.Equal(32, m.count);
        var copy = new byte[40];
        copy[35] = 9;
        m.bytes[1] = 7;
        m.Copy(copy);
        Assert.Equal(7, copy[1]);
        Assert.Equal(9, copy[35]);
        m.Release();
        Assert.Equal(0, m.bytes.Length);
        Assert.Equal((32, 64), (m.count, m.total));
        m.Initialize(16);
        Assert.Equal((0, 16), (m.count, m.bytes.Length));
    }

    [Fact]
    public void CopiesAndUninitialisedMemoriesReleaseSafely()
    {
        var m = new Memory();
        m.Release();
        m.Initialize(16);
        var copy = m;
        copy.Release();
        m.Release();
        m.Release();
        Assert.Equal(0, m.bytes.Length);
    }

    [Fact]
    public void RecordsStoreAndLoadAtAPosition()
    {
        var m = new Memory();
        m.Initialize(32);
        var r = new Record { kind = 3, id = -7, weight = 2.5f };
        Assert.Equal(8, m.Store(r, 8));
        Assert.Equal(r, m.Load(default(Record), 8));
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => m.Store(r, 24));
        Assert.Equal(0, m.bytes[24]);
    }

    [Fact]
    public void APageHoldsItsViews()
    {
        var page = new MemoryPage();
        Assert.Equal(0, page.bytes.Length);
        page.Reinit();
        page.floats[1] = 1f;
        page.Reinit();
        Assert.Equal(1f, page.floats[1]);
        Assert.Equal(MemoryPage.SIZE / 12, page.v3.Length);
        page.Init();
        Assert.Equal(0f, page.floats[1]);
    }

    [Fact]
    public void SetsFollowTheCapacityRule()
    {
        Assert.Null(new SetOf<int>(0).data);
        var s = new SetOf<int>(4);
        Assert.Equal((4, 0), (s.capacity, s.count));
        s[0] = 1; s[3] = 4;
        s.count = 3;
        s.Allocate(2);
        Assert.Equal((4, 3), (s.capacity, s.count));
        s.Allocate(8);
        Assert.Equal((8, 0, 1, 4), (s.capacity, s.count, s[0], s[3]));
        s.capacity = 2;
        Assert.Equal((2, 0, 0), (s.capacity, s[0], s[1]));
        Assert.Throws<IndexOutOfRangeException>(() => s[2]);
    }
}
