using System.Buffers.Binary;

namespace Platform;

/// <summary>Decoded WAV audio: interleaved samples in −1..1, channel count, rate and the file's bit depth.</summary>
public sealed record WavData(float[] Samples, int Channels, int Rate, int BitsPerSample)
{
    public int Frames => Samples.Length / Channels;
}

/// <summary>
/// RIFF/WAVE reading (PCM 8, 16, 24 and 32 bits and 32-bit float, chunks in any order) and 16-bit
/// PCM writing with the 44-byte header.
/// </summary>
public static class WavCodec
{
    public const int HeaderSize = 44;

    private const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole file; false with a reason for anything that is not a complete, sound WAV.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out WavData? wav, out string error)
    {
        wav = null;
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        long pos = 12;
        while (pos + 8 <= file.Length)
        {
            int at = (int)pos;
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            long body = pos + 8;
            long room = file.Length - body;
            if (Tag(file, at, "fmt "))
            {
                if (size < 16 || size > room)
                {
                    error = "bad format chunk (" + size + " bytes)";
                    return false;
                }
                var f = file.Slice((int)body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (Tag(file, at, "data"))
            {
                if (!haveFormat)
                {
                    error = "data chunk before the format chunk";
                    return false;
                }
                if (!CheckFormat(format, channels, rate, bits, out error)) return false;
                if (size > room)
                {
                    error = "truncated data chunk (" + room + " of " + size + " bytes)";
                    return false;
                }
                int frameBytes = channels * bits / 8;
                if (size % frameBytes != 0)
                {
                    error = "truncated data chunk (" + size + " bytes is not a whole number of " + frameBytes + "-byte frames)";
                    return false;
                }
                wav = new WavData(Samples(file.Slice((int)body, (int)size), format, bits), channels, rate, bits);
                error = "";
                return true;
            }
            pos = body + size + (size & 1);
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }

    private static bool CheckFormat(int format, int channels, int rate, int bits, out string error)
    {
        error = "";
        if (format != FormatPcm && format != FormatFloat) error = "unsupported sample format " + format;
        else if (channels < 1 || channels > 64) error = "bad channel count " + channels;
        else if (rate < 1 || rate > 1_000_000) error = "bad sample rate " + rate;
        else if (format == FormatPcm ? bits is not (8 or 16 or 24 or 32) : bits != 32) error = "unsupported bit depth " + bits;
        return error.Length == 0;
    }

    /// <summary>The data chunk's samples in one pass into one array, a loop per layout.</summary>
    private static float[] Samples(ReadOnlySpan<byte> data, int format, int bits)
    {
        var s = new float[data.Length / (bits / 8)];
        if (format == FormatFloat)
            for (int i = 0; i < s.Length; i++) s[i] = Finite(BinaryPrimitives.ReadSingleLittleEndian(data[(4 * i)..]));
        else if (bits == 8)
            for (int i = 0; i < s.Length; i++) s[i] = (data[i] - 128) / 128f;
        else if (bits == 16)
            for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) / 32768f;
        else if (bits == 24)
            for (int i = 0, b = 0; i < s.Length; i++, b += 3) s[i] = ((data[b] << 8 | data[b + 1] << 16 | data[b + 2] << 24) >> 8) / 8388608f;
        else
            for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt32LittleEndian(data[(4 * i)..]) / 2147483648f;
        return s;
    }

    /// <summary>A float sample that no later sum can turn into NaN: NaN is silence, an infinity full scale.</summary>
    private static float Finite(float x) => float.IsNaN(x) ? 0f : float.IsInfinity(x) ? MathF.Sign(x) : x;

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    // ---- writing ----

    /// <summary>A sample as a 16-bit value: limited to −1..1, times 32767, truncated toward zero.</summary>
    public static short ToPcm16(float x) => float.IsNaN(x) ? (short)0 : (short)(Math.Clamp(x, -1f, 1f) * 32767f);

    /// <summary>Appends samples as 16-bit little-endian values at the stream's position.</summary>
    public static void AppendPcm16(Stream file, ReadOnlySpan<float> samples)
    {
        Span<byte> buf = stackalloc byte[4096];
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, buf.Length / 2);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(buf[(2 * i)..], ToPcm16(samples[i]));
            file.Write(buf[..(2 * n)]);
            samples = samples[n..];
        }
    }

    /// <summary>
    /// Writes the 44-byte header of a 16-bit PCM file at the stream's start, with the sizes taken
    /// from the stream's length (the samples follow the header).
    /// </summary>
    public static void WriteHeader(Stream file, int rate, int channels)
    {
        long length = file.Length;
        Span<byte> h = stackalloc byte[HeaderSize];
        Header(h, rate, channels, (uint)Math.Max(0, length - HeaderSize));
        file.Seek(0, SeekOrigin.Begin);
        file.Write(h);
    }

    /// <summary>A whole 16-bit PCM file in memory.</summary>
    public static byte[] EncodePcm16(ReadOnlySpan<float> samples, int channels, int rate)
    {
        var bytes = new byte[HeaderSize + 2 * samples.Length];
        Header(bytes, rate, channels, (uint)(2 * samples.Length));
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HeaderSize + 2 * i), ToPcm16(samples[i]));
        return bytes;
    }

    /// <summary>The 44-byte header of an integer PCM file.</summary>
    public static void Header(Span<byte> h, int rate, int channels, uint dataBytes, int bytesPerSample = 2)
    {
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], dataBytes + HeaderSize - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)(8 * bytesPerSample));
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
    }
}
