using Platform;

namespace Game;

/// <summary>Starts the microphone on its own emitter and puts it through the streaming granular effect.</summary>
public class MicSynth : MicCapture, IAudioFilter
{
    public uint sample_rate = 44100;
    public float time_multiplier = 1f;
    public float pitch_multiplier = 0.5f;
    public float grain_size_sec = 0.1f;
    public float cross_fade_seconds = 0.02f;
    public float[] future_output = [];
    public float[] old_future_output = new float[1];
    public float[] old_output_last = new float[1];

    [NonSerialized] private bool toldNoGrains;

    protected override int CaptureRate => (int)sample_rate;

    public void OnAudioBlock(float[] data, int channels) =>
        AudioEffectGranularSynth.ApplyBlock(data, channels, old_output_last, ref old_future_output, ref future_output, ref toldNoGrains, sample_rate,
            time_multiplier, pitch_multiplier, grain_size_sec, cross_fade_seconds);
}
