using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace box;

/// <summary>
/// Length-prefixed little-endian values over a byte stream. Reads never throw for a missing
/// argument or a broken connection: they log, set err and return their failure value.
/// </summary>
public static class StreamExtension
{
    // A length prefix is not trusted for an allocation: buffers grow with the bytes that arrive.
    private const int FirstChunk = 64 * 1024;

    public static void WriteBool(this Stream stream, bool value) => stream.WriteByte(value ? (byte)1 : (byte)0);

    public static void WriteInt(this Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }

    public static void WriteString(this Stream stream, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        stream.WriteInt(bytes.Length);
        stream.Write(bytes);
    }

    /// <summary>A <paramref name="length"/> of −1 means the rest of the buffer from <paramref name="offset"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range is not inside the buffer; nothing is written.</exception>
    public static void WriteByteArray(this Stream stream, byte[] buf, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)offset, (uint)buf.Length, nameof(offset));
        if (length == -1) length = buf.Length - offset;
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)(buf.Length - offset), nameof(length));
        stream.WriteInt(length);
        stream.Write(buf, offset, length);
    }

    /// <summary>Reads until <paramref name="buf"/> is full from <paramref name="offset"/> on.</summary>
    /// <returns>The bytes read, or −1 when the stream ended or failed first.</returns>
    public static int ReadWholeByteArray(this Stream stream, byte[] buf, int offset)
    {
        if (buf == null)
        {
            LogFailure(new ArgumentNullException(nameof(buf)));
            return -1;
        }
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)offset, (uint)buf.Length, nameof(offset));
        return ReadWhole(stream, buf.AsSpan(offset));
    }

    public static int ReadInt(this Stream stream, out bool err)
    {
        Span<byte> bytes = stackalloc byte[4];
        err = ReadWhole(stream, bytes) < 0;
        return err ? -1 : BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public static bool ReadBool(this Stream stream, out bool err)
    {
        err = true;
        int b;
        try
        {
            ArgumentNullException.ThrowIfNull(stream);
            b = stream.ReadByte();
        }
        catch (Exception e) when (IsStreamFailure(e))
        {
            LogFailure(e);
            return false;
        }
        if (b < 0)
        {
            Log.Err("could not read byte");
            return false;
        }
        if (b > 1)
        {
            Log.Err("streamReceiveBool command got invalid result (" + b + ")");
            return false;
        }
        err = false;
        return b == 1;
    }

    public static string ReadString(this Stream stream, out bool err)
    {
        int length = stream.ReadInt(out err);
        if (err)
        {
            Log.Err("streamReceiveString could not read string size");
            return "";
        }
        if (length < 0)
        {
            Log.Err("streamReceiveString got an invalid string size (" + length + ")");
            err = true;
            return "";
        }
        var bytes = ReadUpTo(stream, length, out int received);
        if (received < length)
        {
            Log.Err("streamReceiveString could not read all string bytes (" + received + "/" + length + ")");
            err = true;
            return "";
        }
        return Encoding.UTF8.GetString(bytes);
    }

    /// <returns>The bytes; when the stream ends early, err is set and the bytes that arrived come back.</returns>
    public static byte[]? ReadByteArray(this Stream stream, out bool err)
    {
        int length = stream.ReadInt(out err);
        if (err) return null;
        if (length < 0)
        {
            Log.Err("streamReceiveByteArray got an invalid length (" + length + ")");
            err = true;
            return null;
        }
        var bytes = ReadUpTo(stream, length, out int received);
        if (received < length)
        {
            Log.Err("readWholeByteArray could not receive all the data");
            err = true;
        }
        return bytes;
    }

    /// <summary>Fills the span; −1 (logged) when the stream ends or fails before it is full.</summary>
    private static int ReadWhole(Stream stream, Span<byte> into)
    {
        if (Fill(stream, into) == into.Length) return into.Length;
        Log.Err("readWholeByteArray could not receive all the data");
        return -1;
    }

    /// <summary>Reads up to <paramref name="length"/> bytes into a buffer that grows as they arrive; the buffer is trimmed to what came.</summary>
    private static byte[] ReadUpTo(Stream stream, int length, out int received)
    {
        var buf = new byte[System.Math.Min(length, FirstChunk)];
        received = 0;
        while (true)
        {
            received += Fill(stream, buf.AsSpan(received));
            if (received < buf.Length || buf.Length == length) break;
            Array.Resize(ref buf, (int)System.Math.Min(length, 2L * buf.Length));
        }
        if (received < buf.Length) Array.Resize(ref buf, received);
        return buf;
    }

    /// <summary>Reads until the span is full or the stream ends or fails (failures are logged); the count read.</summary>
    private static int Fill(Stream stream, Span<byte> into)
    {
        int received = 0;
        try
        {
            ArgumentNullException.ThrowIfNull(stream);
            while (received < into.Length)
            {
                int n = stream.Read(into[received..]);
                if (n <= 0) break;
                received += n;
            }
        }
        catch (Exception e) when (IsStreamFailure(e))
        {
            LogFailure(e);
        }
        return received;
    }

    private static bool IsStreamFailure(Exception e) => e is ArgumentNullException or IOException or SocketException;

    private static void LogFailure(Exception e) => Log.Err(e.GetType().Name + ": " + e.Message);
}
