namespace Platform;

/// <summary>
/// The robot's own 4-bit IMA ADPCM coder, as its firmware runs it: one encoder and one decoder
/// state, and the packing of the voice stream (40 samples per 20 bytes, the earlier one in the
/// low nibble). Kept apart from the app's codec so that the simulated robot checks the app's.
/// </summary>
public sealed class ImaCodec
{
    private static readonly short[] Steps =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
        107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
        876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871,
        5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623,
        27086, 29794, 32767,
    ];

    private static readonly sbyte[] IndexShift = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    public const int PacketBytes = 20;
    public const int PacketSamples = 40;

    private int decPredicted, decIndex, encPredicted, encIndex;

    /// <summary>The encoder's state before its next code: what a sync packet tells the other side.</summary>
    public (short Index, int Predicted) EncoderState => ((short)encIndex, encPredicted);

    public void Reset() => decPredicted = decIndex = encPredicted = encIndex = 0;

    public short Decode(int code)
    {
        int step = Steps[decIndex];
        int diff = Delta(step, code);
        decPredicted = Math.Clamp(decPredicted + ((code & 8) != 0 ? -diff : diff), short.MinValue, short.MaxValue);
        decIndex = Math.Clamp(decIndex + IndexShift[code & 15], 0, Steps.Length - 1);
        return (short)decPredicted;
    }

    public int Encode(int sample)
    {
        int step = Steps[encIndex];
        int d = sample - encPredicted, code = 0;
        if (d < 0) { code = 8; d = -d; }
        if (d >= step) { code |= 4; d -= step; }
        if (d >= step >> 1) { code |= 2; d -= step >> 1; }
        if (d >= step >> 2) code |= 1;
        int diff = Delta(step, code);
        encPredicted = Math.Clamp(encPredicted + ((code & 8) != 0 ? -diff : diff), short.MinValue, short.MaxValue);
        encIndex = Math.Clamp(encIndex + IndexShift[code], 0, Steps.Length - 1);
        return code;
    }

    private static int Delta(int step, int code)
    {
        int diff = step >> 3;
        if ((code & 4) != 0) diff += step;
        if ((code & 2) != 0) diff += step >> 1;
        if ((code & 1) != 0) diff += step >> 2;
        return diff;
    }

    /// <summary>Decodes one packet into 40 samples in −1..1.</summary>
    public void DecodePacket(ReadOnlySpan<byte> packet, Span<float> samples)
    {
        for (int k = 0; k < PacketBytes; k++)
        {
            samples[2 * k] = Decode(packet[k] & 0x0F) / 32768f;
            samples[2 * k + 1] = Decode(packet[k] >> 4) / 32768f;
        }
    }

    /// <summary>Encodes 40 samples in −1..1 into one packet.</summary>
    public void EncodePacket(ReadOnlySpan<float> samples, Span<byte> packet)
    {
        for (int k = 0; k < PacketBytes; k++)
            packet[k] = (byte)(Encode(Pcm(samples[2 * k])) | (Encode(Pcm(samples[2 * k + 1])) << 4));
    }

    private static int Pcm(float x) => (int)(Math.Clamp(x, -1f, 1f) * 32767f);
}
