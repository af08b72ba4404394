using System.Buffers.Binary;
using Platform;

namespace box;

/// <summary>
/// The audio library's resampler and granular time-stretch and pitch-shift engine. Buffers hold
/// 32-bit samples in −1..1 with interleaved channels; every call is re-entrant and returns new
/// output arrays (the span form of <see cref="TimeAdjust(ReadOnlySpan{float}, Span{float}, ushort, float)"/>
/// writes into the caller's buffer for the audio thread).
/// </summary>
public static class GranularSynth
{
    public enum ECrossFade { None = 0, In = 1, Out = 2 }

    /// <summary>Chooses the multipliers of one grain; both come in as 1.</summary>
    public delegate void Callback(float time_out, float time_in, ref float timeMultiplier, ref float pitchMultiplier);

    /// <summary>Set once the over-long cross-fade has been reported; that message comes once per process.</summary>
    public static bool reportedError { get; private set; }

    /// <summary>The Catmull-Rom curve through B (t = 0) and C (t = 1).</summary>
    /// <remarks>Summed from the constant term up: the float results depend on that order.</remarks>
    public static float CubicHermite(float A, float B, float C, float D, float t)
    {
        float a = -A / 2f + 3f * B / 2f - 3f * C / 2f + D / 2f;
        float b = A - 5f * B / 2f + 2f * C - D / 2f;
        float c = -A / 2f + C / 2f;
        return B + t * c + t * t * b + t * t * t * a;
    }

    /// <summary>
    /// One channel at a fractional frame position, from the four neighbouring frames; indexes past
    /// the end read the buffer's last element (and before the start its first).
    /// </summary>
    public static float SampleChannelFractional(ReadOnlySpan<float> input, float sampleFloat, ushort channel, ushort numChannels)
    {
        int last = input.Length - 1;
        if (last < 0) return 0f;
        int k = (int)sampleFloat;
        float t = sampleFloat - MathF.Floor(sampleFloat);
        int b = k * numChannels + channel;
        int a = k == 0 ? b : b - numChannels;
        return CubicHermite(
            input[Limit(a, last)], input[Limit(b, last)],
            input[Limit(b + numChannels, last)], input[Limit(b + 2 * numChannels, last)], t);
    }

    private static int Limit(int index, int last) => index < 0 ? 0 : index > last ? last : index;

    /// <summary>
    /// Stretches or squeezes the buffer by <paramref name="timeMultiplier"/> with cubic
    /// interpolation. The first output frame reads input position 0 and the last reads position
    /// frames (one past the last frame, which reads as the last element).
    /// </summary>
    public static void TimeAdjust(float[] input, out float[] output, ushort numChannels, float timeMultiplier)
    {
        output = new float[ScaledLength(input.Length / numChannels, numChannels, timeMultiplier)];
        TimeAdjust(input, output, numChannels, timeMultiplier);
    }

    /// <summary>The <see cref="TimeAdjust(float[], out float[], ushort, float)"/> result written into the caller's buffer, for the audio thread.</summary>
    /// <returns>The number of elements written: <see cref="ScaledLength"/> of the input's frames.</returns>
    /// <exception cref="ArgumentException">The output is too short.</exception>
    public static int TimeAdjust(ReadOnlySpan<float> input, Span<float> output, ushort numChannels, float timeMultiplier)
    {
        int frames = input.Length / numChannels;
        int length = ScaledLength(frames, numChannels, timeMultiplier);
        if (output.Length < length) throw new ArgumentException("the output holds " + output.Length + " of " + length + " samples", nameof(output));
        int outFrames = length / numChannels;
        // A single output frame has no span to spread over: it reads the first input frame.
        float last = outFrames > 1 ? outFrames - 1 : 1;
        for (int i = 0; i < outFrames; i++)
        {
            float p = i / last * frames;
            for (ushort c = 0; c < numChannels; c++)
                output[i * numChannels + c] = SampleChannelFractional(input, p, c, numChannels);
        }
        return length;
    }

    /// <summary>
    /// The most samples a scaled buffer may hold: 2^24, nearly six minutes at 48,000 Hz, far beyond
    /// any take or stream block (a few seconds), yet 64 MB rather than the gigabytes an absurd
    /// multiplier would ask for.
    /// </summary>
    public const int MaxScaledLength = 1 << 24;

    /// <summary>
    /// Elements of a buffer of <paramref name="frames"/> frames scaled by the multiplier, truncated;
    /// 0 for a multiplier that is not above 0 or asks for more than <see cref="MaxScaledLength"/> (logged).
    /// </summary>
    public static int ScaledLength(int frames, ushort numChannels, float multiplier)
    {
        float scaled = frames * multiplier;
        if (!(scaled >= 1f)) return 0;
        if ((double)scaled * numChannels > MaxScaledLength)
        {
            Log.Err("GranularSynth: a multiplier of " + multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture) + " asks for " +
                scaled.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames, more than a buffer can hold (" + MaxScaledLength + " samples)");
            return 0;
        }
        return (int)scaled * numChannels;
    }

    /// <summary>
    /// Adds one grain to <paramref name="output"/> from <paramref name="outputSampleIndex"/> on,
    /// continuing into <paramref name="future_output"/>; stops when neither has room or the input ends.
    /// </summary>
    /// <returns>The number of frames written.</returns>
    public static int SplatGrainToOutput(float[] input, float[] output, float[] future_output, ushort numChannels, int grainStart, int grainSize,
        int outputSampleIndex, ECrossFade crossFade, int crossFadeSize, float pitchMultiplier, bool isFinalGrain)
    {
        if (crossFadeSize == 0)
        {
            Log.Err("crossFadeSize is 0!");
            crossFadeSize = 1;
        }
        int n = numChannels;
        int inputFrames = input.Length / n, outputFrames = output.Length / n, futureFrames = future_output.Length / n;
        int written = 0;
        if (grainSize > 0)
        {
            float q = 0f;
            for (int o = outputSampleIndex; q < grainSize; o++)
            {
                float[] into;
                int frame;
                if (o < outputFrames)
                {
                    into = output;
                    frame = o;
                }
                else if (o - outputFrames < futureFrames)
                {
                    into = future_output;
                    frame = o - outputFrames;
                }
                else break;
                float position = q + grainStart;
                if ((int)position >= inputFrames) break;
                float gain = 1f;
                if (crossFade != ECrossFade.None)
                {
                    float f = q <= crossFadeSize ? q / crossFadeSize : 1f;
                    gain = crossFade == ECrossFade.In ? f : 1f - f;
                }
                for (ushort c = 0; c < n; c++)
                    into[frame * n + c] += gain * SampleChannelFractional(input, position, c, numChannels);
                written++;
                q += pitchMultiplier;
            }
        }
        if (written < crossFadeSize && !isFinalGrain && !reportedError)
        {
            Log.Dbg("[-----ERROR-----] cross fade is longer than a grain size! (error only reported once)\n");
            reportedError = true;
        }
        return written;
    }

    /// <summary>Offline, fixed multipliers: the whole clip in one call.</summary>
    public static void GranularTimePitchAdjust(float[] input, out float[] output, ushort numChannels, uint sampleRate,
        float timeMultiplier, float pitchMultiplier, float grainSizeSeconds, float crossFadeSeconds)
    {
        output = new float[ScaledLength(input.Length / numChannels, numChannels, timeMultiplier)];
        GranularTimePitchAdjust(input, output, null, numChannels, sampleRate, timeMultiplier, pitchMultiplier, grainSizeSeconds, crossFadeSeconds);
    }

    /// <summary>
    /// The offline fixed-multiplier form written into the caller's buffers, so that repeated runs
    /// over one clip reuse them: <paramref name="output"/> holds <see cref="ScaledLength"/> of the
    /// input, <paramref name="future"/> (the spill past its end, dropped) as much, or it is made here.
    /// Both are cleared first.
    /// </summary>
    public static void GranularTimePitchAdjust(float[] input, float[] output, float[]? future, ushort numChannels, uint sampleRate,
        float timeMultiplier, float pitchMultiplier, float grainSizeSeconds, float crossFadeSeconds)
    {
        Array.Clear(output);
        var grains = new Grains(input, numChannels, sampleRate, grainSizeSeconds, crossFadeSeconds);
        if (grains.Count == 0)
        {
            grains.ReportNone();
            CopyInto(input, output);
            return;
        }
        if (future is null || future.Length != output.Length) future = new float[output.Length];
        else Array.Clear(future);
        grains.Run(output, future, new Fixed(timeMultiplier, pitchMultiplier));
    }

    /// <summary>Streaming, fixed multipliers: one block, continued from the previous block's last frame and future buffer.</summary>
    public static void GranularTimePitchAdjust(float[] input, float[] old_output_last_sample, out float[] output, float[] old_future_output,
        out float[] future_output, ushort numChannels, uint sampleRate, float timeMultiplier, float pitchMultiplier,
        float grainSizeSeconds, float crossFadeSeconds, bool reportNoGrains = true)
    {
        var grains = new Grains(input, numChannels, sampleRate, grainSizeSeconds, crossFadeSeconds);
        int length = ScaledLength(input.Length / numChannels, numChannels, timeMultiplier);
        output = new float[length];
        future_output = new float[length];
        PreFill(old_future_output, output, future_output);
        if (grains.Count == 0)
        {
            if (reportNoGrains) grains.ReportNone();
            CopyInto(input, output);
            return;
        }
        grains.Run(output, future_output, new Fixed(timeMultiplier, pitchMultiplier));
        grains.FadeIn(output, old_output_last_sample);
    }

    /// <summary>
    /// For a live effect, block after block: whether this block may report that no grain fits, which
    /// it may only as the first of a run of such blocks (<paramref name="told"/> remembers the run).
    /// </summary>
    public static bool MayReportNoGrains(ref bool told, int frames, uint sampleRate, float grainSizeSeconds)
    {
        bool before = told;
        told = GrainSize(sampleRate, grainSizeSeconds) is var size && (size <= 0 || frames / size == 0);
        return !before;
    }

    private static int GrainSize(uint sampleRate, float grainSizeSeconds) => (int)((float)sampleRate * grainSizeSeconds);

    /// <summary>Offline, multipliers chosen per grain by <paramref name="callback"/>.</summary>
    public static void GranularTimePitchAdjust(float[] input, out float[] output, ushort numChannels, uint sampleRate,
        float grainSizeSeconds, float crossFadeSeconds, Callback callback, uint starting_sample_index)
    {
        var grains = new Grains(input, numChannels, sampleRate, grainSizeSeconds, crossFadeSeconds);
        if (grains.Count == 0)
        {
            grains.ReportNone();
            output = (float[])input.Clone();
            return;
        }
        int length = grains.CalledLength(callback, starting_sample_index);
        output = new float[length];
        grains.Run(output, new float[length], new PerGrain(callback, starting_sample_index));
    }

    /// <summary>Streaming, multipliers chosen per grain by <paramref name="callback"/>.</summary>
    public static void GranularTimePitchAdjust(float[] input, float[] old_output_last_sample, out float[] output, float[] old_future_output,
        out float[] future_output, ushort numChannels, uint sampleRate, float grainSizeSeconds, float crossFadeSeconds,
        Callback callback, uint starting_sample_index, bool reportNoGrains = true)
    {
        var grains = new Grains(input, numChannels, sampleRate, grainSizeSeconds, crossFadeSeconds);
        if (grains.Count == 0)
        {
            if (reportNoGrains) grains.ReportNone();
            output = (float[])input.Clone();
            future_output = new float[1];
            return;
        }
        int length = grains.CalledLength(callback, starting_sample_index);
        output = new float[length];
        future_output = new float[length];
        PreFill(old_future_output, output, future_output);
        grains.Run(output, future_output, new PerGrain(callback, starting_sample_index));
        grains.FadeIn(output, old_output_last_sample);
    }

    /// <summary>
    /// One sample as <paramref name="numBytes"/> bytes at <paramref name="offset"/>: 1 byte unsigned,
    /// 2 to 4 bytes the top bytes of the 32-bit value, little-endian; both saturate. Other sizes write nothing.
    /// </summary>
    public static void FloatToPCM(byte[] PCM, int offset, float in_f, int numBytes)
    {
        if (numBytes == 1)
        {
            PCM[offset] = (byte)System.Math.Clamp((int)((in_f * 0.5f + 0.5f) * 255f), 0, 255);
            return;
        }
        if (numBytes is < 2 or > 4) return;
        int v = float.IsNaN(in_f) ? 0 : (int)System.Math.Clamp(in_f * 2147483648.0, int.MinValue, int.MaxValue);
        int shift = 8 * (4 - numBytes);
        for (int b = 0; b < numBytes; b++, shift += 8) PCM[offset + b] = (byte)(v >> shift);
    }

    /// <summary>The inverse of <see cref="FloatToPCM"/>; other sizes give 0.</summary>
    public static void PCMToFloat(out float o, byte[] PCM, int offset, int numBytes)
    {
        if (numBytes == 1)
        {
            o = PCM[offset] / 255f * 2f - 1f;
            return;
        }
        if (numBytes is < 2 or > 4)
        {
            o = 0f;
            return;
        }
        int v = 0, shift = 8 * (4 - numBytes);
        for (int b = 0; b < numBytes; b++, shift += 8) v |= PCM[offset + b] << shift;
        o = v * (1f / 2147483648f);
    }

    /// <summary>Writes a RIFF/WAVE PCM file of <paramref name="numBytes"/> bytes per sample.</summary>
    /// <returns>True only when the whole file was written.</returns>
    public static bool WriteWaveFile(string fileName, float[] dataFloat, ushort numChannels, uint sampleRate, ushort numBytes)
    {
        if (numBytes is < 1 or > 4 || numChannels == 0 || (long)dataFloat.Length * numBytes > Array.MaxLength - 44)
        {
            Log.Err("[-----ERROR-----] Could not write " + fileName + ": " + dataFloat.Length + " samples of " + numBytes + " bytes in " + numChannels + " channels is not a wave file.");
            return false;
        }
        int dataBytes = dataFloat.Length * numBytes;
        var file = new byte[44 + dataBytes];
        WavCodec.Header(file, (int)sampleRate, numChannels, (uint)dataBytes, numBytes);
        for (int i = 0; i < dataFloat.Length; i++) FloatToPCM(file, 44 + i * numBytes, dataFloat[i], numBytes);

        FileStream stream;
        try
        {
            stream = new FileStream(fileName, FileMode.Create, FileAccess.Write);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            Log.Dbg("[-----ERROR-----] Could not open " + fileName + " for writing.");
            return false;
        }
        try
        {
            using (stream) stream.Write(file);
            return true;
        }
        catch (IOException e)
        {
            Log.Err("[-----ERROR-----] Could not write " + fileName + ": " + e.Message);
            return false;
        }
    }

    /// <returns>False, with <paramref name="data"/> null, when the file cannot be read.</returns>
    public static bool ReadFileIntoMemory(string fileName, out byte[]? data)
    {
        try
        {
            data = File.ReadAllBytes(fileName);
            return true;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            data = null;
            return false;
        }
    }

    private static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    /// <summary>The previous block's future buffer goes first into the output, then into the new future buffer; the rest is dropped.</summary>
    private static void PreFill(float[] old_future_output, float[] output, float[] future_output)
    {
        var from = old_future_output.AsSpan();
        int intoOutput = System.Math.Min(from.Length, output.Length);
        from[..intoOutput].CopyTo(output);
        from = from[intoOutput..];
        from[..System.Math.Min(from.Length, future_output.Length)].CopyTo(future_output);
    }

    /// <summary>Copies as much of the input as fits over the start of the output.</summary>
    private static void CopyInto(float[] input, float[] output) =>
        input.AsSpan(0, System.Math.Min(input.Length, output.Length)).CopyTo(output);

    /// <summary>How the grain loop learns each grain's window end and pitch.</summary>
    private interface IMultipliers
    {
        /// <summary>The output frame where grain <paramref name="i"/>'s window ends, given the previous window end.</summary>
        int WindowEnd(in Grains grains, int i, int previousEnd, out float pitchMultiplier);
    }

    private readonly struct Fixed(float timeMultiplier, float pitchMultiplier) : IMultipliers
    {
        public int WindowEnd(in Grains grains, int i, int previousEnd, out float pitch)
        {
            pitch = pitchMultiplier;
            return (int)((float)(grains.Size * (i + 1)) * timeMultiplier);
        }
    }

    private readonly struct PerGrain(Callback callback, uint starting_sample_index) : IMultipliers
    {
        public int WindowEnd(in Grains grains, int i, int previousEnd, out float pitch)
        {
            float time = grains.Call(callback, previousEnd, starting_sample_index, i, out pitch);
            return previousEnd + (int)(time * (float)grains.Size);
        }
    }

    /// <summary>An input cut into grains of G frames (the last may be short), with a cross-fade of X frames.</summary>
    private readonly struct Grains
    {
        private readonly float[] input;
        private readonly ushort channels;
        private readonly uint sampleRate;
        private readonly float grainSizeSeconds;
        public readonly int Size, CrossFade, Count;

        public Grains(float[] input, ushort channels, uint sampleRate, float grainSizeSeconds, float crossFadeSeconds)
        {
            this.input = input;
            this.channels = channels;
            this.sampleRate = sampleRate;
            this.grainSizeSeconds = grainSizeSeconds;
            Size = GrainSize(sampleRate, grainSizeSeconds);
            CrossFade = (int)((float)sampleRate * crossFadeSeconds);
            int frames = input.Length / channels;
            // No whole grain fits: nothing to cut (the short last grain only counts after a whole one).
            Count = Size <= 0 || frames / Size == 0 ? 0 : frames / Size + (frames % Size != 0 ? 1 : 0);
        }

        public void ReportNone() => Log.Err("numGrains is 0! grainSizeSeconds is too large for this buffer of " + input.Length + "samples at " + sampleRate + "Hz sample rate!");

        public float Call(Callback callback, int outputFrames, uint starting_sample_index, int i, out float pitch)
        {
            float time = 1f;
            pitch = 1f;
            callback((float)(outputFrames + starting_sample_index) / sampleRate, i * grainSizeSeconds, ref time, ref pitch);
            return time;
        }

        /// <summary>The output frames that the callback's time multipliers ask for, as elements.</summary>
        public int CalledLength(Callback callback, uint starting_sample_index)
        {
            int frames = 0;
            for (int i = 0; i < Count; i++)
            {
                int grainLength = System.Math.Min(input.Length, Size * (i + 1)) - Size * i;
                frames += (int)(Call(callback, frames, starting_sample_index, i, out _) * (float)grainLength);
            }
            return frames <= 0 ? 0 : (int)System.Math.Min((long)frames * channels, Array.MaxLength);
        }

        /// <summary>
        /// Fills each grain's window of output: the natural continuation goes on without a fade; a
        /// repeated or skipped grain is cross-faded from the one after the last grain placed.
        /// </summary>
        public void Run<T>(float[] output, float[] future, T multipliers) where T : struct, IMultipliers
        {
            int o = 0, last = -1, windowEnd = 0;
            for (int i = 0; i < Count; i++)
            {
                bool final = i == Count - 1;
                windowEnd = multipliers.WindowEnd(this, i, windowEnd, out float pitch);
                while (o < windowEnd)
                {
                    int n;
                    if (last == -1 || last == i - 1)
                        n = SplatGrainToOutput(input, output, future, channels, i * Size, Size, o, ECrossFade.None, CrossFade, pitch, final);
                    else
                    {
                        SplatGrainToOutput(input, output, future, channels, (last + 1) * Size, Size, o, ECrossFade.Out, CrossFade, pitch, final);
                        n = SplatGrainToOutput(input, output, future, channels, i * Size, Size, o, ECrossFade.In, CrossFade, pitch, final);
                        if (n == 0)
                        {
                            Log.Err("numSamplesWritten for cross fade In is 0. outputSampleIndex = " + o + " outputSampleWindowEnd = " + windowEnd);
                            break;
                        }
                    }
                    o += n;
                    last = i;
                }
            }
        }

        /// <summary>Blends the block's first X frames from the previous block's last frame, so that the seam is continuous.</summary>
        public void FadeIn(float[] output, float[] old_output_last_sample)
        {
            if (CrossFade <= 0) return;
            int frames = System.Math.Min(CrossFade, output.Length / channels);
            for (int k = 0; k < frames; k++)
            {
                float w = Math.smootherstep(0f, 1f, (float)k / CrossFade);
                for (int c = 0; c < channels; c++)
                {
                    float l = old_output_last_sample[c];
                    ref float v = ref output[k * channels + c];
                    v = l + (v - l) * w;
                }
            }
        }
    }
}
