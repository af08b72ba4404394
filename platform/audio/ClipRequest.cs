namespace Platform;

/// <summary>
/// A WAV file loaded by "file://" URL into a clip. The file is read through the runtime's clock
/// like any URL load, so a blocking wait finishes without frames; routines can also wait on it.
/// </summary>
public sealed class ClipRequest : IWait
{
    private readonly UrlRequest request;
    private SoundClip? clip;
    private string? error;
    private bool decoded;

    private ClipRequest(string url) => request = UrlRequest.Get(url);

    public static ClipRequest Get(string url) => new(url);

    public string Url => request.Url;
    public bool IsDone => request.IsDone;
    public bool KeepWaiting => !request.IsDone;

    /// <summary>Blocks the calling thread until the file is read.</summary>
    public ClipRequest Wait()
    {
        request.Wait();
        return this;
    }

    /// <summary>Why no clip came of it, or null once it did (and while the load runs).</summary>
    public string? Error
    {
        get
        {
            Decode();
            return error;
        }
    }

    /// <summary>The clip, or null when the load or the decoding failed (or is not finished).</summary>
    public SoundClip? Clip
    {
        get
        {
            Decode();
            return clip;
        }
    }

    private void Decode()
    {
        if (decoded || !request.IsDone) return;
        decoded = true;
        if (request.Error is not null)
        {
            error = request.Error;
            return;
        }
        if (!WavCodec.TryDecode(request.Bytes, out var wav, out var why))
        {
            error = "Cannot decode " + Url + ": " + why;
            return;
        }
        if (wav!.Frames == 0)
        {
            error = "Cannot decode " + Url + ": no samples";
            return;
        }
        var name = Path.GetFileNameWithoutExtension(UrlRequest.LocalPath(Url) ?? Url);
        // The decoded array becomes the clip's own: a load makes one array of floats, not two.
        clip = SoundClip.Wrap(name, wav.Samples, wav.Channels, wav.Rate);
    }
}
