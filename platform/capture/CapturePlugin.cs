using System.Numerics;

namespace Platform;

/// <summary>
/// Stand-in for the native video-capture plug-in: it answers the DCIM folder of the host's storage,
/// and films what the app hands it, one camera texture (by native id) per "captureFrame", scaled to
/// the size set by "initCapturing" and kept as a JPEG; "stopCapturing" has the MP4 written at the path
/// "startCapturing" gave and then sends "OnMediaDone" to the object "JarCallback" through the
/// main-thread queue. The bridge records every call.
/// As a phone's plug-in does, it encodes off the app's main thread: a frame only copies the camera's
/// picture into one of <see cref="PictureBuffers"/> reused buffers and hands it to the recording's
/// encoder (<see cref="VideoEncoder"/>, a long-lived worker), and the stop only tells the encoder to
/// finish. The file appears whole, and <see cref="Written"/> and "JarCallback" learn of it in the
/// message phase of one frame, the frame after the stop on the virtual clock.
/// </summary>
public sealed class CapturePlugin
{
    public const string ClassName = "com.quorvan.audioVideoRecorder.Capturing";
    public const string CallbackObject = "JarCallback";
    public const int JpegQuality = 80;

    /// <summary>Camera pictures that may wait for the encoder at once; a frame that finds none free repeats the frame before.</summary>
    public const int PictureBuffers = 4;

    private readonly List<string> written = new();
    private readonly List<VideoEncoder> finishing = new();
    private readonly object pool = new();
    private readonly Vector4[]?[] spare = new Vector4[PictureBuffers][];
    private int spareCount, lent;
    private VideoEncoder? recording;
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

    /// <summary>Frames handed to the recording running now, or to the last one.</summary>
    public int FrameCount { get; private set; }

    public bool IsCapturing => recording is not null;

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
        if (recording is { } open)
        {
            // Replaced by the new one without a file.
            DebugLog.Warning("Capture plug-in: startCapturing while a video records; its frames are dropped");
            Retire(open);
            open.Drop();
        }
        recording = new VideoEncoder(this, file, width, height, rate);
        FrameCount = 0;
    }

    public void captureFrame(int textureId)
    {
        var video = recording;
        if (video is null) return;
        var texture = CameraTexture.WithNativeId(textureId);
        if (texture is null)
        {
            DebugLog.Warning("Capture plug-in: no texture with native id " + textureId + "; the frame is skipped");
            return;
        }
        int w = texture.width, h = texture.height;
        var pixels = Lend(w * h);
        if (pixels is not null) texture.GetPixels(0, 0, w, h, pixels);
        if (video.Hand(pixels, w, h)) FrameCount++;
        else if (pixels is not null) Return(pixels);
    }

    public void stopCapturing()
    {
        var video = recording;
        if (video is null) return;
        recording = null;
        Retire(video);
        video.Finish();
    }

    private void Retire(VideoEncoder video)
    {
        lock (finishing)
        {
            finishing.RemoveAll(e => e.Pending == 0);
            finishing.Add(video);
        }
    }

    /// <summary>Waits until every recording has been encoded and finished; false when that takes longer than the limit.</summary>
    public bool Drain(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        VideoEncoder[] all;
        lock (finishing) all = [.. finishing];
        foreach (var e in all)
            if (!e.Drain(deadline - DateTime.UtcNow)) return false;
        return recording is null || recording.Drain(deadline - DateTime.UtcNow);
    }

    /// <summary>A free picture buffer of at least that many pixels, or null when all are waiting for the encoder.</summary>
    private Vector4[]? Lend(int pixels)
    {
        lock (pool)
        {
            while (spareCount > 0)
            {
                var b = spare[--spareCount]!;
                spare[spareCount] = null;
                // One of a smaller camera picture is let go.
                if (b.Length < pixels) continue;
                lent++;
                return b;
            }
            if (lent == PictureBuffers) return null;
            lent++;
        }
        return new Vector4[pixels];
    }

    /// <summary>Takes a buffer back once the encoder has read it (on the encoder's thread).</summary>
    internal void Return(Vector4[] pixels)
    {
        lock (pool)
        {
            lent--;
            spare[spareCount++] = pixels;
        }
    }

    /// <summary>On the main thread: a video is written.</summary>
    internal void Finished(string file) => written.Add(file);
}
