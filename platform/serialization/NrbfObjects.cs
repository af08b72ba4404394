using System.Runtime.Serialization;

namespace Platform;

/// <summary>
/// One object graph to and from MS-NRBF bytes, as the runtime's binary formatter lays it out, for
/// object files and packets. Writing refuses values outside the binder's allow-list and a graph past
/// the size limit; reading takes a bounded payload, decodes it without naming any type, and makes
/// only allowed types, without running their code. Every refusal is a <see cref="SerializationException"/>.
/// </summary>
public static class NrbfObjects
{
    /// <summary>The size limit of a graph unless the caller sets one.</summary>
    public const int DefaultMaxBytes = 64 << 20;

    /// <summary>
    /// Elements and members a payload may make per byte, beyond a fixed allowance: a run of nulls costs
    /// a few bytes however long it is, so without this a small payload could ask for any amount of memory.
    /// </summary>
    public const int ElementsPerByte = 8;
    public const int ElementAllowance = 1 << 16;

    /// <summary>The bytes of the graph of <paramref name="graph"/>, at most <paramref name="maxBytes"/> of them.</summary>
    public static byte[] Serialize(object? graph, NrbfBinder binder, int maxBytes = DefaultMaxBytes)
    {
        using var buffer = new LimitedMemoryStream(maxBytes);
        Serialize(buffer, graph, binder);
        return buffer.ToArray();
    }

    /// <summary>Writes the graph to a stream; a refusal may leave part of it written.</summary>
    public static void Serialize(Stream stream, object? graph, NrbfBinder binder)
    {
        try
        {
            NrbfGraphWriter.WriteGraph(stream, graph, binder);
        }
        catch (ArgumentException e)
        {
            // A text or character that is not valid UTF-16 (a lone surrogate) has no encoding.
            throw new SerializationException("a value cannot be encoded: " + e.Message, e);
        }
    }

    /// <summary>The graph of a payload of at most <paramref name="maxBytes"/>.</summary>
    public static object? Deserialize(ReadOnlySpan<byte> payload, NrbfBinder binder, int maxBytes = DefaultMaxBytes)
    {
        if (payload.Length > maxBytes) throw new SerializationException("the payload holds " + payload.Length + " bytes, more than " + maxBytes);
        using var stream = new MemoryStream(payload.ToArray(), writable: false);
        try
        {
            var root = NrbfReading.Decode(stream);
            var reader = new NrbfGraphReader(binder, (long)ElementsPerByte * payload.Length + ElementAllowance);
            return reader.Read(root);
        }
        catch (Exception e) when (e is not SerializationException && NrbfReading.IsDecodeFailure(e))
        {
            throw new SerializationException("malformed records: " + e.Message, e);
        }
    }
}
