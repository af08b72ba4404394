using System.Runtime.CompilerServices;

namespace box;

/// <summary>
/// 4-bit IMA ADPCM: one encoder and one decoder, independent of each other, one code per call or a run of them.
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
    public short dec_index => (short)(decRow / DecodingRow);
    public int dec_predsample { get; private set; }
    public short sync_index { get; private set; }
    public int sync_sample { get; private set; }
    public bool sync_received { get; private set; }
    public short enc_index => (short)(encRow / EncodingRow);
    public int enc_predsample { get; private set; }

    // Each side's step index as its row of its table, kept so between calls.
    private int decRow, encRow;

    public void Reset()
    {
        ResetDec();
        ResetEnc();
    }

    public void ResetDec()
    {
        decRow = 0;
        dec_predsample = 0;
        sync_index = 0;
        sync_sample = 0;
        sync_received = false;
    }

    public void ResetEnc()
    {
        encRow = 0;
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
        if (sync_received) return DecodeFromSync(code);
        int predicted = dec_predsample, row = decRow;
        short sample = DecodeStep(code, ref predicted, ref row);
        (dec_predsample, decRow) = (predicted, row);
        return sample;
    }

    /// <summary>Decodes codes in order, as many calls of the one-code decode would.</summary>
    public void Decode(ReadOnlySpan<byte> codes, Span<short> samples)
    {
        samples = samples[..codes.Length];
        int first = 0;
        if (sync_received && codes.Length > 0) samples[first++] = DecodeFromSync(codes[0]);
        int predicted = dec_predsample, row = decRow;
        for (int i = first; i < codes.Length; i++) samples[i] = DecodeStep(codes[i], ref predicted, ref row);
        (dec_predsample, decRow) = (predicted, row);
    }

    // The robot's synced sample may lie anywhere in 32 bits, beyond the limits the usual step assumes.
    private short DecodeFromSync(byte code)
    {
        sync_received = false;
        int row = sync_index * DecodingRow, negative = -((code >> 3) & 1), diff = Decoding[row + (code & 7)];
        dec_predsample = Clamp((long)sync_sample + ((diff ^ negative) - negative), short.MinValue, short.MaxValue);
        decRow = Decoding[row + 8 + (code & 7)];
        return (short)dec_predsample;
    }

    /// <summary>Encodes one sample; values beyond 16 bits are taken as they come, only the prediction saturates.</summary>
    public byte Encode(int sample)
    {
        int predicted = enc_predsample, row = encRow;
        byte code = EncodeStep(sample, ref predicted, ref row);
        (enc_predsample, encRow) = (predicted, row);
        return code;
    }

    /// <summary>Encodes samples in order, as many calls of the one-sample encode would.</summary>
    public void Encode(ReadOnlySpan<int> samples, Span<byte> codes)
    {
        int predicted = enc_predsample, row = encRow;
        codes = codes[..samples.Length];
        for (int i = 0; i < samples.Length; i++) codes[i] = EncodeStep(samples[i], ref predicted, ref row);
        (enc_predsample, encRow) = (predicted, row);
    }

    // The steps work on locals so that a run of codes keeps its state in registers; none branches on
    // the data, whose signs and magnitudes no predictor can learn. The prediction moves in a folded
    // form, complemented when it goes down, in which both limits are 32767 and the difference only adds.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static short DecodeStep(byte code, ref int predicted, ref int row)
    {
        int negative = -((code >> 3) & 1), bits = code & 7;
        ReadOnlySpan<int> step = Decoding.AsSpan(row, DecodingRow);
        predicted = Unfold((predicted ^ negative) + step[bits] - short.MaxValue, negative);
        row = step[8 + bits];
        return (short)predicted;
    }

    /// <summary>One encoder step from the prediction and the step index's row of the encoding table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte EncodeStep(int sample, ref int predicted, ref int row)
    {
        // Beyond ±2^20 every magnitude bit is set whatever the prediction, so the bound changes no code.
        int d = Clamp(sample, -SampleBound, SampleBound) - predicted;
        int negative = d >> 31;
        int magnitude = (d ^ negative) - negative;
        // The greedy compare-and-subtract picks the largest code whose difference fits. The thresholds
        // rise with the code, so each one the magnitude reaches adds one to the code and its share to
        // the difference, all side by side.
        ReadOnlySpan<int> steps = Encoding.AsSpan(row, EncodingRow);
        int m1 = (steps[1] - magnitude) >> 31, m2 = (steps[2] - magnitude) >> 31, m3 = (steps[3] - magnitude) >> 31;
        int m4 = (steps[4] - magnitude) >> 31, m5 = (steps[5] - magnitude) >> 31, m6 = (steps[6] - magnitude) >> 31;
        int m7 = (steps[7] - magnitude) >> 31;
        // Sums split in two (the second half's shares stored negated) so that they are not one long chain.
        int low = m1 + m2 + m3, high = m4 + m5 + m6 + m7;
        int up = (predicted ^ negative) + steps[8] - short.MaxValue + (m1 & steps[9]) + (m2 & steps[10]) + (m3 & steps[11]);
        int down = (m4 & steps[12]) + (m5 & steps[13]) + (m6 & steps[14]) + (m7 & steps[15]);
        predicted = Unfold(up - down, negative);
        // The next step index depends only on how many of codes 4..7 the magnitude reached.
        row = steps[NextRows + high];
        return (byte)((-low - high) | (negative & 8));
    }

    /// <summary>The prediction from its folded form less 32767, held at the limit.</summary>
    private static int Unfold(int beyond, int negative) => ((beyond & (beyond >> 31)) + short.MaxValue) ^ negative;

    private const int EncodingRow = 32;

    // Where a row of the encoding table keeps its following rows, by how many of codes 4..7 are reached
    // (counted down: four at this offset less four).
    private const int NextRows = 20;

    private const int SampleBound = 1 << 20;

    /// <summary>The value held within min..max, without a branch.</summary>
    private static int Clamp(long value, int min, int max)
    {
        long above = value - min;
        above &= ~(above >> 63);
        long over = above - ((long)max - min);
        return max + (int)(over & (over >> 63));
    }

    private const int DecodingRow = 16;

    // Per step index, a row: by the code's three magnitude bits the difference the code adds, then
    // the row of the step index that follows (the sign bit changes neither).
    private static readonly int[] Decoding = BuildDecoding();

    private static int NextIndex(int index, int bits) => System.Math.Clamp(index + IndexTable[bits], 0, MaxIndex);

    private static int[] BuildDecoding()
    {
        var table = new int[(MaxIndex + 1) * DecodingRow];
        for (int index = 0; index <= MaxIndex; index++)
            for (int bits = 0; bits < 8; bits++)
            {
                table[index * DecodingRow + bits] = Difference(StepSizeTable[index], bits);
                table[index * DecodingRow + 8 + bits] = NextIndex(index, bits) * DecodingRow;
            }
        return table;
    }

    // Per step index, a row: for codes 1..7 the least magnitude that earns the code, less one; then the
    // difference of code 0, what each of codes 1..3 adds to that of the code below it, and negated, what
    // each of codes 4..7 adds; then the rows that follow (see NextRows).
    private static readonly int[] Encoding = BuildEncoding();

    private static int Difference(int step, int bits) =>
        (step >> 3) + ((bits & 4) != 0 ? step : 0) + ((bits & 2) != 0 ? step >> 1 : 0) + ((bits & 1) != 0 ? step >> 2 : 0);

    private static int[] BuildEncoding()
    {
        var table = new int[(MaxIndex + 1) * EncodingRow];
        for (int index = 0; index <= MaxIndex; index++)
        {
            int step = StepSizeTable[index], row = index * EncodingRow;
            table[row + 8] = Difference(step, 0);
            for (int bits = 1; bits < 8; bits++)
            {
                table[row + bits] = Difference(step, bits) - Difference(step, 0) - 1;
                int share = Difference(step, bits) - Difference(step, bits - 1);
                table[row + 8 + bits] = bits < 4 ? share : -share;
            }
            for (int reached = 0; reached <= 4; reached++)
                table[row + NextRows - reached] = NextIndex(index, 3 + reached) * EncodingRow;
        }
        return table;
    }
}
