using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace KVT;

public partial class Net
{
    /// <summary>
    /// One registered packet of a side: its code, its direction and its payload. A record packet is
    /// bound to the caller's plain records, which it reads and writes in place until
    /// <see cref="FreeSource"/>; change them under <see cref="SyncRoot"/> while a loop runs.
    /// </summary>
    public sealed class Packet
    {
        /// <summary>Time stamp in ticks of 100 ns, from the owner's clock.</summary>
        public long time;
        public int direction;
        public int mask = -1;
        public int code;
        public byte[] buffer = [];

        /// <summary>The start offset given to the byte form of <see cref="Let(int, int, byte[], int, int, int)"/> (the payload starts at 0).</summary>
        public int s;

        /// <summary>Payload length in bytes.</summary>
        public int n;

        /// <summary>The bound record holder or array.</summary>
        public object? target;

        internal Binding? source;

        /// <summary>Whether a frame of the wrong length has been reported since the last one that fitted.</summary>
        internal bool misfitReported;

        /// <summary>Stamps the packet; a bound packet that this side sends takes its records' current bytes.</summary>
        public bool Update(long now)
        {
            time = now;
            if (direction == SEND && source is not null) source.Bytes.CopyTo(buffer);
            return true;
        }

        /// <summary>Reads the packet's own length of payload; a bound packet copies it into its records.</summary>
        /// <exception cref="EndOfStreamException">The stream ends first.</exception>
        public void Read(Stream stream)
        {
            stream.ReadExactly(buffer, 0, n);
            source?.Take(buffer.AsSpan(0, n));
        }

        public void Write(Stream stream) => stream.Write(buffer, 0, n);

        /// <summary>Ends the binding to the caller's records.</summary>
        public void FreeSource()
        {
            source = null;
            target = null;
        }
    }

    /// <summary>The memory image of the records a packet is bound to, read and written in place.</summary>
    internal abstract class Binding
    {
        internal abstract Span<byte> Bytes { get; }

        internal void Take(ReadOnlySpan<byte> payload) => payload.CopyTo(Bytes);
    }

    private sealed class BoxBinding<T>(StrongBox<T> box) : Binding where T : unmanaged
    {
        internal override Span<byte> Bytes => MemoryMarshal.AsBytes(new Span<T>(ref box.Value));
    }

    private sealed class ArrayBinding<T>(T[] records) : Binding where T : unmanaged
    {
        internal override Span<byte> Bytes => MemoryMarshal.AsBytes(records.AsSpan());
    }
}
