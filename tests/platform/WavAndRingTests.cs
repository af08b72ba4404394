using System.Buffers.Binary;
using System.Text;
using Platform;

namespace Tests.Platform;

public sealed class WavAndRingTests : HostTest
{
    /// <summary>A WAV file built by hand: format fields, optional extra chunk, the data bytes.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false, int? declaredData = null)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunk) { w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[4]); }
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16);
        w.Write((short)format); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(declaredData ?? data.Length); w.Write(data);
        return m.ToArray();
    }

    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.9921875f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x80, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0xC0 }, new[] { -0.5f })]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x40 }, new[] { 0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0xC0, 0x3F }, new[] { 1.5f })]
    public void SampleFormatsDecode(int format, int bits, byte[] data, float[] expected)
    {
        Assert.True(WavCodec.TryDecode(Wav(format, 1, 8000, bits, data, extraChunk: true), out var wav, out var error), error);
        Assert.Equal(expected, wav!.Samples);
        Assert.Equal((1, 8000, bits), (wav.Channels, wav.Rate, wav.BitsPerSample));
    }

    [Theory]
    [InlineData("RIFX", "not a RIFF/WAVE file")]
    [InlineData("format", "unsupported sample format 2")]
    [InlineData("bits", "unsupported bit depth 12")]
    [InlineData("rate", "bad sample rate 0")]
    [InlineData("channels", "bad channel count 0")]
    [InlineData("truncated", "truncated data chunk (4 of 400 bytes)")]
    [InlineData("halfframe", "not a whole number of 4-byte frames")]
    [InlineData("nodata", "no data chunk")]
    public void BadFilesAreRefusedWithAReason(string fault, string reason)
    {
        var bytes = fault switch
        {
            "RIFX" => Encoding.ASCII.GetBytes("RIFX").Concat(Wav(1, 1, 8000, 16, new byte[4])[4..]).ToArray(),
            "format" => Wav(2, 1, 8000, 16, new byte[4]),
            "bits" => Wav(1, 1, 8000, 12, new byte[4]),
            "rate" => Wav(1, 1, 0, 16, new byte[4]),
            "channels" => Wav(1, 0, 8000, 16, new byte[4]),
            "truncated" => Wav(1, 1, 8000, 16, new byte[4], declaredData: 400),
            "halfframe" => Wav(1, 2, 8000, 16, new byte[6]),
            _ => Wav(1, 1, 8000, 16, [])[..36],
        };
        Assert.False(WavCodec.TryDecode(bytes, out var wav, out var error));
        Assert.Null(wav);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void WritingClampsAndTruncatesAndTheHeaderComesFromTheLength()
    {
        var path = Path.Combine(Storage.DataPath, "w.wav");
        using (var f = File.Create(path))
        {
            f.Write(new byte[WavCodec.HeaderSize]);
            WavCodec.AppendPcm16(f, [1f, -1f, 0.99999f, 1.5f, -7f, float.NaN]);
            WavCodec.WriteHeader(f, 22050, 1);
        }
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(56, bytes.Length);
        Assert.Equal(48, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var values = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))).ToArray();
        Assert.Equal(new short[] { 32767, -32767, 32766, 32767, -32767, 0 }, values);
        Assert.Equal(bytes, WavCodec.EncodePcm16([1f, -1f, 0.99999f, 1.5f, -7f, float.NaN], 1, 22050));
    }

    [Fact]
    public void AClipLoadsByUrlWithoutFramesAndAFailedOneSaysWhy()
    {
        var good = Path.Combine(Storage.DataPath, "a b.wav");
        File.WriteAllBytes(good, WavCodec.EncodePcm16([0.5f, -0.5f, 0.25f, 0f], 2, 16000));
        var req = ClipRequest.Get("file://" + good).Wait();
        var clip = req.Clip!;
        Assert.Null(req.Error);
        Assert.Equal(("a b", 2, 2, 16000), (clip.name, clip.frames, clip.channels, clip.rate));
        var back = new float[4];
        clip.GetData(back, 0);
        Assert.Equal(new[] { 16383 / 32768f, -16383 / 32768f, 8191 / 32768f, 0f }, back);
        Assert.Equal(0, HostClock.FrameCount);

        File.WriteAllBytes(good, Encoding.ASCII.GetBytes("hello"));
        var bad = ClipRequest.Get("file://" + good).Wait();
        Assert.Null(bad.Clip);
        Assert.Contains("not a RIFF/WAVE file", bad.Error, StringComparison.Ordinal);
        Assert.Contains("Cannot open file", ClipRequest.Get("file://" + good + "x").Wait().Error, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRingKeepsOrderAcrossThreadsAndNeverWaits()
    {
        var ring = new SpscRing<float>(1024);
        const int total = 1_000_000;
        var got = new List<float>(total);
        var consumer = new Thread(() =>
        {
            var buf = new float[100];
            while (got.Count < total)
            {
                int n = ring.Dequeue(buf);
                for (int i = 0; i < n; i++) got.Add(buf[i]);
                if (ring.TryDequeue(out var one)) got.Add(one);
            }
        });
        consumer.Start();
        var chunk = new float[37];
        for (int next = 0; next < total;)
        {
            int n = Math.Min(chunk.Length, total - next);
            for (int i = 0; i < n; i++) chunk[i] = next + i;
            int put = ring.Enqueue(chunk.AsSpan(0, n));
            if (put == 0 && ring.TryEnqueue(next)) put = 1;
            next += put;
        }
        consumer.Join();
        Assert.Equal(Enumerable.Range(0, total).Select(i => (float)i), got);
    }

    [Fact]
    public void AFullRingRefusesAndAnEmptyOneYieldsNothing()
    {
        var ring = new SpscRing<float[]>(64);
        for (int i = 0; i < 64; i++) Assert.True(ring.TryEnqueue([i]));
        Assert.False(ring.TryEnqueue([64]));
        Assert.Equal(64, ring.Count);
        Assert.True(ring.TryDequeue(out var first));
        Assert.Equal([0f], first);
        Assert.Equal(63, ring.Dequeue(new float[100][]));
        Assert.False(ring.TryDequeue(out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpscRing<float>(100));
    }
}
