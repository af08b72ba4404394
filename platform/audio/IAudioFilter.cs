namespace Platform;

/// <summary>
/// A component that processes the audio of the sound emitter on its object, one block at a time,
/// on the audio thread. The filters of an object run in component order while its emitter plays.
/// </summary>
public interface IAudioFilter
{
    /// <param name="data">The block, interleaved, changed in place.</param>
    /// <param name="channels">Samples per frame in <paramref name="data"/>.</param>
    void OnAudioBlock(float[] data, int channels);
}
