using Platform;

namespace Game;

/// <summary>Starts the microphone on its own emitter and cycles the emitter through a list of mixer groups.</summary>
public class MicMix : MicCapture
{
    public MixerGroup[] GroupEffects = [];
    public float timer;
    public int effect_current_id;
    public bool auto_loop_effects;
    public float TIMER_TIME = 2f;

    protected override int CaptureRate => 44100;

    protected override void OnFrame()
    {
        base.OnFrame();
        // Without groups there is nothing to cycle through.
        if (!auto_loop_effects || GroupEffects.Length == 0) return;
        timer += HostClock.DeltaTime;
        if (timer <= TIMER_TIME) return;
        timer -= TIMER_TIME;
        effect_current_id = (effect_current_id + 1) % GroupEffects.Length;
        if (audio_source != null) audio_source.outputGroup = GroupEffects[effect_current_id];
    }
}
