using box;
using Platform;
using Math = System.Math;

namespace Tests.Audio;

public sealed class AdpcmTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheTablesAreTheImaTables()
    {
        Assert.Equal(89, ADPCM.StepSizeTable.Length);
        Assert.Equal([7, 8, 9], ADPCM.StepSizeTable[..3].ToArray());
        Assert.Equal([29794, 32767], ADPCM.StepSizeTable[^2..].ToArray());
        Assert.Equal([-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8], ADPCM.IndexTable.ToArray());
    }

    // Per step: the input, the code, then the encoder's prediction and index after it.
    [Theory]
    [InlineData(new[] { 1000, 1000, 1000 }, new[] { 7, 7, 7 }, new[] { 11, 41, 104 }, new[] { 8, 16, 24 })]
    [InlineData(new[] { -40000 }, new[] { 15 }, new[] { -11 }, new[] { 8 })]
    [InlineData(new[] { 0, 0, 3 }, new[] { 0, 0, 2 }, new[] { 0, 0, 3 }, new[] { 0, 0, 0 })]
    [InlineData(new[] { int.MinValue, int.MaxValue }, new[] { 15, 7 }, new[] { -11, 19 }, new[] { 8, 16 })]
    public void TheEncoderFollowsTheImaSteps(int[] samples, int[] codes, int[] predictions, int[] indexes)
    {
        var a = new ADPCM();
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.Equal(codes[i], a.Encode(samples[i]));
            Assert.Equal((predictions[i], indexes[i]), (a.enc_predsample, (int)a.enc_index));
        }
    }

    // A sync (index, sample) when given, then the codes and the decoded samples and indexes.
    [Theory]
    [InlineData(null, null, new byte[] { 7, 7, 7 }, new[] { 11, 41, 104 }, new[] { 8, 16, 24 })]
    [InlineData(null, null, new byte[] { 0, 8, 0 }, new[] { 0, 0, 0 }, new[] { 0, 0, 0 })]
    [InlineData(88, 32000, new byte[] { 7 }, new[] { 32767 }, new[] { 88 })]
    [InlineData(10, -100, new byte[] { 12 }, new[] { -121 }, new[] { 12 })]
    [InlineData(5, 16, new byte[] { 0 }, new[] { 17 }, new[] { 4 })]
    [InlineData(88, int.MaxValue, new byte[] { 7 }, new[] { 32767 }, new[] { 88 })]
    [InlineData(88, int.MinValue, new byte[] { 15 }, new[] { -32768 }, new[] { 88 })]
    public void TheDecoderFollowsTheImaStepsFromTheZeroStateOrASync(int? syncIndex, int? syncSample, byte[] codes, int[] samples, int[] indexes)
    {
        var a = new ADPCM();
        if (syncIndex is int i) a.ReceiveSync((short)i, syncSample!.Value);
        for (int k = 0; k < codes.Length; k++)
        {
            Assert.Equal(samples[k], a.Decode(codes[k]));
            Assert.Equal(indexes[k], a.dec_index);
        }
        Assert.False(a.sync_received);
    }

    [Fact]
    public void OnlyTheLastSyncTakesEffectAndResetDecDiscardsAPendingOne()
    {
        var a = new ADPCM();
        a.ReceiveSync(20, 5000);
        a.ReceiveSync(10, -100);
        Assert.Equal(-121, a.Decode(12));

        a.Encode(1000);
        a.ReceiveSync(30, 9000);
        a.ResetDec();
        Assert.Equal(11, a.Decode(7));
        Assert.Equal(11, a.enc_predsample);
        a.ResetEnc();
        Assert.Equal((0, 0), (a.enc_predsample, (int)a.enc_index));
        Assert.Equal(11, a.dec_predsample);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(89)]
    [InlineData(short.MaxValue)]
    public void ASyncIndexOutsideTheTableIsLoggedAndLeavesTheDecoderRunning(int index)
    {
        var a = new ADPCM();
        a.ReceiveSync(10, -100);
        a.ReceiveSync((short)index, 1234);
        Assert.True(host.Logged("ADPCM: sync step index out of range (" + index + ")", LogLevel.Error));
        Assert.Equal(-121, a.Decode(12));

        var fresh = new ADPCM();
        fresh.ReceiveSync((short)index, 1234);
        Assert.False(fresh.sync_received);
        Assert.Equal(11, fresh.Decode(7));
    }

    [Fact]
    public void AnyByteStreamWithAnySyncsDecodesWithoutFailingAndKeepsTheStateValid()
    {
        var rng = new Random(7);
        var a = new ADPCM();
        var encoder = new ADPCM();
        for (int n = 0; n < 200_000; n++)
        {
            if (rng.Next(500) == 0) a.ReceiveSync((short)rng.Next(short.MinValue, short.MaxValue + 1), rng.Next(int.MinValue, int.MaxValue));
            byte b = (byte)rng.Next(256);
            a.Decode((byte)(b & 0x0F));
            a.Decode((byte)(b >> 4));
            Assert.InRange(a.dec_index, 0, ADPCM.MaxIndex);
            Assert.InRange(a.dec_predsample, short.MinValue, short.MaxValue);
            encoder.Encode(rng.Next(int.MinValue, int.MaxValue));
            Assert.InRange(encoder.enc_index, 0, ADPCM.MaxIndex);
            Assert.InRange(encoder.enc_predsample, short.MinValue, short.MaxValue);
        }
    }

    /// <summary>The codec's steps written out with their branches, as a model to compare against.</summary>
    private sealed class Model
    {
        public int Index, Predicted;

        public int Encode(int sample)
        {
            int step = ADPCM.StepSizeTable[Index];
            long d = (long)sample - Predicted;
            int code = 0;
            if (d < 0) { code = 8; d = -d; }
            int diffq = step >> 3;
            if (d >= step) { code |= 4; d -= step; diffq += step; }
            if (d >= step >> 1) { code |= 2; d -= step >> 1; diffq += step >> 1; }
            if (d >= step >> 2) { code |= 1; diffq += step >> 2; }
            Predicted = Math.Clamp((code & 8) != 0 ? Predicted - diffq : Predicted + diffq, short.MinValue, short.MaxValue);
            Index = Math.Clamp(Index + ADPCM.IndexTable[code], 0, ADPCM.MaxIndex);
            return code;
        }

        public int Decode(int code)
        {
            int step = ADPCM.StepSizeTable[Index];
            int diff = step >> 3;
            if ((code & 4) != 0) diff += step;
            if ((code & 2) != 0) diff += step >> 1;
            if ((code & 1) != 0) diff += step >> 2;
            Predicted = (int)Math.Clamp((code & 8) != 0 ? (long)Predicted - diff : (long)Predicted + diff, short.MinValue, short.MaxValue);
            Index = Math.Clamp(Index + ADPCM.IndexTable[code], 0, ADPCM.MaxIndex);
            return Predicted;
        }
    }

    [Fact]
    public void EncodeAndDecodeMatchTheStepByStepModelOnAnyInputAndSync()
    {
        var rng = new Random(11);
        var a = new ADPCM();
        var encoder = new Model();
        var decoder = new Model();
        for (int n = 0; n < 1_000_000; n++)
        {
            // Mostly voice-range samples, some anywhere in 32 bits; a sync now and then, to any sample.
            int sample = rng.Next(4) == 0 ? rng.Next(int.MinValue, int.MaxValue) : rng.Next(-40000, 40000);
            Assert.Equal(encoder.Encode(sample), a.Encode(sample));
            Assert.Equal((encoder.Predicted, encoder.Index), (a.enc_predsample, (int)a.enc_index));
            if (rng.Next(1000) == 0)
            {
                short index = (short)rng.Next(ADPCM.MaxIndex + 1);
                int synced = rng.Next(2) == 0 ? rng.Next(int.MinValue, int.MaxValue) : rng.Next(-70000, 70000);
                a.ReceiveSync(index, synced);
                (decoder.Index, decoder.Predicted) = (index, synced);
            }
            byte code = (byte)rng.Next(16);
            Assert.Equal(decoder.Decode(code), a.Decode(code));
            Assert.Equal(decoder.Index, a.dec_index);
        }
    }

    [Fact]
    public void RunsOfCodesGiveWhatOneCodePerCallGives()
    {
        var rng = new Random(5);
        var single = new ADPCM();
        var runs = new ADPCM();
        for (int chunk = 0; chunk < 2000; chunk++)
        {
            int n = rng.Next(0, 90);
            var samples = new int[n];
            var codes = new byte[n];
            for (int i = 0; i < n; i++) samples[i] = rng.Next(8) == 0 ? rng.Next(int.MinValue, int.MaxValue) : rng.Next(-40000, 40000);
            runs.Encode(samples, codes);
            Assert.Equal(samples.Select(x => single.Encode(x)), codes);
            Assert.Equal((single.enc_predsample, single.enc_index), (runs.enc_predsample, runs.enc_index));

            if (rng.Next(4) == 0)
            {
                (short index, int synced) = ((short)rng.Next(ADPCM.MaxIndex + 1), rng.Next(int.MinValue, int.MaxValue));
                single.ReceiveSync(index, synced);
                runs.ReceiveSync(index, synced);
            }
            var decoded = new short[n];
            runs.Decode(codes, decoded);
            Assert.Equal(codes.Select(c => single.Decode(c)), decoded);
            Assert.Equal((single.dec_predsample, single.dec_index, single.sync_received), (runs.dec_predsample, runs.dec_index, runs.sync_received));
        }
    }

    /// <summary>Encodes and decodes from the zero state; the decoder must reproduce every prediction.</summary>
    private static double RoundTripSnr(float[] signal)
    {
        var encoder = new ADPCM();
        var decoder = new ADPCM();
        double power = 0, noise = 0;
        foreach (var x in signal)
        {
            int s = (int)(x * 32767f);
            byte code = encoder.Encode(s);
            int d = decoder.Decode(code);
            Assert.Equal(encoder.enc_predsample, d);
            power += (double)s * s;
            noise += (double)(s - d) * (s - d);
        }
        return 10 * Math.Log10(power / noise);
    }

    private const int Rate = 4000;

    [Fact]
    public void SpeechLikeAudioAtTheStreamRateSurvivesTheCodec()
    {
        // A source-filter voice: a smooth glottal pulse gliding between 100 and 220 Hz through
        // two moving formants (the second 12 dB down), radiated from the lips, in syllables of a
        // quarter second with gaps.
        var signal = new float[Rate * 3];
        double phase = 0, lastShaped = 0, peak = 0;
        var f1 = new Resonator();
        var f2 = new Resonator();
        for (int i = 0; i < signal.Length; i++)
        {
            double t = (double)i / Rate;
            phase += (160 + 60 * Math.Sin(2 * Math.PI * 0.7 * t)) / Rate;
            if (phase >= 1) phase -= 1;
            double glottis = phase < 0.4 ? 0.5 * (1 - Math.Cos(Math.PI * phase / 0.4))
                : phase < 0.56 ? Math.Cos(Math.PI * (phase - 0.4) / 0.32) : 0;
            double vowel = Math.Sin(2 * Math.PI * 1.3 * t);
            double shaped = f1.Next(glottis, 600 + 150 * vowel, 80) + 0.25 * f2.Next(glottis, 1400 - 300 * vowel, 120);
            double lips = shaped - lastShaped;
            lastShaped = shaped;
            signal[i] = (float)(Math.Max(0, Math.Sin(2 * Math.PI * 2 * t)) * lips);
            peak = Math.Max(peak, Math.Abs(signal[i]));
        }
        for (int i = 0; i < signal.Length; i++) signal[i] = (float)(signal[i] / peak * 0.8);
        double snr = RoundTripSnr(signal);
        Assert.True(snr > 15, "speech SNR " + snr);
    }

    /// <summary>A two-pole resonance of unit gain at 0 Hz, at a centre frequency with a bandwidth in Hz.</summary>
    private sealed class Resonator
    {
        private double y1, y2;

        public double Next(double x, double centre, double bandwidth)
        {
            double r = Math.Exp(-Math.PI * bandwidth / Rate);
            double b1 = 2 * r * Math.Cos(2 * Math.PI * centre / Rate), b2 = -r * r;
            double y = (1 - b1 - b2) * x + b1 * y1 + b2 * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    [Fact]
    public void ALowSineSurvivesTheCodecWellAbove25Decibels()
    {
        var signal = new float[Rate * 2];
        for (int i = 0; i < signal.Length; i++) signal[i] = 0.5f * MathF.Sin(2 * MathF.PI * 100 * i / Rate);
        double snr = RoundTripSnr(signal);
        Assert.True(snr > 30, "sine SNR " + snr);
    }
}
