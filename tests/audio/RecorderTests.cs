using Game;
using Platform;
using TavoWalkie;

namespace Tests.Audio;

/// <summary>The microphone, the recorder, the player and the recording controller in one scene.</summary>
public sealed class RecorderTests : IDisposable
{
    private readonly HostHarness host;

    public RecorderTests()
    {
        host = new HostHarness(() =>
        {
            Microphones.SetDevices(new MicrophoneDevice("Tone", MicFeed.Tone(440f, 0.5f)));
            Scenes.Register("Main", () =>
            {
                var mic = new SceneObject("MicObject");
                mic.AddComponent<SoundEmitter>();
                mic.AddComponent<Mic>();
                mic.AddComponent<AudioRecorder>();
                var player = new SceneObject("PlayerObject");
                player.AddComponent<SoundEmitter>();
                player.AddComponent<AudioPlayer>();
                new SceneObject("Controller").AddComponent<MySamplesRecorder>();
            });
        });
        host.StartIn("Main");
        host.Frames(1);
    }

    public void Dispose() => host.Dispose();

    private static MySamplesRecorder C => MySamplesRecorder.instance!;
    private static AudioRecorder R => C.recorder!;

    [Fact]
    public void ATakeStopsAtItsLimitToTheSampleAndIsHandedOverMutedThenAudible()
    {
        var tap = AudioEngine.StartTap();
        C.OnRec();
        host.Until(() => R.record.Count > 0, 1f);
        host.Until(() => !R.is_recording, 6f);
        host.Frames(1);
        Assert.Equal(240_000, R.record.Count);
        Assert.Equal(240_000, C.baseSamples.Count);
        Assert.Equal(5f, C.PlayDuration);
        // The controller records the sum of the two channels that carry the 0.5 tone.
        Assert.InRange(C.baseSamples.Max(), 0.99f, 1f);
        Assert.True(host.Logged("recorder.record 240000"));
        // The microphone was not heard during the take; it stopped when the take ended.
        Assert.All(tap.Samples(), s => Assert.Equal(0f, s));
        Assert.False(Microphones.IsRecording(null));
        Assert.Equal(240_000, C.player!.GetClip()!.frames);
    }

    [Theory]
    [InlineData(239_500, 1, false, 240_000, false)] // the block that reaches the limit is cut and ends the take
    [InlineData(19_200, 2, true, 33_600, false)]   // a stop after 0.4 s runs on to half of (0.4 s + 1 s)
    [InlineData(48_000, 1, true, 48_000, false)]   // a stop after 1 s ends the take at the next block
    [InlineData(0, 3, false, 3 * 1024, true)]
    public void TheRecorderCountsFramesToItsLimitsAndStopRule(int already, int blocks, bool stopFirst, int expected, bool stillRecording)
    {
        var rec = new SceneObject("Bare").AddComponent<AudioRecorder>();
        rec.max_seconds = 5f;
        rec.init();
        rec.is_recording = true;
        var block = new float[2048];
        // Blocks up to the starting count; a stop request arrives with the last of them.
        for (int filled = 0; filled < already;)
        {
            int n = Math.Min(1024, already - filled);
            if (stopFirst && filled + n == already) rec.StopRecording();
            rec.OnAudioBlock(new float[2 * n], 2);
            filled += n;
        }
        for (int i = 0; i < blocks; i++) rec.OnAudioBlock(block, 2);
        for (int i = 0; i < 40 && rec.is_recording && !stillRecording; i++) rec.OnAudioBlock(block, 2);
        Assert.Equal(expected, rec.record.Count);
        Assert.Equal(stillRecording, rec.is_recording);
    }

    [Theory]
    [InlineData(true, true, 0.5f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 0.25f)]
    public void StereoIsReducedToItsMeanOrSumOrKept(bool mono, bool average, float first)
    {
        var rec = new SceneObject("Bare").AddComponent<AudioRecorder>();
        rec.reduce_to_mono = mono;
        rec.reduce_to_mono_avg = average;
        rec.passthrough = true;
        rec.init();
        rec.is_recording = true;
        var block = new float[] { 0.25f, 0.75f, 0.25f, 0.75f };
        rec.OnAudioBlock(block, 2);
        Assert.Equal(first, rec.record[0]);
        Assert.Equal(mono ? 2 : 4, rec.record.Count);
        Assert.Equal(new[] { 0.25f, 0.75f, 0.25f, 0.75f }, block);
    }

    [Fact]
    public void TheMainThreadAlwaysReadsAWholePrefixOfTheCurrentTakeWhileTheAudioThreadWrites()
    {
        var rec = new SceneObject("Bare").AddComponent<AudioRecorder>();
        rec.max_seconds = 1f;
        rec.init();
        int takes = 0;
        bool stop = false;
        var audio = new Thread(() =>
        {
            var block = new float[256];
            for (int t = 0; !stop; t++)
            {
                // Numbered 1 to 15 over and over, so that every sample's value is exact in a float.
                int take = t % 15 + 1;
                rec.is_recording = true;
                rec.was_recording = false;
                for (int n = 0; rec.is_recording && !stop; n++)
                {
                    for (int i = 0; i < block.Length; i++) block[i] = take * 1_000_000f + n * block.Length + i;
                    rec.OnAudioBlock(block, 1);
                }
                Volatile.Write(ref takes, t + 1);
            }
        });
        audio.Start();
        // Reads while the audio thread goes on, until it has made many takes and many reads found samples,
        // however the busy machine shares its cores between the two threads.
        int checkedReads = 0;
        while (Volatile.Read(ref takes) < 30 || checkedReads < 100)
        {
            var got = rec.record;
            if (got.Count == 0) continue;
            float take = MathF.Floor(got[0] / 1_000_000f);
            for (int i = 0; i < got.Count; i++) Assert.Equal(take * 1_000_000f + i, got[i]);
            checkedReads++;
        }
        stop = true;
        audio.Join();
    }

    [Fact]
    public void ThePlayerPlaysSamplesOnceAndAnEmptyListKeepsItsClip()
    {
        var player = C.player!;
        player.Play(Enumerable.Repeat(0.5f, 4800).ToList(), 1);
        var clip = player.GetClip()!;
        Assert.Equal(("LoadedClip", 4800, 1), (clip.name, clip.frames, clip.channels));
        Assert.True(player.is_playing);
        host.Seconds(0.2f);
        Assert.False(player.is_playing);
        player.Play([], 1);
        Assert.Same(clip, player.GetClip());
        Assert.True(host.Logged("audio player has out_sample_rate = 48000"));
    }

    [Fact]
    public void ALostFocusStopsCaptureAndTheGainRestartsItUnlessATextFieldHasTheKeyboard()
    {
        C.OnRec();
        host.Until(() => Mic.success, 1f);
        Runtime.SendAppFocus(false);
        Assert.False(Microphones.IsRecording(null));
        Runtime.SendAppFocus(true);
        Assert.True(Microphones.IsRecording(null));
        host.Until(() => Mic.success, 1f);

        Mic.s_mic!.onInputField = true;
        Runtime.SendAppFocus(false);
        Assert.True(Microphones.IsRecording(null));
    }

    [Fact]
    public void WithoutADeviceCaptureStaysUnsuccessfulAndAStopFinishesTheTakeWithWhatItHolds()
    {
        Microphones.SetDevices();
        C.OnRec();
        host.Seconds(0.2f);
        Assert.False(Mic.success);
        Assert.True(Mic.stateRecording);
        Mic.OnGUIStopRec();
        Assert.False(R.is_recording);
        Assert.Empty(C.baseSamples);
    }
}
