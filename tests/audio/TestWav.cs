using System.Text;

namespace Tests.Audio;

/// <summary>
/// A WAV reader of the tests' own, written apart from the app's and the host's: the 44-byte
/// canonical header field by field, and the 16-bit samples after it.
/// </summary>
internal sealed record TestWav(string Riff, int ChunkSize, string Wave, string Fmt, int FmtSize, int Format, int Channels,
    int Rate, int ByteRate, int BlockAlign, int Bits, string Data, int DataSize, short[] Samples)
{
    public static TestWav Read(string path) => Parse(File.ReadAllBytes(path));

    public static TestWav Parse(byte[] b)
    {
        string Tag(int at) => Encoding.ASCII.GetString(b, at, 4);
        int I32(int at) => b[at] | b[at + 1] << 8 | b[at + 2] << 16 | b[at + 3] << 24;
        int U16(int at) => b[at] | b[at + 1] << 8;
        var samples = new short[(b.Length - 44) / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)U16(44 + 2 * i);
        return new TestWav(Tag(0), I32(4), Tag(8), Tag(12), I32(16), U16(20), U16(22), I32(24), I32(28), U16(32), U16(34),
            Tag(36), I32(40), samples);
    }

    /// <summary>A canonical 16-bit PCM file with the given header values and sample bytes.</summary>
    public static byte[] Make(int channels, int rate, short[] samples, int? declaredData = null, string riff = "RIFF")
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write(Encoding.ASCII.GetBytes(riff));
        w.Write(36 + samples.Length * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(declaredData ?? samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return m.ToArray();
    }
}
