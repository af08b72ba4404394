using box;
using Platform;
using static box.GranularSynth;

namespace Tests.Audio;

public sealed class GranularSynthTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    private static float[] Ramp(int n, float from = 0f, float step = 1f) => Enumerable.Range(0, n).Select(i => from + i * step).ToArray();

    [Theory]
    [InlineData(1f, new[] { 0f, 1.3333334f, 2.7407408f, 3f })]
    [InlineData(0.5f, new[] { 0f, 3f })]
    [InlineData(2f, new[] { 0f, 0.51895046f, 1.1428572f, 1.7142857f, 2.3148689f, 2.909621f, 3.069971f, 3f })]
    [InlineData(0.2f, new float[0])]
    [InlineData(0.25f, new[] { 0f })]
    [InlineData(-1f, new float[0])]
    [InlineData(float.NaN, new float[0])]
    public void TimeAdjustMapsTheEndpointsOntoTheFirstAndOnePastTheLastFrame(float multiplier, float[] expected)
    {
        TimeAdjust([0f, 1f, 2f, 3f], out var output, 1, multiplier);
        // Exact float results: the order of the cubic's sums shows in the last bit.
        Assert.Equal(expected, output);
    }

    [Fact]
    public void TimeAdjustOfManyChannelsReadsTheBuffersLastElementPastTheEnd()
    {
        TimeAdjust([0f, 10f, 1f, 11f, 2f, 12f, 3f, 13f], out var output, 2, 1f);
        Assert.Equal(8, output.Length);
        Assert.Equal((0f, 10f), (output[0], output[1]));
        Assert.Equal((13f, 13f), (output[6], output[7]));
    }

    [Fact]
    public void TimeAdjustIntoTheCallersBufferGivesTheSameSamples()
    {
        var input = Ramp(1024, 0f, 0.001f).Select(MathF.Sin).ToArray();
        TimeAdjust(input, out var expected, 1, 4000f / 48000f);
        Assert.Equal(85, expected.Length);
        var buffer = new float[100];
        Assert.Equal(85, TimeAdjust(input, buffer, 1, 4000f / 48000f));
        Assert.Equal(expected, buffer[..85]);
        Assert.Throws<ArgumentException>(() => TimeAdjust(input, new float[84], 1, 4000f / 48000f));
    }

    // Four samples at ×5e8 would be two billion samples (8 GB): refused like an infinite multiplier.
    [Theory]
    [InlineData(4, 1, float.PositiveInfinity)]
    [InlineData(4, 1, 5e8f)]
    [InlineData(2, 2, 2e7f)]
    public void AMultiplierBeyondTheBoundGivesAnEmptyOutputAndALogLine(int frames, ushort channels, float multiplier)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        TimeAdjust(new float[frames * channels], out var output, channels, multiplier);
        Assert.Empty(output);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.True(host.Logged("more than a buffer can hold", LogLevel.Error));
    }

    [Fact]
    public void CubicInterpolationPassesThroughTheInnerPointsAndKeepsLinesStraight()
    {
        Assert.Equal(2f, CubicHermite(7f, 2f, -4f, 9f, 0f));
        Assert.Equal(-4f, CubicHermite(7f, 2f, -4f, 9f, 1f));
        Assert.Equal(2.5f, SampleChannelFractional(Ramp(6), 2.5f, 0, 1));
        Assert.Equal(0f, SampleChannelFractional([], 1f, 0, 1));
    }

    [Fact]
    public void AGrainSplatContinuesIntoTheFutureBufferAndStopsWhenBothAreFull()
    {
        var input = Ramp(10, 1f);
        var output = new float[4];
        var future = new float[3];
        int written = SplatGrainToOutput(input, output, future, 1, 0, 10, 2, ECrossFade.None, 1, 1f, true);
        Assert.Equal(5, written);
        Assert.Equal([0f, 0f, 1f, 2f], output);
        Assert.Equal([3f, 4f, 5f], future);
    }

    [Fact]
    public void AtPitchTwoAGrainWritesHalfItsFramesAndStopsWhereTheInputEnds()
    {
        var output = new float[20];
        Assert.Equal(4, SplatGrainToOutput(Ramp(16), output, new float[0], 1, 4, 8, 0, ECrossFade.None, 1, 2f, true));
        Assert.Equal([4f, 6f, 8f, 10f, 0f], output[..5]);
        Assert.Equal(3, SplatGrainToOutput(Ramp(16), new float[20], new float[0], 1, 10, 8, 0, ECrossFade.None, 1, 2f, true));
    }

    [Fact]
    public void FadesRampInAndOutOverTheCrossFadeAndAnOutGrainGoesOnAtZeroGain()
    {
        var ones = Enumerable.Repeat(1f, 8).ToArray();
        var fadeIn = new float[8];
        var fadeOut = new float[8];
        SplatGrainToOutput(ones, fadeIn, new float[0], 1, 0, 8, 0, ECrossFade.In, 4, 1f, true);
        SplatGrainToOutput(ones, fadeOut, new float[0], 1, 0, 8, 0, ECrossFade.Out, 4, 1f, true);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1f], fadeIn);
        Assert.Equal([1f, 0.75f, 0.5f, 0.25f, 0f, 0f, 0f, 0f], fadeOut);
    }

    [Fact]
    public void TheOverlongCrossFadeIsReportedOncePerProcessAndNeverForTheFinalGrain()
    {
        typeof(GranularSynth).GetField("<reportedError>k__BackingField", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, false);
        const string message = "[-----ERROR-----] cross fade is longer than a grain size! (error only reported once)\n";
        SplatGrainToOutput(Ramp(4), new float[8], new float[0], 1, 0, 4, 0, ECrossFade.None, 6, 1f, true);
        Assert.DoesNotContain(host.Log, e => e.Message == message);
        SplatGrainToOutput(Ramp(4), new float[8], new float[0], 1, 0, 4, 0, ECrossFade.None, 6, 1f, false);
        SplatGrainToOutput(Ramp(4), new float[8], new float[0], 1, 0, 4, 0, ECrossFade.None, 6, 1f, false);
        Assert.Single(host.Log, e => e.Message == message && e.Level == LogLevel.Plain);
        Assert.True(reportedError);

        SplatGrainToOutput(Ramp(4), new float[8], new float[0], 1, 0, 4, 0, ECrossFade.None, 0, 1f, true);
        Assert.True(host.Logged("crossFadeSize is 0!", LogLevel.Error));
    }

    [Fact]
    public void AtUnitMultipliersTheGrainsJoinIntoTheInput()
    {
        var input = Ramp(1000, -0.5f, 0.001f);
        GranularTimePitchAdjust(input, out var output, 1, 1000, 1f, 1f, 0.1f, 0.01f);
        Assert.Equal(input, output);
        GranularTimePitchAdjust(input, out var called, 1, 1000, 0.1f, 0.01f, (float _, float _, ref float _, ref float _) => { }, 0);
        Assert.Equal(input, called);
    }

    [Fact]
    public void StretchingRepeatsGrainsWithCrossFadesThatKeepALevelSignalLevel()
    {
        var level = Enumerable.Repeat(0.5f, 1000).ToArray();
        GranularTimePitchAdjust(level, out var stretched, 1, 1000, 2f, 1f, 0.1f, 0.02f);
        Assert.Equal(2000, stretched.Length);
        // Until the last grain repeats, each fade out of one grain is met by the fade in of the next.
        Assert.All(stretched[..1800], v => Assert.Equal(0.5f, v, 1e-6f));

        GranularTimePitchAdjust(level, out var squeezed, 1, 1000, 0.5f, 1f, 0.1f, 0.02f);
        Assert.Equal(500, squeezed.Length);
        Assert.All(squeezed, v => Assert.Equal(0.5f, v, 1e-6f));
    }

    [Fact]
    public void TheCallbackChoosesEachGrainsMultipliersAndSizesTheOutput()
    {
        var calls = new List<(float Out, float In)>();
        var input = Enumerable.Repeat(0.25f, 250).ToArray();
        GranularTimePitchAdjust(input, out var output, 1, 1000, 0.1f, 0.01f, (float timeOut, float timeIn, ref float time, ref float pitch) =>
        {
            Assert.Equal((1f, 1f), (time, pitch));
            calls.Add((timeOut, timeIn));
            time = timeIn < 0.15f ? 2f : 1f;
        }, 500);
        // Grains of 100, 100 and a short 50 frames: 200 + 200 + 50 output frames.
        Assert.Equal(450, output.Length);
        Assert.Equal([(0.5f, 0f), (0.7f, 0.1f), (0.9f, 0.2f), (0.5f, 0f), (0.7f, 0.1f), (0.9f, 0.2f)], calls);
        Assert.All(output[..400], v => Assert.Equal(0.25f, v, 1e-6f));
    }

    [Fact]
    public void AGrainLargerThanTheInputIsReportedAndTheInputComesBack()
    {
        var input = Ramp(50);
        string message = "numGrains is 0! grainSizeSeconds is too large for this buffer of 50samples at 1000Hz sample rate!";
        GranularTimePitchAdjust(input, out var fixedOut, 1, 1000, 1f, 1f, 0.1f, 0.01f);
        Assert.Equal(input, fixedOut);
        GranularTimePitchAdjust(input, out var shorter, 1, 1000, 0.5f, 1f, 0.1f, 0.01f);
        Assert.Equal(input[..25], shorter);
        GranularTimePitchAdjust(input, out var called, 1, 1000, 0.1f, 0.01f, (float _, float _, ref float t, ref float _) => t = 3f, 0);
        Assert.Equal(input, called);
        GranularTimePitchAdjust(input, [0f], out var streamed, [9f, 9f], out var future, 1, 1000, 0.1f, 0.01f, (float _, float _, ref float _, ref float _) => { }, 0);
        Assert.Equal(input, streamed);
        Assert.Equal([0f], future);
        GranularTimePitchAdjust(input, [0f], out var streamedFixed, [9f, 9f], out _, 1, 1000, 2f, 1f, 0.1f, 0.01f);
        Assert.Equal(input.Concat(new float[50]), streamedFixed);
        Assert.Equal(5, host.Log.Count(e => e.Message == message && e.Level == LogLevel.Error));
    }

    [Fact]
    public void StreamedBlocksJoinAtTheSeamAndCarryTheFutureBufferOver()
    {
        const uint rate = 8000;
        float[] last = [0f], future = [];
        var blocks = new List<float[]>();
        for (int b = 0; b < 6; b++)
        {
            var input = Enumerable.Range(b * 1024, 1024).Select(i => 0.6f * MathF.Sin(i * 0.05f)).ToArray();
            GranularTimePitchAdjust(input, last, out var output, future, out var nextFuture, 1, rate, 1.5f, 0.8f, 0.05f, 0.01f);
            Assert.Equal(1536, output.Length);
            Assert.Equal(output.Length, nextFuture.Length);
            Assert.Equal(last[0], output[0]);
            Assert.All(output, v => Assert.InRange(v, -1.2f, 1.2f));
            blocks.Add(output);
            last = [output[^1]];
            future = nextFuture;
        }
        // The pre-fill hands the last block's overflow into the next block's start.
        GranularTimePitchAdjust(new float[100], [0f], out var small, [1f, 2f, 3f, 4f, 5f], out var smallFuture, 1, 1000, 0.03f, 1f, 0.01f, 0f);
        Assert.Equal([1f, 2f, 3f], small);
        Assert.Equal([4f, 5f, 0f], smallFuture);
    }

    [Theory]
    [InlineData(0f, 1, new byte[] { 127 })]
    [InlineData(1f, 1, new byte[] { 255 })]
    [InlineData(-1f, 1, new byte[] { 0 })]
    [InlineData(2f, 1, new byte[] { 255 })]
    [InlineData(0.5f, 2, new byte[] { 0x00, 0x40 })]
    [InlineData(-1f, 2, new byte[] { 0x00, 0x80 })]
    [InlineData(1f, 2, new byte[] { 0xFF, 0x7F })]
    [InlineData(-0.25f, 3, new byte[] { 0x00, 0x00, 0xE0 })]
    [InlineData(0.5f, 4, new byte[] { 0x00, 0x00, 0x00, 0x40 })]
    [InlineData(0.5f, 5, new byte[] { 0x00, 0x00, 0x00, 0x00, 0x00 })]
    public void FloatsBecomeTheTopBytesOfA32BitSampleOrOneUnsignedByte(float sample, int numBytes, byte[] expected)
    {
        var pcm = new byte[numBytes + 2];
        FloatToPCM(pcm, 1, sample, numBytes);
        Assert.Equal(expected, pcm[1..^1]);
        PCMToFloat(out float back, pcm, 1, numBytes);
        float expectedBack = numBytes switch { 1 => expected[0] / 255f * 2f - 1f, 5 => 0f, _ => System.Math.Clamp(sample, -1f, 1f - 1f / 32768f) };
        Assert.Equal(expectedBack, back, 1e-4f);
    }

    [Fact]
    public void AWaveFileIsWrittenWholeAndAnUnopenableOneIsReportedAsFailure()
    {
        var path = Path.Combine(Storage.DataPath, "tone.wav");
        Assert.True(WriteWaveFile(path, [0f, 0.5f, -0.5f, 1f], 2, 8000, 2));
        Assert.True(ReadFileIntoMemory(path, out var data));
        Assert.Equal(52, data!.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(data, 0, 4));
        Assert.Equal(44, BitConverter.ToInt32(data, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(data, 8, 8));
        Assert.Equal((1, 2, 8000, 32000, 4, 16), (BitConverter.ToInt16(data, 20), BitConverter.ToInt16(data, 22), BitConverter.ToInt32(data, 24),
            BitConverter.ToInt32(data, 28), BitConverter.ToInt16(data, 32), BitConverter.ToInt16(data, 34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(data, 36, 4));
        Assert.Equal(8, BitConverter.ToInt32(data, 40));
        Assert.Equal(new short[] { 0, 16384, -16384, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(data, 44 + 2 * i)));

        var unopenable = Path.Combine(Storage.DataPath, "missing", "tone.wav");
        Assert.False(WriteWaveFile(unopenable, [0f], 1, 8000, 2));
        Assert.True(host.Logged("[-----ERROR-----] Could not open " + unopenable + " for writing.", LogLevel.Plain));
        Assert.False(WriteWaveFile(path, [0f], 1, 8000, 5));
        Assert.False(ReadFileIntoMemory(unopenable, out var none));
        Assert.Null(none);
    }
}
