namespace box;

/// <summary>
/// 4-bit IMA ADPCM: one encoder and one decoder, independent of each other, one code per call.
/// The encoder's prediction is exactly what the decoder computes for the same code.
/// </summary>
public sealed class ADPCM
{
    public const int MaxIndex = 88;

    /// <summary>The IMA step sizes, by step index.</summary>
    public static ReadOnlySpan<ushort> StepSizeTable =>
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45,
        50, 55, 60, 66, 73, 80, 88, 97, 107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307,
        337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066,
        2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899,
        15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    ];

    /// <summary>The IMA step-index adjustment, by code.</summary>
    public static ReadOnlySpan<short> IndexTable => [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    // Read-only from outside: an index outside the table must never reach a decode.
    public short dec_index { get; private set; }
    public int dec_predsample { get; private set; }
    public short sync_index { get; private set; }
    public int sync_sample { get; private set; }
    public bool sync_received { get; private set; }
    public short enc_index { get; private set; }
    public int enc_predsample { get; private set; }

    public void Reset()
    {
        ResetDec();
        ResetEnc();
    }

    public void ResetDec()
    {
        dec_index = 0;
        dec_predsample = 0;
        sync_index = 0;
        sync_sample = 0;
        sync_received = false;
    }

    public void ResetEnc()
    {
        enc_index = 0;
        enc_predsample = 0;
    }

    /// <summary>
    /// Re-seeds the decoder before its next code. The index comes from the robot: one outside the
    /// step table is logged and the sync dropped, so the decoder runs on from its own state.
    /// </summary>
    public void ReceiveSync(short index, int sample)
    {
        if ((uint)index > MaxIndex)
        {
            Log.Err("ADPCM: sync step index out of range (" + index + "), sync ignored");
            return;
        }
        sync_index = index;
        sync_sample = sample;
        sync_received = true;
    }

    public short Decode(byte code)
    {
        if (sync_received)
        {
            dec_predsample = sync_sample;
            dec_index = sync_index;
            sync_received = false;
        }
        int step = StepSizeTable[dec_index];
        int diff = step >> 3;
        if ((code & 4) != 0) diff += step;
        if ((code & 2) != 0) diff += step >> 1;
        if ((code & 1) != 0) diff += step >> 2;
        // 64-bit so that a synced sample near the 32-bit limits saturates instead of wrapping.
        long predicted = (code & 8) != 0 ? (long)dec_predsample - diff : (long)dec_predsample + diff;
        dec_predsample = (int)System.Math.Clamp(predicted, short.MinValue, short.MaxValue);
        dec_index = (short)System.Math.Clamp(dec_index + IndexTable[code & 15], 0, MaxIndex);
        return (short)dec_predsample;
    }

    /// <summary>Encodes one sample; values beyond 16 bits are taken as they come, only the prediction saturates.</summary>
    public byte Encode(int sample)
    {
        int step = StepSizeTable[enc_index];
        long d = (long)sample - enc_predsample;
        int code = 0;
        if (d < 0)
        {
            code = 8;
            d = -d;
        }
        int diffq = step >> 3;
        if (d >= step)
        {
            code |= 4;
            d -= step;
            diffq += step;
        }
        if (d >= step >> 1)
        {
            code |= 2;
            d -= step >> 1;
            diffq += step >> 1;
        }
        if (d >= step >> 2)
        {
            code |= 1;
            diffq += step >> 2;
        }
        enc_predsample = System.Math.Clamp((code & 8) != 0 ? enc_predsample - diffq : enc_predsample + diffq, short.MinValue, short.MaxValue);
        enc_index = (short)System.Math.Clamp(enc_index + IndexTable[code], 0, MaxIndex);
        return (byte)code;
    }
}
