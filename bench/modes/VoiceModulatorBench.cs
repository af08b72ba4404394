using BenchmarkDotNet.Attributes;
using Game;
using Platform;
using TavoWalkie;

namespace Bench.Modes;

/// <summary>
/// The voice modulator on the headless host, after a take of a tone with the microphone left on (so
/// its recorder runs and the waveform view has something to show): one draw of the view's 2,048
/// latest samples into its 900×240 picture, and one frame of the screen while the tablet plays a
/// 20-second clip with the high voice (the player and the microphone mixed, the progress run, the
/// view drawn every 0.1 s). Each iteration of the frame starts the playback over, outside the measure.
/// </summary>
[MemoryDiagnoser]
public class VoiceModulatorBench
{
    private const float Frame = 1f / 60f;
    private const int FramesPerIteration = 600;

    private HostHarness host = null!;
    private GUI_VoiceModulator screen = null!;
    private AudioWave wave = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HostHarness(() =>
        {
            AppScenes.Install();
            BlePlugin.Install();
            Microphones.SetDevices(new MicrophoneDevice(Microphones.DefaultDeviceName, MicFeed.Tone(440f, 0.25f)));
        });
        host.StartIn("VoiceMod");
        host.Frames(3);
        screen = GUI_VoiceModulator.instance!;
        wave = screen.audioWave!;
        screen.RecordSound();
        host.Seconds(0.5f);
        screen.StopRecord(true);
        var clip = MySamplesRecorder.instance!.baseSamples;
        clip.Clear();
        for (int i = 0; i < 20 * AudioEngine.OutputRate; i++) clip.Add(0.3f * MathF.Sin(i * 0.05f));
        screen.SelectFilter(0);
        host.Seconds(0.5f);
        if (screen.selectedFilter == null || MySamplesRecorder.instance.PlayDuration < 19f)
            throw new InvalidOperationException("the benchmark's clip or effect is not set up");
        DebugLog.Clear();
    }

    [Benchmark]
    public void WaveDraw() => wave.DrawWave();

    [IterationSetup(Target = nameof(PlaybackFrame))]
    public void StartPlayback()
    {
        screen.PlaySound(false);
        host.Frames(2);
        if (!MySamplesRecorder.instance!.player!.is_playing || !wave.playSound) throw new InvalidOperationException("the playback does not run");
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    public void PlaybackFrame()
    {
        for (int i = 0; i < FramesPerIteration; i++) Runtime.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
