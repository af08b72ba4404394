using System.Diagnostics;
using Platform;

namespace Tests.Platform;

/// <summary>An emitter's latest output, as a view of it reads it on the main thread.</summary>
public sealed class EmitterOutputTests : HostTest
{
    /// <summary>The most samples an emitter keeps for a read.</summary>
    private const int MostKept = 16384;

    private sealed class AddQuarter : Behaviour, IAudioFilter
    {
        public void OnAudioBlock(float[] data, int channels)
        {
            for (int i = 0; i < data.Length; i++) data[i] += 0.25f;
        }
    }

    /// <summary>A looping clip whose frame f holds (f + 1) / frames.</summary>
    private static SoundEmitter Ramp(int frames = 48000)
    {
        var e = new SceneObject("Ramp").AddComponent<SoundEmitter>();
        e.clip = SoundClip.FromSamples("ramp", Enumerable.Range(1, frames).Select(i => i / (float)frames).ToArray(), 1, 48000);
        e.loop = true;
        return e;
    }

    [Fact]
    public void It_holds_the_newest_samples_after_the_filters_from_the_first_read_on_and_zeros_once_stopped()
    {
        var e = Ramp();
        e.gameObject.AddComponent<AddQuarter>();
        var tap = AudioEngine.StartTap();
        host.Frames(1);
        e.Play();
        host.Seconds(0.1f);
        var output = new float[2048];
        // The first read starts the keeping: nothing kept yet.
        e.LatestOutput(output, 1);
        Assert.All(output, v => Assert.Equal(0f, v));
        host.Seconds(0.1f);
        e.LatestOutput(output, 1);
        var heard = tap.Channel(1);
        Assert.Equal(heard[^2048..], output);
        Assert.Equal(0.25f + (heard.Length % 48000) / 48000f, output[^1], 1e-6f);

        // Fewer frames kept than asked: zeros first.
        var fresh = Ramp();
        var many = new float[MostKept];
        fresh.LatestOutput(many, 0);
        fresh.Play();
        host.Frames(6);
        fresh.LatestOutput(many, 0);
        int kept = Array.FindIndex(many, v => v != 0f);
        Assert.InRange(kept, 1, MostKept - 4096);
        Assert.All(many[..kept], v => Assert.Equal(0f, v));

        e.Stop();
        host.Seconds(0.1f);
        e.LatestOutput(output, 0);
        Assert.All(output, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(MostKept + 1, 0)]
    [InlineData(16, 2)]
    [InlineData(16, -1)]
    public void It_refuses_more_than_it_keeps_and_channels_the_output_lacks(int samples, int channel)
    {
        var e = Ramp();
        Assert.Throws<ArgumentOutOfRangeException>(() => e.LatestOutput(new float[samples], channel));
    }

    [Fact]
    public void Each_read_is_a_run_of_consecutive_frames_while_the_audio_thread_writes_on_the_wall_clock()
    {
        using var wall = new HostHarness(() => Scenes.Register("Main", () => { }), new RuntimeOptions { Clock = Clock.Wall() });
        wall.StartIn("Main");
        const int frames = 4800;
        var e = Ramp(frames);
        var into = new float[MostKept];
        e.LatestOutput(into, 0);
        e.Play();
        wall.Frames(1);
        // Reads until the audio thread has written new output between reads many times, however long the busy
        // machine makes that take; the bound only ends a hang.
        const int wanted = 20;
        int reads = 0, written = 0;
        float last = 0f;
        var clock = Stopwatch.StartNew();
        while (written < wanted && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            e.LatestOutput(into, 0);
            int first = Array.FindIndex(into, v => v != 0f);
            if (first < 0)
            {
                Thread.Yield();
                continue;
            }
            for (int i = first + 1; i < into.Length; i++)
            {
                float step = into[i] - into[i - 1];
                if (step < 0) step += 1f; // the loop's wrap
                Assert.True(MathF.Abs(step - 1f / frames) < 1e-4f, "frames " + (i - 1) + " and " + i + " of a read do not follow each other");
            }
            reads++;
            if (into[^1] != last) written++;
            last = into[^1];
        }
        Assert.Equal(wanted, written);
    }
}
