/*
 * Parses an MP4 held in memory so that tests can check a recording without the code that wrote it.
 * The constructor walks the box tree once and fills the public fields; Sample then cuts single
 * frames out of the same bytes by offset and size. It expects one track: with more, the lists
 * would run together and the single values would be the last track's.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tests.Modes.Live;

/// <summary>
/// An independent reading of an MP4 file's boxes, as a player would walk them: the video track's
/// size, time scale, duration, sample durations, sample sizes and the chunk that holds them.
/// </summary>
internal sealed class Mp4Reading
{
    public readonly List<string> TopLevel = new();
    public string Codec = "";
    public int Width, Height, Timescale;
    /// <summary>
    /// In ticks of Timescale: 1500 at a scale of 1000 is 1.5 s.
    /// </summary>
    public long Duration;
    /// <summary>
    /// Run-length pairs: (30, 100) means 30 samples of 100 ticks each.
    /// </summary>
    public readonly List<(int Count, int Delta)> TimeToSample = new();
    public readonly List<int> SampleSizes = new();
    public readonly List<long> ChunkOffsets = new();
    private readonly byte[] file;

    public Mp4Reading(byte[] bytes)
    {
        file = bytes;
        Walk(0, bytes.Length, top: true);
    }

    /// <summary>The bytes of sample <paramref name="i"/> (all samples sit in the first chunk, one after another).</summary>
    public byte[] Sample(int i)
    {
        // With the chunk at 1000 and sizes 10, 20, 30, sample 2 starts at 1030.
        long at = ChunkOffsets[0];
        for (int k = 0; k < i; k++) at += SampleSizes[k];
        return file.AsSpan((int)at, SampleSizes[i]).ToArray();
    }

    private void Walk(int start, int end, bool top = false)
    {
        for (int at = start; at + 8 <= end;)
        {
            int size = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            // The size counts its own 8-byte header, so anything smaller is invalid and would also
            // keep the loop from advancing. The special sizes 0 (to the end) and 1 (64-bit) are
            // refused too.
            if (size < 8 || at + size > end) throw new InvalidDataException("box " + type + " of size " + size + " at " + at + " overruns its parent");
            if (top) TopLevel.Add(type);
            var body = file.AsSpan(at + 8, size - 8);
            switch (type)
            {
                // These hold nothing but child boxes, so the children start right behind the
                // header.
                case "moov" or "trak" or "mdia" or "minf" or "stbl" or "dinf":
                    Walk(at + 8, at + size);
                    break;
                case "mdhd":
                    // Offsets of the version 0 layout: version and flags, then two 4-byte times,
                    // come first.
                    Timescale = (int)U32(body, 12);
                    Duration = U32(body, 16);
                    break;
                case "stsd":
                    Codec = Encoding.ASCII.GetString(body.Slice(12, 4));
                    // 8 bytes of version and count, 8 of the entry's own header, then 24 bytes
                    // into the entry.
                    Width = BinaryPrimitives.ReadUInt16BigEndian(body[(8 + 8 + 24)..]);
                    Height = BinaryPrimitives.ReadUInt16BigEndian(body[(8 + 8 + 26)..]);
                    break;
                case "stts":
                    for (int n = (int)U32(body, 4), i = 0; i < n; i++) TimeToSample.Add(((int)U32(body, 8 + 8 * i), (int)U32(body, 12 + 8 * i)));
                    break;
                case "stsz":
                    // The count sits at 8, behind a size common to all samples; the table is there
                    // only if that is 0.
                    for (int n = (int)U32(body, 8), i = 0; i < n; i++) SampleSizes.Add((int)U32(body, 12 + 4 * i));
                    break;
                case "stco":
                    // Offsets count from the start of the file, not of a box, so Sample can index
                    // the file directly.
                    for (int n = (int)U32(body, 4), i = 0; i < n; i++) ChunkOffsets.Add(U32(body, 8 + 4 * i));
                    break;
            }
            at += size;
        }
    }

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
