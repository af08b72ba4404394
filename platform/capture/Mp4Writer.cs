/*
 * Assembles an MP4 in memory except for the frame bytes, then streams it forward without seeking.
 * Write checks its arguments, sums the frame lengths to learn where the data will lie, and builds
 * the nested index from that. Box and Full do the nesting: each runs a callback on a fresh Builder
 * and returns finished bytes, which the parent appends, so inner sizes are settled before outer
 * ones. The output order must match the offset computed beforehand.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform;

/// <summary>
/// Writes a Motion-JPEG video as an MP4 file: the ISO base media boxes a player needs (ftyp, mdat,
/// and moov with one video track whose sample table lists every JPEG frame), each frame lasting
/// one tick of a time scale of the frame rate.
/// </summary>
public static class Mp4Writer
{
    private const int MovieTimescale = 1000;

    /// <summary>
    /// Walks the frames more than once, for the total, the size table and the output, so the list
    /// and its arrays must stay unchanged during the call. The stream is left open.
    /// </summary>
    public static void Write(Stream output, int width, int height, int framesPerSecond, IReadOnlyList<byte[]> frames)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The upper bound keeps the 16-bit casts in SampleEntry and the 16-bit shifts in tkhd from
        // losing bits.
        if (width <= 0 || height <= 0 || width > ushort.MaxValue || height > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(width), "a video needs a size between 1 and 65535");
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "a video needs a positive frame rate");
        var ftyp = Box("ftyp", b => { b.Tag("isom"); b.U32(512); b.Tag("isom"); b.Tag("iso2"); b.Tag("mp41"); });
        long data = 0;
        foreach (var f in frames) data += f.Length;
        // Once this passes, the mdat size and the chunk offset both fit their 32-bit fields. The
        // sum is a long, so it cannot wrap before the comparison.
        if (ftyp.Length + 8 + data > uint.MaxValue) throw new ArgumentException("the frames do not fit one MP4 file of 32-bit offsets", nameof(frames));
        long mediaDuration = frames.Count;
        // Converts frame ticks to movie ticks, rounding down: 45 frames at 30 a second give 1500,
        // 10 frames give 333.
        long movieDuration = mediaDuration * MovieTimescale / framesPerSecond;
        // The first frame follows ftyp (28 bytes) and the 8-byte mdat header, so this is 36.
        uint firstChunk = (uint)(ftyp.Length + 8);
        var moov = Box("moov", m =>
        {
            m.Add(Full("mvhd", 0, 0, b =>
            {
                b.U32(0); b.U32(0); b.U32(MovieTimescale); b.U32((uint)movieDuration);
                // The closing 2 is the next free track ID, as the only track takes 1.
                b.U32(0x00010000); b.U16(0x0100); b.Zero(10); Matrix(b); b.Zero(24); b.U32(2);
            }));
            m.Add(Box("trak", t =>
            {
                // Flags 3 mark the track as enabled and used in the movie.
                t.Add(Full("tkhd", 0, 3, b =>
                {
                    b.U32(0); b.U32(0); b.U32(1); b.U32(0); b.U32((uint)movieDuration);
                    b.Zero(8); b.U16(0); b.U16(0); b.U16(0); b.U16(0); Matrix(b);
                    // Sizes here are 16.16 fixed point: 640 becomes 0x02800000.
                    b.U32((uint)width << 16); b.U32((uint)height << 16);
                }));
                t.Add(Box("mdia", md =>
                {
                    md.Add(Full("mdhd", 0, 0, b =>
                    {
                        b.U32(0); b.U32(0); b.U32((uint)framesPerSecond); b.U32((uint)mediaDuration);
                        // Three letters of five bits, each less 0x60: 21, 14 and 4 pack to 0x55C4.
                        b.U16(0x55C4); b.U16(0); // language "und"
                    }));
                    md.Add(Full("hdlr", 0, 0, b => { b.U32(0); b.Tag("vide"); b.Zero(12); b.Text("VideoHandler"); }));
                    md.Add(Box("minf", mi =>
                    {
                        mi.Add(Full("vmhd", 0, 1, b => b.Zero(8)));
                        // Flag 1 on the "url " entry says the media is in this same file, so no
                        // location follows.
                        mi.Add(Box("dinf", di => di.Add(Full("dref", 0, 0, b => { b.U32(1); b.Add(Full("url ", 0, 1, _ => { })); }))));
                        mi.Add(Box("stbl", st =>
                        {
                            st.Add(Full("stsd", 0, 0, b => { b.U32(1); b.Add(SampleEntry(width, height)); }));
                            // One run covers all frames, each lasting one tick; without frames the
                            // table has no entries.
                            st.Add(Full("stts", 0, 0, b =>
                            {
                                b.U32(frames.Count > 0 ? 1u : 0u);
                                if (frames.Count > 0) { b.U32((uint)frames.Count); b.U32(1); }
                            }));
                            // All frames form a single chunk: from chunk 1 on, frames.Count
                            // samples each, using sample description 1.
                            st.Add(Full("stsc", 0, 0, b =>
                            {
                                b.U32(frames.Count > 0 ? 1u : 0u);
                                if (frames.Count > 0) { b.U32(1); b.U32((uint)frames.Count); b.U32(1); }
                            }));
                            st.Add(Full("stsz", 0, 0, b =>
                            {
                                // A zero common size tells the reader that a size per frame
                                // follows.
                                b.U32(0); b.U32((uint)frames.Count);
                                foreach (var f in frames) b.U32((uint)f.Length);
                            }));
                            st.Add(Full("stco", 0, 0, b =>
                            {
                                b.U32(frames.Count > 0 ? 1u : 0u);
                                if (frames.Count > 0) b.U32(firstChunk);
                            }));
                        }));
                    }));
                }));
            }));
        });
        output.Write(ftyp);
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)(8 + data));
        Encoding.ASCII.GetBytes("mdat", header[4..]);
        output.Write(header);
        foreach (var f in frames) output.Write(f);
        output.Write(moov);
    }

    /// <summary>The Motion-JPEG visual sample entry.</summary>
    private static byte[] SampleEntry(int width, int height) => Box("jpeg", b =>
    {
        b.Zero(6); b.U16(1);                 // reserved, data reference index
        b.Zero(16);                          // pre-defined and reserved
        b.U16((ushort)width); b.U16((ushort)height);
        b.U32(0x00480000); b.U32(0x00480000); // 72 dpi
        b.U32(0); b.U16(1);                  // reserved, one frame per sample
        // A fixed 32-byte field: a length byte (12 here), the text, then zeros.
        var name = new byte[32];
        var text = Encoding.ASCII.GetBytes("Photo - JPEG");
        name[0] = (byte)text.Length;
        text.CopyTo(name, 1);
        b.Bytes(name);
        b.U16(0x18); b.U16(0xFFFF);          // depth, pre-defined −1
    });

    private static void Matrix(Builder b)
    {
        // The identity transform; the last column is 2.30 fixed point, so 0x40000000 is 1.0 there,
        // as 0x00010000 is elsewhere.
        b.U32(0x00010000); b.U32(0); b.U32(0);
        b.U32(0); b.U32(0x00010000); b.U32(0);
        b.U32(0); b.U32(0); b.U32(0x40000000);
    }

    private static byte[] Box(string type, Action<Builder> body)
    {
        var b = new Builder();
        // Holds the place of the size, which is known only after the body has run and is then
        // written over it. The size counts the 8 header bytes too.
        b.U32(0);
        b.Tag(type);
        body(b);
        var bytes = b.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Puts the version in the top byte and the flags in the lower 24 bits ahead of the body, so an
    /// empty body gives 12 bytes.
    /// </summary>
    private static byte[] Full(string type, byte version, uint flags, Action<Builder> body) =>
        Box(type, b => { b.U32(((uint)version << 24) | (flags & 0xFFFFFF)); body(b); });

    private sealed class Builder
    {
        private readonly MemoryStream s = new();
        public void U32(uint v) { Span<byte> x = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(x, v); s.Write(x); }
        public void U16(ushort v) { Span<byte> x = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(x, v); s.Write(x); }
        /// <summary>
        /// Writes no length or padding, so a box type must be exactly four ASCII characters, as the
        /// space in "url " ensures.
        /// </summary>
        public void Tag(string t) => s.Write(Encoding.ASCII.GetBytes(t));
        public void Zero(int n) { for (int i = 0; i < n; i++) s.WriteByte(0); }
        public void Text(string t) { s.Write(Encoding.UTF8.GetBytes(t)); s.WriteByte(0); }
        public void Bytes(byte[] b) => s.Write(b);
        public void Add(byte[] box) => s.Write(box);
        public byte[] ToArray() => s.ToArray();
    }
}
