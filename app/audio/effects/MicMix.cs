using Platform;

namespace Game;

/// <summary>Starts the microphone on its own emitter and cycles the emitter through a list of mixer groups.</summary>
public class MicMix : Behaviour
{
    private const int CaptureRate = 44100;

    public MixerGroup[] GroupEffects = [];
    public float timer;
    public SoundEmitter? audio_source;
    public int effect_current_id;
    public bool auto_loop_effects;
    public float TIMER_TIME = 2f;

    [NonSerialized] private bool waitingForCapture;

    protected override void OnStart() => ResetRecording();

    public void ResetRecording()
    {
        if (audio_source == null) audio_source = GetComponent<SoundEmitter>();
        if (audio_source == null) return;
        waitingForCapture = !CaptureStart.StartOn(audio_source, CaptureRate);
    }

    protected override void OnFrame()
    {
        if (waitingForCapture && audio_source != null) waitingForCapture = !CaptureStart.PlayWhenStarted(audio_source);
        // Without groups there is nothing to cycle through.
        if (!auto_loop_effects || GroupEffects.Length == 0) return;
        timer += HostClock.DeltaTime;
        if (timer <= TIMER_TIME) return;
        timer -= TIMER_TIME;
        effect_current_id = (effect_current_id + 1) % GroupEffects.Length;
        if (audio_source != null) audio_source.outputGroup = GroupEffects[effect_current_id];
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
