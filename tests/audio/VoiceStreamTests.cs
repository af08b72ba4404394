using BLE;
using box;
using Game;
using Platform;
using TavoWalkie;
using Tests.Robot;
using Xunit.Abstractions;

namespace Tests.Audio;

/// <summary>The robot voice stream both ways, end to end with the simulated robot's speaker and microphone.</summary>
public sealed class VoiceStreamTests : IDisposable
{
    private const int BlockFrames = 1024;
    private const int PerBlock = 85; // (int)(1024 × 4000 / 48000)

    private readonly RobotRig rig = new(audioObjects: false, setup: _ => AudioAssets.Install());
    private readonly SimulatedRobot robot;
    private readonly RobotSpeaker speaker;
    private readonly ITestOutputHelper output;

    public VoiceStreamTests(ITestOutputHelper output)
    {
        this.output = output;
        robot = rig.ConnectedRobot();
        speaker = new RobotSpeaker(robot);
    }

    public void Dispose() => rig.Dispose();

    private static BLEWalkieTalkieBot Bot => RobotControllerBLE.instance!.BLEBot!;

    /// <summary>Times at which the streaming bit went on and off.</summary>
    private List<(double Time, bool On)> StreamingBit()
    {
        var changes = new List<(double, bool)>();
        bool on = false;
        foreach (var (time, value) in robot.ActivationHistory)
        {
            bool now = (value & 4) != 0;
            if (now != on) changes.Add((time, now));
            on = now;
        }
        return changes;
    }

    /// <summary>
    /// The source as the stream samples it: each output block of 1,024 frames gives 85 samples at
    /// 4000 Hz spread over the block, times the stream's gain of 1.2.
    /// </summary>
    private static float[] Reference(SoundClip clip, int count)
    {
        var src = new float[clip.frames];
        clip.GetData(src, 0);
        var r = new float[count];
        for (int j = 0; j < count; j++)
        {
            int b = j / PerBlock, i = j % PerBlock;
            float pos = b * BlockFrames + (float)i / (PerBlock - 1) * BlockFrames;
            r[j] = 1.2f * GranularSynth.SampleChannelFractional(src, pos, 0, 1);
        }
        return r;
    }

    private static double Snr(float[] reference, float[] got)
    {
        double signal = 0, noise = 0;
        for (int i = 0; i < reference.Length; i++)
        {
            signal += reference[i] * (double)reference[i];
            double e = reference[i] - got[i];
            noise += e * e;
        }
        return 10 * System.Math.Log10(signal / noise);
    }

    [Fact]
    public void ABuiltInSoundReachesTheSpeakerAsPacketsAtTheStreamsRateWithItsShape()
    {
        var clip = Resources.Load<SoundClip>("RobotSFX/hello")!;
        Assert.Equal(1f, clip.length);
        RobotControllerBLE.PlaySound("hello");
        Assert.True(RobotControllerBLE.instance!.isPlayingSound());
        rig.Host.Seconds(0.5f);
        RobotControllerBLE.PlaySound("beep");
        Assert.True(rig.Host.Logged(" --- beep :: 1"));
        rig.Host.Seconds(1f);

        // The clip covers 47 output blocks (the last in part): 47 × 85 samples, 99 whole packets.
        int blocks = (clip.frames + BlockFrames - 1) / BlockFrames;
        Assert.Equal(blocks * PerBlock / 40, speaker.Packets);
        var voice = robot.Writes.Where(w => w.Characteristic == SimulatedRobot.VoiceIn).ToList();
        Assert.Equal(speaker.Packets, voice.Count);
        Assert.All(voice, w => Assert.Equal(20, w.Data.Length));
        Assert.Empty(robot.RejectedWrites);
        double spread = speaker.Arrivals[^1] - speaker.Arrivals[0];
        Assert.InRange(speaker.Packets / spread, 95, 105);

        int whole = (blocks - 1) * PerBlock;
        double snr = Snr(Reference(clip, whole), speaker.Samples[..whole]);
        output.WriteLine("robot speaker SNR: " + snr.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " dB");
        Assert.True(snr >= 15, "SNR " + snr.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " dB");

        // The streaming bit is on for the clip's length plus 0.2 s, once: the second sound was ignored.
        var bit = StreamingBit();
        Assert.Equal(2, bit.Count);
        Assert.True(bit[0].On);
        Assert.InRange(bit[1].Time - bit[0].Time, 1.2 - 1e-6, 1.2 + 1 / 60.0 + 1e-6);
        Assert.False(RobotControllerBLE.instance.isPlayingSound());
        Assert.Equal(BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_WAIT, RobotRig.Device.state_audio_streaming);

        RobotControllerBLE.PlaySound("beep");
        rig.Host.Frames(1);
        Assert.True(robot.AudioStreaming);
        rig.Host.Until(() => !robot.AudioStreaming, 1f);
        speaker.SaveWav(Path.Combine(Storage.DataPath, "robot.wav"));
        var wav = TestWav.Read(Path.Combine(Storage.DataPath, "robot.wav"));
        Assert.Equal((1, 4000, speaker.Samples.Length), (wav.Channels, wav.Rate, wav.Samples.Length));
    }

    [Fact]
    public void ASoundWithoutAClipSetsAndClearsTheBitAtOnce()
    {
        RobotControllerBLE.PlaySound("nope");
        rig.Host.Frames(2);
        var bit = StreamingBit();
        Assert.Equal(2, bit.Count);
        Assert.Equal(bit[0].Time, bit[1].Time);
        Assert.Equal(BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_WAIT, RobotRig.Device.state_audio_streaming);
        Assert.True(rig.Host.Logged("StartSampleSfx: no clip for 'nope'", LogLevel.Warning));
        Assert.Equal(0, speaker.Packets);
    }

    [Fact]
    public void TheEndOfAClipStoppedEarlyDoesNotCutOffTheNextStream()
    {
        RobotControllerBLE.PlaySound("hello");
        rig.Host.Seconds(0.3f);
        RobotControllerBLE.StopStreaming();
        Assert.False(robot.AudioStreaming);
        rig.Host.Seconds(0.1f);
        RobotControllerBLE.PlaySound("siren");
        rig.Host.Seconds(1f); // past the first clip's end at 1.2 s
        Assert.True(robot.AudioStreaming);
        Assert.Equal(BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_SEND, RobotRig.Device.state_audio_streaming);
        Assert.True(Bot.isPlaying);
        rig.Host.Until(() => !robot.AudioStreaming, 1f);
        var bit = StreamingBit();
        Assert.InRange(bit[^1].Time - bit[^2].Time, 1.7 - 1e-6, 1.7 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void ThePhonesMicrophoneStreamsToTheRobotAsSoonAsCaptureStarts()
    {
        // The device takes a moment before its first sample: the stream waits for it frame by frame.
        Microphones.SetDevices(new MicrophoneDevice("Phone", MicFeed.Tone(440f, 0.5f)) { StartDelaySeconds = 0.1f });
        int packets = 0;
        robot.VoicePacketReceived += _ => packets++;
        RobotControllerBLE.StartStreaming();
        Assert.Equal(BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_SEND, RobotRig.Device.state_audio_streaming);
        rig.Host.Seconds(0.5f);
        Assert.True(packets > 10, "voice packets: " + packets);
    }

    [Fact]
    public void TheMicrophoneTakingOverFromAStoppedClipLeavesNoClipPlaying()
    {
        RobotControllerBLE.PlaySound("hello");
        rig.Host.Seconds(0.3f);
        RobotControllerBLE.StopStreaming();
        RobotControllerBLE.StartStreaming();
        rig.Host.Seconds(1.2f); // past the clip's end at 1.2 s
        Assert.Equal(BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_SEND, RobotRig.Device.state_audio_streaming);
        Assert.False(Bot.isPlaying);
    }

    [Fact]
    public void EachBlockGivesEightyFiveSamplesTwoPacketsAndACarryThatGrowsByFive()
    {
        var bot = new SceneObject("Bot").AddComponent<BLEWalkieTalkieBot>();
        bot.sample_rate = 48000;
        var packets = new List<int>();
        int inBlock = 0;
        bot.onEncodeSendAudio = block => inBlock++;
        bot.StartEncode(new DeviceBLE());
        var data = Enumerable.Repeat(0.5f, 2 * BlockFrames).ToArray();
        var carried = new List<int>();
        for (int b = 0; b < 8; b++)
        {
            inBlock = 0;
            bot.OnAudioBlock(data, 2);
            packets.Add(inBlock);
            carried.Add(bot.remaining_8kHz_samples_count);
        }
        Assert.Equal([2, 2, 2, 2, 2, 2, 2, 3], packets);
        Assert.Equal([5, 10, 15, 20, 25, 30, 35, 0], carried);
        Assert.All(data, v => Assert.Equal(0f, v));

        bot.debug_listen = true;
        Array.Fill(data, 0.5f);
        bot.OnAudioBlock(data, 2);
        Assert.All(data, v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void TheRobotsMicrophoneIsDecodedPlayedOnTheTabletAndCollectedPerMessage()
    {
        var mic = new RobotMicrophone(robot) { Feed = MicFeed.Tone(500f, 0.5f) };
        var tap = AudioEngine.StartTap();
        BLEWalkieTalkiePlayer.playRealtime = true;
        mic.Start();
        rig.Host.Seconds(0.2f);
        Assert.True(RobotControllerBLE.isRecievingStream);
        rig.Host.Seconds(0.8f);
        mic.Stop();
        Assert.Equal(100, mic.VoicePackets);
        Assert.Equal(4, mic.SyncPackets);
        Assert.True(RobotControllerBLE.isRecievingStream);
        rig.Host.Seconds(0.4f);
        Assert.False(RobotControllerBLE.isRecievingStream);

        // The tablet played the tone: each channel carries half of it.
        var heard = tap.Channel(0);
        Assert.InRange(heard.Max(), 0.2f, 0.3f);
        int crossings = 0;
        for (int i = 1; i < heard.Length; i++) if (heard[i - 1] < 0 && heard[i] >= 0) crossings++;
        Assert.InRange(crossings, 430, 520);

        // Collected instead: two values per stereo frame, and a new message starts afresh.
        BLEWalkieTalkiePlayer.playRealtime = false;
        mic.Start();
        rig.Host.Seconds(0.5f);
        mic.Stop();
        rig.Host.Seconds(0.4f);
        // The message lasts from the first packet to 0.3 s after the last.
        int first = BLEWalkieTalkiePlayer.dataStreaming.Count;
        Assert.InRange(first, 2 * 48000 * 0.75, 2 * 48000 * 0.85);
        Assert.InRange(BLEWalkieTalkiePlayer.dataStreaming.Max(), 0.2f, 0.3f);
        mic.Start();
        rig.Host.Seconds(0.2f);
        Assert.InRange(BLEWalkieTalkiePlayer.dataStreaming.Count, 1, first - 1);
    }

    [Fact]
    public void CollectingTheRobotsVoiceAllocatesNothingPerBlock()
    {
        var mic = new RobotMicrophone(robot) { Feed = MicFeed.Tone(500f, 0.5f) };
        var player = RobotControllerBLE.instance!.player!;
        mic.Start();
        rig.Host.Seconds(0.2f);
        Assert.True(RobotControllerBLE.isRecievingStream);
        // The player's filter, block by block as the audio thread runs it, for the first second of a message.
        var block = new float[2 * 1024];
        player.OnAudioBlock(block, 2);
        int collected = BLEWalkieTalkiePlayer.dataStreaming.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < 47; b++) player.OnAudioBlock(block, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(collected + 47 * 2 * 1024, BLEWalkieTalkiePlayer.dataStreaming.Count);
        mic.Stop();
    }

    [Fact]
    public void AFullVoiceBufferDropsTheRestOnceLogged()
    {
        BLEWalkieTalkieBot_DeviceBLE.mono_queue.Enqueue(new float[BLEWalkieTalkieBot_DeviceBLE.MONO_QUEUE_SIZE]);
        RobotRig.Device.ADPCM_callback(new byte[20]);
        RobotRig.Device.ADPCM_callback(new byte[20]);
        Assert.Single(rig.Host.Log, l => l.Message == "Robot voice buffer full: 40 samples dropped");
    }

    [Fact]
    public void ARecordingAndTheRecordersTakeStreamAsTheyAre()
    {
        var rec = new SceneObject("Controller");
        var player = new SceneObject("Player");
        player.AddComponent<SoundEmitter>();
        player.AddComponent<AudioPlayer>();
        var c = rec.AddComponent<MySamplesRecorder>();
        rig.Host.Frames(1);
        c.baseSamples.AddRange(Enumerable.Range(0, 24_000).Select(i => 0.5f * MathF.Sin(i * 0.05f)));
        c.OnSaveButton("voce");
        RobotControllerBLE.PlayRecord("voce");
        rig.Host.Seconds(1f);
        Assert.Equal(24 * PerBlock / 40, speaker.Packets); // 24,000 frames cover 24 output blocks
        speaker.Clear();

        c.effected_samples.AddRange(new float[10]);
        Assert.True(c.SendAudioToRobot());
        Assert.Empty(c.effected_samples);
        rig.Host.Seconds(1f);
        Assert.True(speaker.Packets > 40);
        Assert.True(speaker.Samples.Max() > 0.4f);
    }

    [Fact]
    public void TheTabletStaysSilentWhileStreamingUnlessDebugListeningIsOn()
    {
        var tap = AudioEngine.StartTap();
        RobotControllerBLE.PlaySound("beep");
        rig.Host.Seconds(0.4f);
        Assert.All(tap.Samples(), v => Assert.Equal(0f, v));
        rig.Host.Seconds(0.2f);
        RobotControllerBLE.EnableDebugListen(true);
        RobotControllerBLE.PlaySound("beep");
        rig.Host.Seconds(0.2f);
        Assert.True(tap.Samples().Max() > 0.3f);
    }
}
