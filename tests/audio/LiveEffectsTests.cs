using Game;
using Platform;

namespace Tests.Audio;

public sealed class LiveEffectsTests : IDisposable
{
    private readonly HostHarness host;

    public LiveEffectsTests()
    {
        host = new HostHarness(() => Scenes.Register("Main", () => { }));
        host.StartIn("Main");
    }

    public void Dispose() => host.Dispose();

    private static T On<T>(string name = "Effect") where T : Component, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<SoundEmitter>();
        return o.AddComponent<T>();
    }

    // With the defaults a 0.1 s grain never fits a 1,024-frame block: said once, again only after it fitted.
    [Theory]
    [InlineData(nameof(AudioEffectGranularSynth))]
    [InlineData(nameof(AudioEffectGranularSynthCos))]
    [InlineData(nameof(MicSynth))]
    public void ALiveGranularEffectSaysOnceThatNoGrainFits(string kind)
    {
        IAudioFilter effect = kind switch
        {
            nameof(AudioEffectGranularSynth) => On<AudioEffectGranularSynth>(),
            nameof(AudioEffectGranularSynthCos) => On<AudioEffectGranularSynthCos>(),
            _ => On<MicSynth>(),
        };
        host.Frames(1);
        int Said() => host.Log.Count(e => e.Message.StartsWith("numGrains is 0!", StringComparison.Ordinal));
        for (int b = 0; b < 47; b++) effect.OnAudioBlock(new float[2 * 1024], 2);
        Assert.Equal(1, Said());
        effect.OnAudioBlock(new float[2 * 48000], 2);
        effect.OnAudioBlock(new float[2 * 1024], 2);
        Assert.Equal(2, Said());
    }

    [Fact]
    public void TheEchoFeedsBackAndTheOutputCarriesTheChannelsSumHalved()
    {
        var echo = On<AudioEffectExpDamped>();
        echo.sample_rate_auto_same_as_output = false;
        host.Frames(1);
        Assert.Equal(MathF.Exp(-6.931472f / 1.1025f), echo.m, 1e-7f);
        Assert.InRange(echo.m, 0.00185f, 0.00187f);

        float[] block = [0.5f, 0.3f, 0f, 0f];
        echo.OnAudioBlock(block, 2);
        float y0 = 0.8f * 0.25f, y1 = echo.m * y0;
        Assert.Equal([y0 / 2, y0 / 2, y1 / 2, y1 / 2], block);
        Assert.Equal(y1, echo.old_output_last[0]);
    }

    [Fact]
    public void TheDecayKernelSpansWholePeriodsAndItsTailReachesTheNextBlock()
    {
        var conv = On<AudioEffectExpDampedCos>();
        host.Frames(1);
        Assert.Equal(300, conv.kernel.Length); // (int)(3/440 s × 44100)
        Assert.True(host.Logged("correctedDecayTime = " + (3f / 440f).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var impulse = new float[2 * 256];
        impulse[0] = 4f;
        conv.OnAudioBlock(impulse, 2);
        Assert.Equal(0.5f * conv.kernel[10], impulse[20], 1e-6f);
        var next = new float[2 * 256];
        conv.OnAudioBlock(next, 2);
        Assert.Equal(0.5f * conv.kernel[256], next[0], 1e-6f);
    }

    [Fact]
    public void TheNormaliserStretchesAFullWindowAndPassesAFlatOneUnchanged()
    {
        var norm = On<AudioEffectNormalize>();
        norm.time_window = 1024f / 48000f;
        norm.threshold_max = 0.2f;
        host.Frames(1);
        Assert.Equal(1024, norm.sample_window_length);

        var flat = Enumerable.Repeat(0.3f, 2048).ToArray();
        norm.OnAudioBlock(flat, 2);
        Assert.All(flat, v => Assert.Equal(0.3f, v));

        var wave = Enumerable.Range(0, 2048).Select(i => 0.4f * MathF.Sin(i / 2 * 0.1f) + 0.01f).ToArray();
        norm.OnAudioBlock(wave, 2);
        Assert.All(wave, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(wave.Max(v => MathF.Abs(v)), 0.8f, 1f);
    }

    [Fact]
    public void TheOutputRecorderDropsBlocksBeyondItsQueueAndWritesAFileAtItsEnd()
    {
        var rec = On<AudioOutput>();
        host.Frames(1);
        Assert.True(host.Logged("real out path: " + Path.Combine(Storage.DataPath, "out_audio.wav")));
        var block = new float[2 * 1024];
        Array.Fill(block, 0.25f);
        for (int i = 0; i < 65; i++) rec.OnAudioBlock(block, 2);
        Assert.Single(host.Log, l => l.Message == "cannot store more samples on mono queue of AudioOutput for 'out_audio.wav'");
        Assert.All(block, v => Assert.Equal(0.25f, v));
        HostObject.Destroy(rec.gameObject);
        host.Frames(1);
        var wav = TestWav.Read(Path.Combine(Storage.DataPath, "out_audio.wav"));
        Assert.Equal((1, 48000, 96000, 64 * 1024 * 2), (wav.Channels, wav.Rate, wav.ByteRate, wav.DataSize));
        Assert.All(wav.Samples, s => Assert.Equal((short)(0.5f * 32767f), s));
    }

    [Fact]
    public void TheGroupCyclerSwitchesEveryTwoSecondsAndHasNothingToDoWithoutGroups()
    {
        var mix = On<MicMix>();
        mix.auto_loop_effects = true;
        host.Seconds(3f);
        MixerGroup[] groups = [new("A"), new("B"), new("C")];
        mix.GroupEffects = groups;
        mix.timer = 0f;
        var seen = new List<string>();
        for (int i = 0; i < 9 * 60; i++)
        {
            host.Frames(1);
            var g = mix.audio_source!.outputGroup;
            if (g is not null && (seen.Count == 0 || seen[^1] != g.name)) seen.Add(g.name);
        }
        Assert.Equal(["B", "C", "A", "B"], seen);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void AMicrophoneThatStartsSlowlyDoesNotHoldTheFrameAndPlaysOnceItRuns()
    {
        Microphones.SetDevices(new MicrophoneDevice("Slow", MicFeed.Tone(300f)) { StartDelaySeconds = 0.5f });
        var synth = On<MicSynth>();
        synth.grain_size_sec = 0.01f;
        synth.cross_fade_seconds = 0.002f;
        host.Frames(1);
        Assert.False(synth.audio_source!.isPlaying);
        Assert.True(host.Logged("The microphone has not started yet", LogLevel.Warning));
        host.Until(() => synth.audio_source.isPlaying, 2f);

        Runtime.SendAppPause(true);
        Assert.False(synth.audio_source.isPlaying);
        Assert.False(Microphones.IsRecording(null));
        Assert.True(host.Logged("pauseStatus True"));
    }
}
