using System.Net;
using System.Numerics;
using box;
using Platform;
using BoxMath = box.Math;

namespace Tests.Audio;

public sealed class AudioUtilitiesTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f, 0.103515625f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(7f, 1f, 1f)]
    public void TheStepsEaseFromZeroToOneBetweenTheEdges(float x, float smooth, float smoother)
    {
        Assert.Equal(smooth, BoxMath.smoothstep(0f, 1f, x));
        Assert.Equal(smoother, BoxMath.smootherstep(0f, 1f, x));
        Assert.Equal(smoother, BoxMath.smootherstep(10f, 20f, 10f + 10f * x));
    }

    [Fact]
    public void TheNumericHelpersGiveTheirValues()
    {
        Assert.Equal((1f, 0f), (BoxMath.Cos01(0f), BoxMath.Cos01(BoxMath.Pi)));
        Assert.Equal((0.5f, 1f), (BoxMath.Sin01(0f), BoxMath.Sin01(BoxMath.Tau / 4f)));
        Assert.Equal((6.283185f, 3.1415927f), (BoxMath.Tau, BoxMath.Pi));
        Assert.Equal([3, 0, 2, 5], new[] { BoxMath.ClampInt(5, 0, 3), BoxMath.ClampInt(-2, 0, 3), BoxMath.ClampInt(2, 0, 3), BoxMath.ClampInt(9, 7, 5) });
        Assert.Equal((2, 9), (BoxMath.MinInt(9, 2), BoxMath.MaxInt(9, 2)));
        Assert.Equal(((byte)5, (byte)10), (BoxMath.MIN((byte)10, (byte)5), BoxMath.MAX((byte)10, (byte)5)));
        Assert.Equal((ushort)65535, BoxMath.MAX((ushort)65535, (ushort)1));
        Assert.Equal(uint.MaxValue, BoxMath.MAX(uint.MaxValue, 1u));
        Assert.Equal(1ul, BoxMath.MIN(ulong.MaxValue, 1ul));
        Assert.Equal((short)-3, BoxMath.MIN((short)-3, (short)2));
        Assert.Equal(-3L, BoxMath.MIN(-3L, 2L));
        Assert.Equal((2.5f, (short)7, 7, 7L), (BoxMath.ABS(-2.5f), BoxMath.ABS((short)-7), BoxMath.ABS(-7), BoxMath.ABS(-7L)));
        Assert.Equal((short.MinValue, int.MinValue, long.MinValue), (BoxMath.ABS(short.MinValue), BoxMath.ABS(int.MinValue), BoxMath.ABS(long.MinValue)));

        int a = 1, b = 2;
        UtilityFunctions.Swap(ref a, ref b);
        float[] x = [1f], y = [2f];
        UtilityFunctions.Swap(ref x, ref y);
        Assert.Equal((2, 1, 2f, 1f), (a, b, x[0], y[0]));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 1f, 0f)]
    [InlineData(1f, 1f, 0f, 1f, 0.5f, 0f)]
    [InlineData(0f, 0f, 1f, 0.163f, 0.373f, 0.6f)]
    [InlineData(1f, 0f, 1f, 0.5f, 0f, 0.5f)]
    [InlineData(0f, 1f, 1f, 0f, 0.66f, 0.2f)]
    [InlineData(1f, 1f, 1f, 0.2f, 0.094f, 0f)]
    [InlineData(3f, -1f, 9f, 0.5f, 0f, 0.5f)]
    [InlineData(0.5f, 0f, 0f, 1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.607875f, 0.453375f, 0.2875f)]
    public void PaintColoursMixTrilinearlyBetweenTheCubesCorners(float r, float y, float b, float red, float green, float blue)
    {
        var rgb = BoxMath.rgb_from_ryb(new Vector4(r, y, b, 0.3f));
        Assert.Equal(red, rgb.X, 1e-6f);
        Assert.Equal(green, rgb.Y, 1e-6f);
        Assert.Equal(blue, rgb.Z, 1e-6f);
        Assert.Equal(1f, rgb.W);
    }

    [Fact]
    public void LerpLimitsItsWeight()
    {
        var from = new Vector4(0f, 1f, 2f, 3f);
        var to = new Vector4(4f, 5f, 6f, 7f);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), BoxMath.lerp(from, to, 0.25f));
        Assert.Equal(to, BoxMath.lerp(from, to, 5f));
        Assert.Equal(from, BoxMath.lerp(from, to, -5f));
    }

    [Fact]
    public void TheLocalAddressIsTheFirstIPv4OfTheDevicesOwnName()
    {
        NetworkInfo.StandIn("phone", IPAddress.Parse("fe80::1"), IPAddress.Parse("192.168.1.23"), IPAddress.Parse("10.0.0.2"));
        Assert.Equal("192.168.1.23", Net.GetLocalIPAddress());
        NetworkInfo.StandIn("phone", IPAddress.Parse("fe80::1"));
        var e = Assert.Throws<InvalidOperationException>(Net.GetLocalIPAddress);
        Assert.Equal("No network adapters with an IPv4 address in the system!", e.Message);
    }

    [Fact]
    public void ValuesRoundTripThroughTheStreamFraming()
    {
        using var s = new MemoryStream();
        s.WriteBool(true);
        s.WriteBool(false);
        s.WriteInt(-2);
        s.WriteString("città €");
        s.WriteByteArray([0, 1, 2, 3, 4, 5, 6, 7, 8, 9], 2, -1);
        s.WriteByteArray([], 0, -1);
        var bytes = s.ToArray();
        Assert.Equal([1, 0, 0xFE, 0xFF, 0xFF, 0xFF, 10, 0, 0, 0], bytes[..10]);
        Assert.Equal([8, 0, 0, 0, 2, 3, 4, 5, 6, 7, 8, 9, 0, 0, 0, 0], bytes[^16..]);

        s.Position = 0;
        Assert.Equal((true, false), (s.ReadBool(out var e1), e1));
        Assert.Equal((false, false), (s.ReadBool(out var e2), e2));
        Assert.Equal((-2, false), (s.ReadInt(out var e3), e3));
        Assert.Equal(("città €", false), (s.ReadString(out var e4), e4));
        Assert.Equal(new byte[] { 2, 3, 4, 5, 6, 7, 8, 9 }, s.ReadByteArray(out var e5));
        Assert.False(e5);
        Assert.Equal(new byte[0], s.ReadByteArray(out var e6));
        Assert.False(e6);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(new byte[] { 2 }, "streamReceiveBool command got invalid result (2)")]
    [InlineData(new byte[0], "could not read byte")]
    public void ABadBoolIsReportedAndFalse(byte[] data, string error)
    {
        Assert.False(new MemoryStream(data).ReadBool(out var err));
        Assert.True(err);
        Assert.True(host.Logged(error, LogLevel.Error));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2 }, "readWholeByteArray could not receive all the data")]
    [InlineData(new byte[] { 5, 0, 0, 0, (byte)'a', (byte)'b' }, "streamReceiveString could not read all string bytes (2/5)")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, (byte)'a' }, "streamReceiveString could not read all string bytes (1/2147483647)")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "streamReceiveString got an invalid string size (-1)")]
    public void ABadStringIsReportedAndEmpty(byte[] data, string error)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("", new MemoryStream(data).ReadString(out var err));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.True(err);
        Assert.True(host.Logged(error, LogLevel.Error));
        if (data.Length < 4) Assert.True(host.Logged("streamReceiveString could not read string size", LogLevel.Error));
    }

    [Fact]
    public void ALengthPrefixIsNotTrustedForAnAllocation()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var got = new MemoryStream([0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3]).ReadByteArray(out var err);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.True(err);
        Assert.Equal(new byte[] { 1, 2, 3 }, got);

        Assert.Null(new MemoryStream([0x00, 0x00, 0x00, 0x80]).ReadByteArray(out var negative));
        Assert.True(negative);
        Assert.True(host.Logged("streamReceiveByteArray got an invalid length (-2147483648)", LogLevel.Error));

        var big = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        var s = new MemoryStream();
        s.WriteByteArray(big, 0, -1);
        s.Position = 0;
        Assert.Equal(big, s.ReadByteArray(out var bigErr));
        Assert.False(bigErr);
    }

    private sealed class BrokenStream : MemoryStream
    {
        public override int Read(Span<byte> buffer) => throw new IOException("connection reset by peer");
        public override int ReadByte() => throw new IOException("connection reset by peer");
    }

    [Fact]
    public void ABrokenConnectionIsLoggedAndReportedNotThrown()
    {
        var s = new BrokenStream();
        Assert.Equal((-1, true), (s.ReadInt(out var e1), e1));
        Assert.Equal((false, true), (s.ReadBool(out var e2), e2));
        Assert.Equal(("", true), (s.ReadString(out var e3), e3));
        Assert.Null(s.ReadByteArray(out var e4));
        Assert.True(e4);
        Assert.Equal(-1, s.ReadWholeByteArray(new byte[4], 0));
        Assert.Equal(-1, ((Stream)null!).ReadInt(out var e5));
        Assert.True(e5);
        Assert.True(host.Logged("IOException: connection reset by peer", LogLevel.Error));
        Assert.True(host.Logged("ArgumentNullException", LogLevel.Error));
    }

    [Fact]
    public void ReadingWholeFillsTheBufferFromTheOffsetAcrossShortReads()
    {
        var buf = new byte[6];
        Assert.Equal(4, new TrickleStream([1, 2, 3, 4, 5]).ReadWholeByteArray(buf, 2));
        Assert.Equal([0, 0, 1, 2, 3, 4], buf);
        Assert.Equal(-1, new TrickleStream([1]).ReadWholeByteArray(buf, 2));
    }

    /// <summary>Delivers one byte per read, like a slow connection.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        public override int Read(Span<byte> buffer) => base.Read(buffer[..System.Math.Min(1, buffer.Length)]);
    }

    [Fact]
    public void AByteRangeOutsideTheBufferWritesNothing()
    {
        var s = new MemoryStream();
        Assert.Throws<ArgumentOutOfRangeException>(() => s.WriteByteArray(new byte[4], 5, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.WriteByteArray(new byte[4], 1, 4));
        Assert.Equal(0, s.Length);
    }
}
