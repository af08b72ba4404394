using box;
using Platform;
using TavoWalkie;
using ID = TavoWalkie.OfflineAudioEffects.ID;

namespace Tests.Audio;

public sealed class OfflineAudioEffectsTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    private static List<float> Speech(int frames) =>
        Enumerable.Range(0, frames).Select(i => 0.4f * MathF.Sin(i * 0.03f) * (0.6f + 0.4f * MathF.Sin(i * 0.0007f))).ToList();

    private static List<float> Apply(List<float> src, ID effect, float parameter)
    {
        var dst = new List<float> { 9f };
        OfflineAudioEffects.apply(src, dst, effect, 1, parameter, 0);
        return dst;
    }

    [Theory]
    [InlineData(ID.Pitch_Increase, 2f, 240_000)]
    [InlineData(ID.Pitch_Decrease, 0.25f, 240_000)]
    [InlineData(ID.Speed_Down, 2f, 480_000)]
    [InlineData(ID.Speed_Up, 0.25f, 60_000)]
    [InlineData(ID.Invert, 0f, 240_000)]
    [InlineData(ID.Unnamed1, 0.5f, 240_000)]
    [InlineData(ID.Unnamed2, 10f, 240_000)]
    [InlineData(ID.Unnamed3, 20f, 240_000)]
    [InlineData(ID.Unnamed5, 2f, 240_000)]
    public void EachEffectGivesItsLengthAndStaysInRange(ID effect, float parameter, int frames)
    {
        var src = Speech(240_000);
        var dst = Apply(src, effect, parameter);
        Assert.Equal(frames, dst.Count);
        Assert.All(dst, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(Speech(240_000), src);
        Assert.True(host.Logged("Filter " + effect + " applied"));
    }

    [Fact]
    public void NoneCopiesAndInvertReverses()
    {
        Assert.Equal([1f, 2f, 3f], Apply([1f, 2f, 3f], ID.None, 0f));
        Assert.Equal([3f, 2f, 1f], Apply([1f, 2f, 3f], ID.Invert, 0f));
    }

    [Fact]
    public void SeveralChannelsKeepTheirOrderAndAreMappedIntoTheirOwnRange()
    {
        // Reversed: (5, -8), (3, 4), (1, -2); then each channel's magnitudes map from their range into 0..1/2.
        var pairs = new List<float>();
        OfflineAudioEffects.apply([1f, -2f, 3f, 4f, 5f, -8f], pairs, ID.Invert, 2, 0f, 8000);
        Assert.Equal([0.5f, -0.5f, 0.25f, 1 / 6f, 0f, 0f], pairs, new FloatNear(1e-6f));
        var flat = new List<float> { 0.3f, 0.1f, -0.3f, 0.2f };
        OfflineAudioEffects.normalize(flat, 2);
        Assert.Equal([0.3f, 0f, -0.3f, 0.5f], flat, new FloatNear(1e-6f));
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void TheChorusMixesTheSevenPitchesOfItsParameter()
    {
        var src = Speech(48_000);
        var expected = new float[src.Count];
        foreach (var pitch in new[] { 1 / 3f, 3 / 7f, 3 / 5f, 1f, 5 / 3f, 7 / 3f, 3f })
        {
            GranularSynth.GranularTimePitchAdjust(src.ToArray(), out var voice, 1, 48000, 1f, pitch, 0.05f, 0.01f);
            for (int i = 0; i < expected.Length; i++) expected[i] += voice[i];
        }
        var chorus = Apply(src, ID.Unnamed5, 2f);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i] * 0.14285715f, chorus[i], 1e-6f);
    }

    [Fact]
    public void TheFallingSpeedLeavesTheFirstQuarterAndStretchesTheRestUpToOnePlusItsParameter()
    {
        var src = Speech(48_000);
        var dst = Apply(src, ID.Unnamed4, 2f);
        Assert.Equal(src.Take(12_000), dst.Take(12_000));
        // Over the last three quarters the multiplier rises as x³ from 1 to 3: on average 1 + 2/4.
        Assert.InRange(dst.Count, 12_000 + 36_000 * 1.45, 12_000 + 36_000 * 1.55);
    }

    [Fact]
    public void TheWideVibratoStartsAtTheTopOfItsRange()
    {
        var ramp = Enumerable.Range(0, 48_000).Select(i => i / 48_000f).ToList();
        var dst = Apply(ramp, ID.Unnamed1, 0.1f);
        // The first grain is read at twice the speed: the ramp climbs twice as fast.
        Assert.Equal(2f * 1000 / 48_000f, dst[1000], 1e-4f);
    }

    [Theory]
    [InlineData(ID._COUNT, "_COUNT")]
    [InlineData((ID)12, "12")]
    public void AnIdentifierWithoutAnEffectLeavesTheResultAsItWas(ID effect, string shown)
    {
        Assert.Equal([9f], Apply([1f, 2f], effect, 1f));
        Assert.True(host.Logged("Filter " + shown + " applied"));
        Assert.True(host.Logged("IMPLEMENT " + shown, LogLevel.Error));
    }

    [Fact]
    public void AClipShorterThanAGrainComesBackUnchanged()
    {
        var tiny = Speech(100);
        Assert.Equal(tiny, Apply(tiny, ID.Pitch_Increase, 2f));
        Assert.True(host.Logged("numGrains is 0!", LogLevel.Error));
    }
}
