using SkiaSharp;

namespace Platform;

/// <summary>
/// Stand-in for the native video-capture plug-in: it answers the DCIM folder of the host's storage,
/// and films what the app hands it, one camera texture (by native id) per "captureFrame", scaled to
/// the size set by "initCapturing" and kept as a JPEG; "stopCapturing" writes the MP4 at the path
/// "startCapturing" gave and then sends "OnMediaDone" to the object "JarCallback" through the
/// main-thread queue. The bridge records every call.
/// </summary>
public sealed class CapturePlugin
{
    public const string ClassName = "com.quorvan.audioVideoRecorder.Capturing";
    public const string CallbackObject = "JarCallback";
    public const int JpegQuality = 80;

    private readonly List<byte[]> frames = new();
    private readonly List<string> written = new();
    private string? path;
    private int width, height, rate;

    private CapturePlugin(string dcim) => DcimFolder = dcim;

    /// <summary>Registers a fresh plug-in; its DCIM folder is "DCIM/" in the app's storage unless one is given.</summary>
    public static CapturePlugin Install(string? dcim = null)
    {
        dcim ??= Path.Combine(Storage.DataPath, "DCIM");
        var p = new CapturePlugin(dcim.EndsWith('/') ? dcim : dcim + "/");
        JavaBridge.RegisterClass(ClassName, p);
        return p;
    }

    public string DcimFolder { get; }

    /// <summary>The video files finished so far.</summary>
    public IReadOnlyList<string> Written => written;

    /// <summary>Frames of the recording running now, or of the last one.</summary>
    public int FrameCount => frames.Count;

    public bool IsCapturing => path is not null;

    /// <summary>Whether a finished video is announced to "JarCallback" (a plug-in that never answers when false).</summary>
    public bool AnnouncesDone { get; set; } = true;

    public string getDirectoryDCIM() => DcimFolder;

    public void CreateInstance(object activity, int screenWidth, int screenHeight) { }

    public void initCapturing(int videoWidth, int videoHeight, int framesPerSecond, int bitRate)
    {
        if (videoWidth <= 0 || videoHeight <= 0 || framesPerSecond <= 0)
            throw new ArgumentException("cannot film " + videoWidth + "x" + videoHeight + " at " + framesPerSecond + " frames per second");
        width = videoWidth;
        height = videoHeight;
        rate = framesPerSecond;
    }

    public void startCapturing(string file)
    {
        if (rate == 0) throw new InvalidOperationException("startCapturing before initCapturing");
        path = file;
        frames.Clear();
    }

    public void captureFrame(int textureId)
    {
        if (path is null) return;
        var texture = CameraTexture.WithNativeId(textureId);
        if (texture is null)
        {
            DebugLog.Warning("Capture plug-in: no texture with native id " + textureId + "; the frame is skipped");
            return;
        }
        using var picture = ImageCodec.ToBitmap(texture);
        using var scaled = picture.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear));
        using var data = scaled.Encode(SKEncodedImageFormat.Jpeg, JpegQuality);
        frames.Add(data.ToArray());
    }

    public void stopCapturing()
    {
        var file = path;
        if (file is null) return;
        path = null;
        using (var stream = File.Create(file)) Mp4Writer.Write(stream, width, height, rate, frames);
        written.Add(file);
        if (AnnouncesDone) MainThreadQueue.Send(CallbackObject, "OnMediaDone", file);
    }
}
