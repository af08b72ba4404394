namespace Game;

/// <summary>The one-channel signal of a block that the live effects process, and the way back into the block.</summary>
public static class BlockSignal
{
    /// <summary>One value per frame: the sum of the frame's channels, times a scale.</summary>
    public static float[] Sum(float[] data, int channels, float scale = 1f)
    {
        var x = new float[data.Length / channels];
        for (int f = 0; f < x.Length; f++)
        {
            float s = 0f;
            for (int c = 0; c < channels; c++) s += data[f * channels + c];
            x[f] = s * scale;
        }
        return x;
    }

    /// <summary>
    /// Every channel of frame k becomes y[k] / channels; frames past the end of y hold its last
    /// value (or silence when y is empty).
    /// </summary>
    public static void Spread(ReadOnlySpan<float> y, float[] data, int channels)
    {
        int frames = data.Length / channels;
        float hold = y.Length > 0 ? y[^1] : 0f;
        for (int f = 0; f < frames; f++)
        {
            float v = (f < y.Length ? y[f] : hold) / channels;
            for (int c = 0; c < channels; c++) data[f * channels + c] = v;
        }
    }
}
