using Platform;

/// <summary>Plays a list of samples once, as a clip named "LoadedClip", on the object's emitter.</summary>
public class AudioPlayer : Behaviour
{
    public bool is_playing;
    public int in_sample_rate = 44100;
    public int channels_count = 1;
    public SoundEmitter? audio_source;
    public int out_sample_rate;

    protected override void OnCreate() => audio_source = GetComponent<SoundEmitter>();

    protected override void OnStart() => init();

    public void init()
    {
        out_sample_rate = AudioEngine.OutputRate;
        box.Log.Dbg("audio player has out_sample_rate = " + out_sample_rate);
    }

    /// <summary>Plays the samples, at <see cref="in_sample_rate"/>; an empty list plays the clip already set.</summary>
    public void Play(List<float> samples, int channels_count)
    {
        this.channels_count = Math.Max(1, channels_count);
        if (audio_source == null)
        {
            DebugLog.Warning("AudioPlayer on '" + name + "' has no sound emitter");
            return;
        }
        is_playing = true;
        audio_source.loop = false;
        SetClip(samples.ToArray(), in_sample_rate);
        audio_source.Play();
    }

    /// <summary>Makes the samples the emitter's clip, at the output rate; an empty array leaves the clip as it is.</summary>
    public void SetClip(float[] samples) => SetClip(samples, out_sample_rate);

    private void SetClip(float[] samples, int rate)
    {
        if (samples.Length == 0 || audio_source == null) return;
        if (rate < 1) rate = AudioEngine.OutputRate;
        audio_source.clip = SoundClip.FromSamples("LoadedClip", samples, channels_count, rate);
    }

    /// <summary>Makes a clip the emitter's clip as it is, without copying its samples (a loaded recording).</summary>
    public void SetClip(SoundClip clip)
    {
        if (audio_source == null) return;
        clip.name = "LoadedClip";
        audio_source.clip = clip;
    }

    public void Stop()
    {
        is_playing = false;
        if (audio_source != null) audio_source.Stop();
    }

    public SoundClip? GetClip() => audio_source == null ? null : audio_source.clip;

    protected override void OnFrame()
    {
        if (audio_source == null || !audio_source.isPlaying) is_playing = false;
    }
}
