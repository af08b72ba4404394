using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Serialization;
using Platform;

namespace KVT;

public partial class Net
{
    /// <summary>
    /// One registered packet of a side: its code, its direction and its payload. A record packet is
    /// bound to the caller's plain records, which it reads and writes in place until
    /// <see cref="FreeSource"/>; an object packet carries one object graph. While a loop runs, change
    /// bound records and call these operations under <see cref="SyncRoot"/>.
    /// </summary>
    public sealed class Packet
    {
        /// <summary>Time stamp in ticks of 100 ns, from the owner's clock.</summary>
        public long time;
        public int direction;
        public int mask = -1;
        public int code;

        /// <summary>The payload as last written or received (for an object packet: its length word, then the object's bytes).</summary>
        public byte[] buffer = [];

        /// <summary>The start offset given to the byte form of <see cref="Let(int, int, byte[], int, int, int)"/> (the payload starts at 0).</summary>
        public int s;

        /// <summary>Payload length in bytes; −1 for an object packet.</summary>
        public int n;

        /// <summary>The bound record holder or array, or the object of an object packet.</summary>
        public object? target;

        /// <summary>Scratch for the length word of an object payload.</summary>
        public readonly byte[] temp = new byte[4];

        internal Binding? source;

        /// <summary>The instance whose table holds the packet; its serializer writes and reads the objects.</summary>
        internal Net? owner;

        /// <summary>The length of an object packet's payload in <see cref="buffer"/>; −1 while it has none.</summary>
        internal int objectPayload = -1;

        /// <summary>Whether a frame that could not be delivered has been reported since the last one that was.</summary>
        internal bool misfitReported;

        /// <summary>The bytes of <see cref="buffer"/> that go on the wire; −1 for an object packet without an object yet.</summary>
        internal int Length => n >= 0 ? n : objectPayload;

        /// <summary>Stamps the packet; a bound packet that this side sends takes its records' current bytes.</summary>
        public bool Update(long now)
        {
            time = now;
            if (direction == SEND && source is not null) source.Bytes.CopyTo(buffer);
            return true;
        }

        /// <summary>Reads the packet's own length of payload; a bound packet copies it into its records, an object packet makes its object.</summary>
        /// <exception cref="EndOfStreamException">The stream ends first.</exception>
        public void Read(Stream stream)
        {
            if (n < 0)
            {
                Deserialize(stream);
                return;
            }
            stream.ReadExactly(buffer, 0, n);
            source?.Take(buffer.AsSpan(0, n));
        }

        public void Write(Stream stream) => stream.Write(buffer, 0, Math.Max(Length, 0));

        /// <summary>Serializes <see cref="target"/> and writes it as an object payload: its length as a word, then at most 4096 bytes of it.</summary>
        /// <exception cref="SerializationException">The object takes more than 4096 bytes, or holds a value of a type outside the allow-list.</exception>
        /// <exception cref="InvalidOperationException">The packet is not in the table of a <see cref="Net"/>.</exception>
        public void Serialize(Stream stream)
        {
            try
            {
                Pack();
                Write(stream);
            }
            catch (UnauthorizedAccessException)
            {
                DebugLog.Log("Exception streaming and Serializing on Net");
            }
        }

        /// <summary>Reads an object payload and makes its object <see cref="target"/>, of allowed types only and without running any of their code.</summary>
        /// <exception cref="SerializationException">The length word is below 0 or over 4096, or the bytes are not an object of allowed types.</exception>
        /// <exception cref="EndOfStreamException">The stream ends first.</exception>
        /// <exception cref="InvalidOperationException">The packet is not in the table of a <see cref="Net"/>.</exception>
        public void Deserialize(Stream stream)
        {
            try
            {
                Deserialize(stream, int.MaxValue);
            }
            catch (UnauthorizedAccessException)
            {
                DebugLog.Log("Exception streaming and Serializing on Net");
            }
        }

        /// <summary>As <see cref="Deserialize(Stream)"/> from a frame whose payload holds <paramref name="room"/> bytes, which the object payload must not pass.</summary>
        internal void Deserialize(Stream stream, int room)
        {
            var net = Owner();
            if (room < 4) throw new SerializationException("an object payload starts with its length word; the frame holds " + room + " bytes");
            stream.ReadExactly(temp, 0, 4);
            int length = Maths.PACK4(temp, 0);
            if (length is < 0 or > MaxObjectBytes) throw new SerializationException("an object payload of " + length + " bytes; it holds 0 to " + MaxObjectBytes);
            if (length > room - 4) throw new SerializationException("an object payload of " + length + " bytes in a frame of " + room);
            Reserve();
            temp.AsSpan(0, 4).CopyTo(buffer);
            objectPayload = -1;
            stream.ReadExactly(buffer, 4, length);
            objectPayload = 4 + length;
            target = NrbfObjects.Deserialize(buffer.AsSpan(4, length), net.Binder, MaxObjectBytes);
        }

        /// <summary>Serializes <see cref="target"/> into <see cref="buffer"/>; a refused object leaves the packet as it was.</summary>
        internal void Pack() => Keep(Owner().Encode(target));

        /// <summary>Takes the object just serialized into the owner's <see cref="packet_stream"/> as the payload; none for −1.</summary>
        internal void Keep(int length)
        {
            objectPayload = -1;
            if (length < 0) return;
            Reserve();
            Maths.UNPACK4(length, buffer, 0);
            owner!.packet_stream!.GetBuffer().AsSpan(0, length).CopyTo(buffer.AsSpan(4));
            objectPayload = 4 + length;
        }

        /// <summary>Whether the frame's object payload is the one already in <see cref="buffer"/>.</summary>
        internal bool Holds(ReadOnlySpan<byte> payload) =>
            objectPayload >= 4 && payload.Length >= objectPayload && payload[..objectPayload].SequenceEqual(buffer.AsSpan(0, objectPayload));

        private void Reserve()
        {
            if (buffer.Length < 4 + MaxObjectBytes) buffer = new byte[4 + MaxObjectBytes];
        }

        private Net Owner() => owner ?? throw new InvalidOperationException("an object packet is made by Net.Serialize");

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
