using Platform;

namespace Game;

/// <summary>Starts the microphone on its own emitter and puts it through the streaming granular effect.</summary>
public class MicSynth : Behaviour, IAudioFilter
{
    public SoundEmitter? audio_source;
    public uint sample_rate = 44100;
    public float time_multiplier = 1f;
    public float pitch_multiplier = 0.5f;
    public float grain_size_sec = 0.1f;
    public float cross_fade_seconds = 0.02f;
    public float[] future_output = [];
    public float[] old_future_output = new float[1];
    public float[] old_output_last = new float[1];

    [NonSerialized] private bool waitingForCapture;

    protected override void OnStart() => ResetRecording();

    public void ResetRecording()
    {
        if (audio_source == null) audio_source = GetComponent<SoundEmitter>();
        if (audio_source == null) return;
        waitingForCapture = !CaptureStart.StartOn(audio_source, (int)sample_rate);
    }

    protected override void OnFrame()
    {
        if (waitingForCapture && audio_source != null) waitingForCapture = !CaptureStart.PlayWhenStarted(audio_source);
    }

    protected override void OnAppPause(bool paused)
    {
        DebugLog.Log("pauseStatus " + paused);
        if (!paused) ResetRecording();
        else
        {
            CaptureStart.Stop(audio_source);
            waitingForCapture = false;
        }
    }

    public void OnAudioBlock(float[] data, int channels) =>
        AudioEffectGranularSynth.ApplyBlock(data, channels, old_output_last, ref old_future_output, ref future_output, sample_rate,
            time_multiplier, pitch_multiplier, grain_size_sec, cross_fade_seconds);
}
