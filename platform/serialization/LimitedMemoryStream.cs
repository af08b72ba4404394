using System.Runtime.Serialization;

namespace Platform;

/// <summary>
/// A memory stream that refuses to grow past its limit, with a <see cref="SerializationException"/>:
/// the buffer that a graph of bounded size is written into.
/// </summary>
/// <param name="limit">The most bytes it holds.</param>
/// <param name="capacity">The bytes it holds without growing; the limit makes one buffer that is reused.</param>
public sealed class LimitedMemoryStream(int limit, int capacity = 0) : MemoryStream(capacity)
{
    public int Limit { get; } = limit;

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Check(buffer.Length);
        base.Write(buffer);
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        Check(count);
        base.Write(buffer, offset, count);
    }

    public override void WriteByte(byte value)
    {
        Check(1);
        base.WriteByte(value);
    }

    private void Check(int count)
    {
        if (Position + count > Limit) throw new SerializationException("the graph takes more than " + Limit + " bytes");
    }
}
