using Platform;

namespace Game;

/// <summary>
/// A component that plays the default microphone on its own emitter: capture starts when the
/// component starts and again when the app returns from the background, and stops while it is away.
/// </summary>
public abstract class MicCapture : Behaviour
{
    public SoundEmitter? audio_source;

    [NonSerialized] private bool waitingForCapture;

    /// <summary>The rate the microphone is captured at.</summary>
    protected abstract int CaptureRate { get; }

    protected override void OnStart() => ResetRecording();

    public void ResetRecording()
    {
        if (audio_source == null) audio_source = GetComponent<SoundEmitter>();
        if (audio_source == null) return;
        waitingForCapture = !CaptureStart.StartOn(audio_source, CaptureRate);
    }

    /// <summary>Plays the emitter once a capture that had not started yet delivers its first sample.</summary>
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
}
