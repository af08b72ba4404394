using Platform;
using Math = box.Math;

namespace Game;

/// <summary>A level normaliser over a window of the newest block-signal values.</summary>
/// <remarks>
/// The main thread builds a new window when its length changes and hands it over whole; the audio
/// thread starts its ring afresh when it sees a new window.
/// </remarks>
public class AudioEffectNormalize : Behaviour, IAudioFilter
{
    private const int ScanLimit = 45001;

    public SoundEmitter? audio_source;
    public uint sample_rate = 44100;
    public bool sample_rate_auto_same_as_output = true;
    public float time_window = 1f;
    public float threshold_min = 0.1f;
    public float threshold_max = 0.1f;
    public float old_time_window;
    public int sample_window_length;
    public volatile float[] samples_window = [];
    public int sample_window_idx_first = -1;
    public int sample_window_idx_last = -1;

    [NonSerialized] private float[]? ringOf;

    protected override void OnStart()
    {
        if (sample_rate_auto_same_as_output) sample_rate = (uint)AudioEngine.OutputRate;
        if (audio_source == null) audio_source = GetComponent<SoundEmitter>();
        update_window_array_size();
    }

    protected override void OnFrame() => update_window_array_size();

    public void update_window_array_size()
    {
        if (time_window == old_time_window) return;
        sample_window_length = Math.MaxInt(0, (int)(time_window * sample_rate));
        samples_window = new float[sample_window_length];
        old_time_window = time_window;
    }

    public void OnAudioBlock(float[] data, int channels)
    {
        var window = samples_window;
        int W = window.Length;
        if (W == 0) return;
        if (!ReferenceEquals(window, ringOf))
        {
            ringOf = window;
            sample_window_idx_first = sample_window_idx_last = -1;
        }
        var v = BlockSignal.Sum(data, channels);
        foreach (var value in v)
        {
            int first = (sample_window_idx_first + 1) % W;
            if (sample_window_idx_last == -1 || sample_window_idx_last == first) sample_window_idx_last = (sample_window_idx_last + 1) % W;
            sample_window_idx_first = first;
            window[first] = value;
        }

        int count = 0;
        float max = 0f, min = float.MaxValue;
        for (int i = sample_window_idx_last; count < ScanLimit; i = (i + 1) % W)
        {
            float a = MathF.Abs(window[i]);
            max = System.Math.Max(max, a);
            min = System.Math.Min(min, a);
            count++;
            if (i == sample_window_idx_first) break;
        }
        // A window of one level gives no range to stretch: the block passes unchanged.
        if (count != W || max < threshold_min || !(max > min)) return;
        float s = Smootherstep(max, threshold_min, threshold_max);
        float g = s + max * (1f - s);
        for (int f = 0; f < v.Length; f++)
        {
            float x = v[f];
            float y = (x < 0f ? -1f : 1f) * g * (MathF.Abs(x) - min) / (max - min);
            for (int c = 0; c < channels; c++) data[f * channels + c] = y;
        }
    }

    /// <summary>The library's smootherstep, taken as a step where its two edges meet.</summary>
    private static float Smootherstep(float edge0, float edge1, float x) =>
        edge0 == edge1 ? (x < edge0 ? 0f : 1f) : Math.smootherstep(edge0, edge1, x);
}
