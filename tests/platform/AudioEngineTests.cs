/*
 * Checks the audio engine's timing and sound by comparing exact samples. A typical test creates a
 * scene object with an emitter, opens a tap on the output, steps the host's clock, then reads back
 * what was rendered. A step of 1/60 s covers 800 frames at 48000 Hz while the engine renders whole
 * blocks of 1024, so expected counts are rounded down to blocks. Engine state is static but
 * belongs to the current runtime, which is why one test nests a second host. Another runs on the
 * wall clock, without stepping frames.
 */
using Platform;

namespace Tests.Platform;

public sealed class AudioEngineTests : HostTest
{
    /// <summary>Records each block it sees and marks it, so that the order of a chain shows.</summary>
    private sealed class Probe : Behaviour, IAudioFilter
    {
        /// <summary>
        /// Filled from the audio thread and read by the test thread once a host step has returned.
        /// </summary>
        public readonly List<(int Frames, int Channels, bool AudioThread, float First)> Blocks = new();
        public float Add;
        public bool Throw;

        public void OnAudioBlock(float[] data, int channels)
        {
            // Recorded before the throw and before the samples change, so First is what the
            // previous filter left, and a throwing probe leaves the data as it got it.
            Blocks.Add((data.Length / channels, channels, !Runtime.IsMainThread, data[0]));
            if (Throw) throw new InvalidOperationException("boom");
            for (int i = 0; i < data.Length; i++) data[i] += Add;
        }
    }

    /// <summary>
    /// The period of 1000 does not divide the block size of 1024, so output shifted by one block
    /// would not match the ramp.
    /// </summary>
    private static float[] RampSamples(int frames) => Enumerable.Range(0, frames).Select(i => (i % 1000) / 1000f).ToArray();

    private static SoundClip Ramp(int frames) => SoundClip.FromSamples("ramp", RampSamples(frames), 1, 48000);

    private static SoundEmitter Emitter(string name, SoundClip? clip)
    {
        var e = new SceneObject(name).AddComponent<SoundEmitter>();
        e.clip = clip;
        return e;
    }

    [Fact]
    public void AClipGivenToAPlayingEmitterPlaysFromItsStart()
    {
        var tap = AudioEngine.StartTap();
        var e = Emitter("Speaker", SoundClip.FromSamples("a", new float[48000], 1, 48000));
        e.loop = true;
        e.Play();
        host.Frames(3);
        long before = AudioEngine.BlocksRendered;
        e.clip = Ramp(48000);
        Assert.True(e.isPlaying);
        Assert.Equal(0f, e.position);
        host.Frames(3);
        // Three frames cover 2400 samples, which makes 2 whole blocks, so the new clip must start
        // at sample 2048 of the tap, with its own first sample.
        var heard = tap.Channel(0)[(int)(before * 1024)..];
        Assert.Equal(RampSamples(heard.Length), heard);
    }

    [Fact]
    public void TheFrameRendersExactlyTheBlocksItsTimeCoversAndTheTapHearsTheClip()
    {
        var tap = AudioEngine.StartTap();
        var e = Emitter("Speaker", Ramp(4800));
        e.Play();
        Assert.True(e.isPlaying);
        // The first frame covers 800 samples and renders nothing; the second reaches 1600 and
        // renders one block. After 12 frames, 9600 samples make 9 blocks, or 9216 rendered
        // samples.
        for (int f = 1; f <= 12; f++)
        {
            host.Frames(1);
            Assert.Equal((long)Math.Floor(f / 60.0 * 48000 / 1024), AudioEngine.BlocksRendered);
        }
        // 0.2 s rendered: the 0.1 s clip has ended, mono copied into both channels, then silence.
        Assert.False(e.isPlaying);
        var left = tap.Channel(0);
        var right = tap.Channel(1);
        Assert.Equal(AudioEngine.BlocksRendered * 1024, left.Length);
        Assert.Equal(left, right);
        Assert.Equal(RampSamples(4800), left[..4800]);
        Assert.All(left[4800..], s => Assert.Equal(0f, s));

        var last = new float[256];
        AudioEngine.ReadOutput(last, 1);
        Assert.Equal(right[^256..], last);
    }

    [Fact]
    public void FiltersRunInComponentOrderOnTheAudioThreadOnlyWhileTheEmitterPlays()
    {
        // Without a clip the chain is fed silence, so the values seen further on come from the
        // probes alone.
        var e = Emitter("Chain", null);
        var a = e.gameObject.AddComponent<Probe>();
        var b = e.gameObject.AddComponent<Probe>();
        var broken = e.gameObject.AddComponent<Probe>();
        var c = e.gameObject.AddComponent<Probe>();
        a.Add = 0.25f;
        b.Add = 0.5f;
        broken.Throw = true;
        var tap = AudioEngine.StartTap();
        // This frame covers 800 samples, less than a block, so the tap holds no silence from
        // before Play and can be checked whole below.
        host.Frames(1); // the filters start
        e.Play();
        host.Seconds(0.1f);
        Assert.NotEmpty(a.Blocks);
        Assert.All(a.Blocks, x => Assert.Equal((1024, 2, true, 0f), x));
        Assert.All(b.Blocks, x => Assert.Equal(0.25f, x.First));
        // 0.25 from a plus 0.5 from b: the failing filter between b and c neither alters the block
        // nor ends the chain.
        Assert.All(c.Blocks, x => Assert.Equal(0.75f, x.First));
        Assert.Equal(a.Blocks.Count, c.Blocks.Count);
        // One log entry is expected although several blocks are rendered, so a failing filter must
        // not fill the log block after block.
        Assert.Single(host.Log, l => l.Message.Contains("Audio filter Probe on 'Chain' failed", StringComparison.Ordinal));
        Assert.All(tap.Samples(), s => Assert.Equal(0.75f, s));

        e.Stop();
        int seen = a.Blocks.Count;
        host.Seconds(0.1f);
        Assert.Equal(seen, a.Blocks.Count);
    }

    [Theory]
    [InlineData(1f, 0.5f, false, 0.1f)]
    [InlineData(2f, 1f, false, 0.05f)]
    [InlineData(1f, 0f, true, 0.1f)]
    public void PitchVolumeAndGroupsShapeWhatIsHeard(float pitch, float groupVolume, bool mute, float seconds)
    {
        var tap = AudioEngine.StartTap();
        // A constant level makes loudness readable from one sample and duration from the count of
        // nonzero samples.
        var clip = SoundClip.FromSamples("dc", Enumerable.Repeat(0.5f, 4800).ToArray(), 1, 48000);
        var e = Emitter("Grouped", clip);
        e.pitch = pitch;
        e.volume = 0.5f;
        e.outputGroup = new MixerGroup("Voice", new MixerGroup("Master") { volume = groupVolume }) { mute = mute };
        e.Play();
        host.Seconds(0.3f);
        var heard = tap.Channel(0);
        int sounding = heard.Count(s => s != 0f);
        // The clip's 4800 samples last 0.1 s at pitch 1; at pitch 2 they are used up in 2400
        // output samples, 0.05 s.
        Assert.Equal(mute ? 0 : (int)(seconds * 48000), sounding);
        // Clip level 0.5 times emitter volume 0.5 gives 0.25, which the parent group scales too:
        // with 0.5 on Master, 0.125 is heard.
        if (!mute) Assert.Equal(0.25f * groupVolume, heard[0]);
    }

    [Fact]
    public void APositionSetWhileStoppedIsWherePlayStartsAndTheCursorIsReadBack()
    {
        var e = Emitter("Seek", Ramp(48000));
        e.position = 0.5f;
        e.Play();
        Assert.Equal(0.5f, e.position);
        host.Seconds(0.25f);
        // The cursor moves by whole blocks: 0.25 s covers 12000 samples, 11 blocks are rendered,
        // and the position is 0.5 + 11264 / 48000, about 0.735 s.
        Assert.Equal(0.5f + AudioEngine.BlocksRendered * 1024 / 48000f, e.position, 1e-5f);
        e.Stop();
        e.Play();
        // Stopping drops both the earlier seek and the progress made, so the next Play begins at
        // zero.
        Assert.Equal(0f, e.position);
    }

    [Fact]
    public void AnEmitterOnAnInactiveObjectDoesNotPlayAndDeactivationStopsIt()
    {
        var e = Emitter("Off", Ramp(48000));
        e.gameObject.SetActive(false);
        e.Play();
        Assert.False(e.isPlaying);
        Assert.True(host.Logged("Cannot play a sound emitter", LogLevel.Warning));
        e.gameObject.SetActive(true);
        e.Play();
        host.Frames(2);
        e.gameObject.SetActive(false);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void AFreshRuntimeHasAFreshEngineAndTheFormatCanBeSetBeforeUse()
    {
        Emitter("Any", Ramp(100)).Play();
        host.Seconds(0.1f);
        Assert.True(AudioEngine.IsRunning);
        Assert.Throws<InvalidOperationException>(() => AudioEngine.Configure(44100));
        // The callback sets the format before the nested runtime's engine is first used; once an
        // engine runs, Configure throws, as asserted above.
        using (var other = new HostHarness(() => AudioEngine.Configure(44100, 1, 512)))
        {
            Assert.False(AudioEngine.IsRunning);
            Assert.Equal(0, AudioEngine.BlocksRendered);
            var tap = AudioEngine.StartTap();
            other.Seconds(0.5f);
            Assert.Equal(1, tap.channels);
            // Thirty frames cover 22050 samples at 44100 Hz, which hold 43 blocks of 512, so the
            // tap has 22016 frames.
            Assert.Equal((long)Math.Floor(other.FrameSeconds * 30 * 44100 / 512) * 512, tap.frames);
        }
        // Disposing the nested host brings the outer runtime's engine back, with its own rate.
        Assert.Equal(48000, AudioEngine.OutputRate);
    }

    [Fact]
    public void OnTheWallClockTheThreadRendersWithoutFrames()
    {
        // Started before the host, and read again only after the rendered time is taken, so the
        // elapsed time is an upper bound on what the clock allows.
        var since = System.Diagnostics.Stopwatch.StartNew();
        using var live = new HostHarness(null, new RuntimeOptions { Clock = Clock.Wall() });
        var tap = AudioEngine.StartTap();
        // However long a busy machine makes it take, output comes without a frame; the bound only ends a hang.
        Assert.True(SpinWait.SpinUntil(() => tap.seconds >= 0.1f, TimeSpan.FromSeconds(60)), "no output without frames");
        Assert.Equal(0, HostClock.FrameCount);
        // It keeps to the clock: never more than the time that has passed.
        float rendered = tap.seconds;
        Assert.True(rendered <= since.Elapsed.TotalSeconds, rendered + " s rendered in " + since.Elapsed.TotalSeconds + " s");
    }

    [Fact]
    public void ClipDataWrapsAroundTheEnd()
    {
        var clip = new SoundClip("c", 4, 2, 8000);
        // The offset counts frames, not samples: the pair 1, 2 goes to frame 3, the last one, and
        // 3, 4 wraps to frame 0.
        Assert.True(clip.SetData([1, 2, 3, 4], 3));
        var read = new float[8];
        Assert.True(clip.GetData(read, 0));
        Assert.Equal([3, 4, 0, 0, 0, 0, 1, 2], read);
        Assert.False(clip.GetData(read, -1));
        // Length also counts frames: 4 / 8000 s, whatever the number of channels.
        Assert.Equal(0.0005f, clip.length);
    }
}
