using System.Runtime.Versioning;
using Game;
using Platform;
using TavoWalkie;

namespace Tests.Audio;

/// <summary>Recordings saved and loaded by the recording controller, effects chosen on the voice-modulator screen.</summary>
public sealed class RecordingFileTests : IDisposable
{
    private readonly HostHarness host;

    public RecordingFileTests()
    {
        host = new HostHarness(() => Scenes.Register("Main", () =>
        {
            var player = new SceneObject("PlayerObject");
            player.AddComponent<SoundEmitter>();
            player.AddComponent<AudioPlayer>();
            new SceneObject("Recorder").AddComponent<AudioRecorder>();
            var c = new SceneObject("Controller").AddComponent<MySamplesRecorder>();
            c.slider_effect_parameter = new SceneObject("Slider").AddComponent<Slider>();
        }));
        host.StartIn("Main");
        host.Frames(1);
    }

    public void Dispose() => host.Dispose();

    private static MySamplesRecorder C => MySamplesRecorder.instance!;
    private static string RecordFile(string name) => Path.Combine(Storage.DataPath, "Record", name + ".wav");

    private static GUI_VoiceModulator Screen(OfflineAudioEffects.ID? effect)
    {
        var screen = new SceneObject("VoiceMod").AddComponent<GUI_VoiceModulator>();
        if (effect is { } id)
        {
            screen.selectedFilter = screen.gameObject.AddComponent<SoundFilterItem>();
            screen.selectedFilter.Id = id;
        }
        return screen;
    }

    [Fact]
    public void AHalfSecondTakeIsWrittenByteExactAndReadBack()
    {
        var take = Enumerable.Range(0, 24_000).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToList();
        C.baseSamples.AddRange(take);
        C.OnSaveButton("take");
        var wav = TestWav.Read(RecordFile("take"));
        Assert.Equal(("RIFF", 48_036, "WAVE", "fmt ", 16, 1, 1), (wav.Riff, wav.ChunkSize, wav.Wave, wav.Fmt, wav.FmtSize, wav.Format, wav.Channels));
        Assert.Equal((48_000, 96_000, 2, 16, "data", 48_000), (wav.Rate, wav.ByteRate, wav.BlockAlign, wav.Bits, wav.Data, wav.DataSize));
        Assert.Equal(take.Select(s => (short)(s * 32767f)), wav.Samples);

        C.ClearRecorder();
        Assert.True(C.OnLoadButton("take"));
        Assert.True(host.Logged("Set Clip"));
        Assert.Equal(24_000, C.baseSamples.Count);
        Assert.All(C.baseSamples.Zip(take), p => Assert.Equal(p.Second, p.First, 1f / 16_000));
        Assert.Equal(24_000, C.player!.GetClip()!.frames);
    }

    // A name holding "jar" is a file like any other; 251 characters leave room for ".wav" and no more.
    [Theory]
    [InlineData("jarvis")]
    [InlineData("my jar")]
    [InlineData(null)]
    public void AnyLegalNameIsSavedAndLoadedBack(string? typed)
    {
        string name = typed ?? new string('n', 251);
        C.baseSamples.AddRange(Enumerable.Range(0, 4800).Select(i => MathF.Sin(i * 0.1f) * 0.5f));
        C.OnSaveButton(name);
        Assert.Empty(host.Errors);
        C.ClearRecorder();
        Assert.True(C.OnLoadButton(name));
        Assert.Equal(4800, C.baseSamples.Count);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void ASaveIntoAFolderThatCannotBeWrittenLogsAndKeepsTheOldRecording()
    {
        C.baseSamples.AddRange(new float[480]);
        C.OnSaveButton("kept");
        var old = File.ReadAllBytes(RecordFile("kept"));
        C.baseSamples.AddRange(new float[960]);
        using (ReadOnlyFolder(MySamplesRecorder.RecordPath))
            C.OnSaveButton("kept");
        Assert.True(host.Logged("Cannot save the recording " + RecordFile("kept") + ": ", LogLevel.Error));
        Assert.Equal(old, File.ReadAllBytes(RecordFile("kept")));
        Assert.Equal(["kept.wav"], Directory.EnumerateFileSystemEntries(MySamplesRecorder.RecordPath).Select(Path.GetFileName));
    }

    /// <summary>
    /// A folder nothing can be created in until disposed: without write permission, and for a
    /// process that ignores permissions (tests run as root) also marked immutable.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    internal static IDisposable ReadOnlyFolder(string folder)
    {
        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (Environment.IsPrivilegedProcess) Chattr("+i", folder);
        return new Undo(() =>
        {
            if (Environment.IsPrivilegedProcess) Chattr("-i", folder);
            File.SetUnixFileMode(folder, mode);
        });
    }

    private static void Chattr(string flag, string path)
    {
        using var p = System.Diagnostics.Process.Start("chattr", [flag, path]);
        p.WaitForExit(10_000);
        Assert.True(p.HasExited && p.ExitCode == 0, "chattr " + flag + " failed: the folder cannot be made read-only for root here");
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void AFileFarLargerThanTheLongestTakeIsRefusedBeforeItIsRead()
    {
        Directory.CreateDirectory(MySamplesRecorder.RecordPath);
        // A valid WAV of 41 s: eight times the 5 s take in 16-bit mono is 40 s.
        File.WriteAllBytes(RecordFile("huge"), TestWav.Make(1, 48000, new short[48000 * 41]));
        C.baseSamples.AddRange([0.1f, 0.2f]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(C.OnLoadButton("huge"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 100_000);
        Assert.True(host.Logged("Cannot load the recording 'huge': the file is 3936044 bytes, far more than the longest take allows", LogLevel.Error));
        Assert.Equal([0.1f, 0.2f], C.baseSamples);
    }

    // The longest take and the largest file accepted: the file's bytes, the clip's floats and the
    // list's own copy, 2.5 times the float array, where five full copies were made before.
    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void ALoadDecodesIntoOneArrayAndCopiesItOnceIntoTheList(int seconds)
    {
        Directory.CreateDirectory(MySamplesRecorder.RecordPath);
        File.WriteAllBytes(RecordFile("warm"), TestWav.Make(1, 48000, new short[480]));
        Assert.True(C.OnLoadButton("warm"));
        var samples = new short[48000 * seconds];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(i * 7);
        File.WriteAllBytes(RecordFile("long"), TestWav.Make(1, 48000, samples));
        var fresh = new SceneObject("Fresh").AddComponent<MySamplesRecorder>();

        long before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.True(fresh.OnLoadButton("long"));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        long floats = 4L * samples.Length;
        Assert.InRange(allocated, floats, 2.5 * floats + 64 * 1024);
        Assert.Equal(samples.Length, fresh.baseSamples.Count);
        Assert.Equal(samples[^1] / 32768f, fresh.baseSamples[^1]);
        var clip = fresh.player!.GetClip()!;
        var last = new float[1];
        clip.GetData(last, clip.frames - 1);
        Assert.Equal((samples.Length, samples[^1] / 32768f), (clip.frames, last[0]));
    }

    [Fact]
    public void AStereoFileLoadsAsTheMeanOfItsChannels()
    {
        Directory.CreateDirectory(MySamplesRecorder.RecordPath);
        // More frames than the mix-down reads at a time.
        var frames = Enumerable.Range(0, 5000).ToArray();
        File.WriteAllBytes(RecordFile("stereo"), TestWav.Make(2, 48000, frames.SelectMany(f => new[] { (short)f, (short)(-2 * f) }).ToArray()));
        Assert.True(C.OnLoadButton("stereo"));
        Assert.Equal(frames.Select(f => -f / 2f / 32768f), C.baseSamples);
        Assert.Equal((5000, 1), (C.player!.GetClip()!.frames, C.player.GetClip()!.channels));
    }

    [Fact]
    public void NotANumberAndInfiniteFloatSamplesLoadAsSilenceAndFullScale()
    {
        Directory.CreateDirectory(MySamplesRecorder.RecordPath);
        float[] samples = [0.5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0.25f];
        var wav = new byte[44 + 4 * samples.Length];
        WavCodec.Header(wav, 48000, 1, (uint)(4 * samples.Length), 4);
        wav[20] = 3; // format: IEEE float
        for (int i = 0; i < samples.Length; i++) BitConverter.TryWriteBytes(wav.AsSpan(44 + 4 * i), samples[i]);
        File.WriteAllBytes(RecordFile("float"), wav);
        Assert.True(C.OnLoadButton("float"));
        Assert.Equal([0.5f, 0f, 1f, -1f, -0.25f], C.baseSamples);
    }

    [Fact]
    public void SamplesBeyondFullScaleAreClampedNotWrapped()
    {
        C.baseSamples.AddRange([1f, -1f, 0.99999f, 1.5f, -1.5f, 0f]);
        C.OnSaveButton("edges");
        Assert.Equal(new short[] { 32767, -32767, 32766, 32767, -32767, 0 }, TestWav.Read(RecordFile("edges")).Samples);
    }

    [Theory]
    [InlineData(null, "my_sample_")]
    [InlineData("", "")]
    [InlineData("Pippo 2", "Pippo 2")]
    public void NamesMakeTheFileNames(string? typed, string file)
    {
        C.baseSamples.Add(0.5f);
        C.OnSaveButton(typed);
        Assert.True(File.Exists(RecordFile(file)));
        File.Move(RecordFile(file), RecordFile("my_sample_0"));
        Assert.True(C.OnLoadButton(null));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("../escape")]
    [InlineData("sub/name")]
    [InlineData("back\\slash")]
    public void ANameThatWouldLeaveTheRecordFolderIsRefused(string typed)
    {
        C.baseSamples.Add(0.5f);
        C.OnSaveButton(typed);
        Assert.True(host.Logged("Recording name refused: '" + typed + "'", LogLevel.Warning));
        Assert.Empty(Directory.EnumerateFiles(Storage.DataPath, "*.wav", SearchOption.AllDirectories));
        Assert.False(C.OnLoadButton(typed));
        Assert.Equal([0.5f], C.baseSamples);
    }

    [Theory]
    [InlineData("header", "not a RIFF/WAVE file")]
    [InlineData("truncated", "truncated data chunk")]
    [InlineData("rate", "it is at 44100 Hz, recordings are at 48000 Hz")]
    [InlineData("missing", "Cannot open file")]
    public void ABadRecordingIsRefusedWithAClearLineAndTheCurrentTakeStays(string fault, string reason)
    {
        Directory.CreateDirectory(Path.Combine(Storage.DataPath, "Record"));
        short[] samples = [1000, 2000, 3000];
        if (fault != "missing")
            File.WriteAllBytes(RecordFile("bad"), fault switch
            {
                "header" => TestWav.Make(1, 48000, samples, riff: "RIFX"),
                "truncated" => TestWav.Make(1, 48000, samples, declaredData: 600),
                _ => TestWav.Make(1, 44100, samples),
            });
        C.baseSamples.AddRange([0.1f, 0.2f]);
        C.effected_samples.AddRange([0.3f]);
        Assert.False(C.OnLoadButton("bad"));
        Assert.True(host.Logged("Cannot load the recording 'bad': ", LogLevel.Error));
        Assert.True(host.Logged(reason, LogLevel.Error));
        Assert.Equal([0.1f, 0.2f], C.baseSamples);
        Assert.Equal([0.3f], C.effected_samples);
    }

    [Fact]
    public void WithoutTheRecordFolderALoadSaysSoAndKeepsTheTake()
    {
        C.baseSamples.Add(0.25f);
        Assert.False(C.OnLoadButton("any"));
        Assert.True(host.Logged("Directory not exists!"));
        Assert.Equal([0.25f], C.baseSamples);
    }

    [Theory]
    [InlineData(1f, 25)]     // the slider to the right makes a mirrored effect stronger: parameter 0.25
    [InlineData(0.25f, 100)] // at its left end the parameter is 1
    public void AMirroredEffectTakesMinimumPlusMaximumMinusTheSlider(float slider, int frames)
    {
        Screen(OfflineAudioEffects.ID.Speed_Up);
        C.baseSamples.AddRange(new float[100]);
        C.slider_effect_parameter!.maxValue = 1f;
        C.slider_effect_parameter.value = slider;
        C.on_update_effect_or_rec();
        Assert.Equal((0.25f, 1f), (C.slider_effect_parameter.minValue, C.slider_effect_parameter.maxValue));
        Assert.Equal(frames, C.effected_samples.Count);
        Assert.True(MySamplesRecorder.EffectRequireSlider());
    }

    [Fact]
    public void PlayingPrefersTheEffectedSamplesAndTheSaveSlotIsTheEffect()
    {
        Screen(OfflineAudioEffects.ID.Invert);
        C.baseSamples.AddRange([0.1f, 0.2f, 0.3f]);
        C.on_update_effect_or_rec();
        Assert.False(MySamplesRecorder.EffectRequireSlider());
        C.OnPlay();
        var clip = C.player!.GetClip()!;
        var played = new float[3];
        clip.GetData(played, 0);
        Assert.Equal([0.3f, 0.2f, 0.1f], played);
        C.OnSaveButton("inv");
        Assert.Equal([0.3f, 0.2f, 0.1f], C.saved_samples[(int)OfflineAudioEffects.ID.Invert]);

        C.ClearRecorder();
        C.OnPlay();
        Assert.Same(clip, C.player.GetClip());
    }

    [Fact]
    public void TheRobotsVoiceIsHalvedIntoTheBaseClip()
    {
        C.LoadSamplesFromRobot(Enumerable.Repeat(0.5f, 400).ToArray());
        Assert.Equal(200, C.baseSamples.Count);
        Assert.Equal(200, C.player!.GetClip()!.frames);
    }

    [Fact]
    public void TimesShowTheUnitsTheLimitNeeds()
    {
        Assert.Equal("04.25", C.seconds_to_string(4.25f));
        C.record_max_length_seconds = 90f;
        Assert.Equal("01:05.50", C.seconds_to_string(65.5f));
    }
}
