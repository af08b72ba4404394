using Platform;

namespace Tests.Platform;

public sealed class MicrophoneTests : HostTest
{
    private sealed class Collect : Behaviour, IAudioFilter
    {
        public readonly List<float> Left = new();
        public void OnAudioBlock(float[] data, int channels)
        {
            for (int i = 0; i < data.Length; i += channels) Left.Add(data[i]);
        }
    }

    [Fact]
    public void WithoutADeviceNothingStarts()
    {
        Microphones.SetDevices();
        Assert.Empty(Microphones.devices);
        Assert.Null(Microphones.Start(null, true, 10, 48000));
        Assert.Equal(0, Microphones.GetPosition(null));
        Assert.True(host.Logged("Microphone: no device present", LogLevel.Warning));
    }

    [Fact]
    public void ACaptureFollowsTheAudioClockAtItsOwnRateAndWrapsItsLoopingClip()
    {
        var samples = Enumerable.Range(0, 44100 * 2).Select(i => (i % 441) / 441f).ToArray();
        Microphones.SetDevices(new MicrophoneDevice("Test", MicFeed.FromSamples(samples, 44100)) { StartDelaySeconds = 0.1f });
        var clip = Microphones.Start(null, true, 1, 44100)!;
        Assert.Equal((44100, 1, 44100), (clip.frames, clip.channels, clip.rate));
        Assert.Equal(0, Microphones.GetPosition("Test"));
        host.Seconds(0.05f);
        Assert.Equal(0, Microphones.GetPosition(null)); // still starting
        host.Seconds(1.2f);
        Assert.True(Microphones.IsRecording(null));
        // Capture began with the first block at or after 0.1 s of the audio clock (block 5).
        long captured = (long)Math.Floor((AudioEngine.BlocksRendered - 5) * 1024 * 44100 / 48000.0);
        Assert.True(captured > 44100);
        Assert.Equal(captured % 44100, Microphones.GetPosition(null));
        // The clip holds the newest second, written over the oldest.
        var back = new float[10];
        int pos = Microphones.GetPosition(null);
        clip.GetData(back, (pos - 10 + 44100) % 44100);
        Assert.Equal(samples[(int)(captured - 10)..(int)captured], back);

        Microphones.End(null);
        Assert.False(Microphones.IsRecording(null));
        Assert.Equal(0, Microphones.GetPosition(null));
    }

    [Fact]
    public void AMicrophoneClipPlayedOnAnEmitterReachesTheFiltersOnItsObject()
    {
        Microphones.SetDevices(new MicrophoneDevice("Tone", MicFeed.Tone(1000f, 0.5f)));
        var o = new SceneObject("MicObject");
        var e = o.AddComponent<SoundEmitter>();
        var collect = o.AddComponent<Collect>();
        e.clip = Microphones.Start("Tone", true, 10, 44100);
        e.loop = true;
        host.Frames(2);
        // The device's first buffer as it opened, then one block: 2 × 1024 × 44100 / 48000 = 1881.6.
        Assert.Equal(1881, Microphones.GetPosition(null));

        e.Play();
        host.Seconds(0.5f);
        Assert.True(collect.Left.Count > 20000);
        Assert.InRange(collect.Left.Max(), 0.49f, 0.5f);
    }

    [Fact]
    public void AWavFileFeedsTheMicrophoneMixedDownAndAtTheCaptureRate()
    {
        var path = Path.Combine(Storage.DataPath, "voice.wav");
        File.WriteAllBytes(path, WavCodec.EncodePcm16([0.5f, 0.25f, -0.5f, -0.25f, 0f, 0f], 2, 24000));
        var heard = new float[6];
        MicFeed.FromWav(path).Read(heard, 0, 48000);
        float a = (16383 + 8191) / 2f / 32768f, b = -a;
        Assert.Equal([a, (a + b) / 2, b, b / 2, 0f, 0f], heard);
        File.WriteAllText(path, "not a wav");
        Assert.Throws<InvalidDataException>(() => MicFeed.FromWav(path));
    }

    [Fact]
    public void ADeviceWithoutStartDelayCapturesWithinTheBusyWaitWithoutFrames()
    {
        Microphones.SetDevices(new MicrophoneDevice("Tone", MicFeed.Tone(440f)));
        var clip = Microphones.Start(null, true, 10, 44100)!;
        Assert.True(Game.CaptureStart.Started());
        Assert.Equal(940, Microphones.GetPosition(null)); // the device's first buffer
        Assert.Equal(0, HostClock.FrameCount);
        var first = new float[2];
        clip.GetData(first, 0);
        Assert.NotEqual(0f, first[1]);

        // With a start delay the busy wait gives up and the frames bring the capture.
        Microphones.SetDevices(new MicrophoneDevice("Slow", MicFeed.Tone(440f)) { StartDelaySeconds = 0.05f });
        Microphones.Start(null, true, 10, 44100);
        Assert.False(Game.CaptureStart.Started());
        host.Until(() => Microphones.GetPosition(null) > 0, 0.5f);
    }

    [Fact]
    public void ADeviceThatNeverStartsStaysAtPositionZero()
    {
        Microphones.SetDevices(new MicrophoneDevice("Dead") { NeverStarts = true });
        Assert.NotNull(Microphones.Start("Dead", true, 10, 16000));
        host.Seconds(0.5f);
        Assert.Equal(0, Microphones.GetPosition("Dead"));
        Assert.True(Microphones.IsRecording("Dead"));
    }

    [Fact]
    public void ANonLoopingCaptureStopsWhenItsClipIsFull()
    {
        Microphones.SetDevices(new MicrophoneDevice("Once", MicFeed.Tone(440f)));
        Microphones.Start(null, false, 1, 8000);
        host.Seconds(1.5f);
        Assert.False(Microphones.IsRecording(null));
    }
}
