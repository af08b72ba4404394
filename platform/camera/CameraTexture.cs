namespace Platform;

/// <summary>
/// A texture that shows a camera's picture. It is <see cref="PlaceholderSize"/> pixels square until
/// the camera's first picture, then takes the picture's size; while it plays, each new picture of
/// the feed replaces its pixels at the start of a frame. It reports the camera's rotation and
/// mirroring, and a native id of its own that plug-ins read it by.
/// </summary>
public sealed class CameraTexture : Texture
{
    public const int PlaceholderSize = 16;

    private static readonly List<CameraTexture> playing = new();
    private static readonly Dictionary<int, CameraTexture> byId = new();
    private static int lastId;
    private static bool hooked;

    private CameraFeed? feed;
    private double startedAt;
    private long shown = -1;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        playing.Clear();
        byId.Clear();
        hooked = false;
    }

    /// <summary>A camera texture of the default camera; a requested size of 0 leaves the size to the camera.</summary>
    public CameraTexture(int requestedWidth = 0, int requestedHeight = 0, string? deviceName = null)
        : base(PlaceholderSize, PlaceholderSize, "CameraTexture")
    {
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.deviceName = deviceName ?? "";
        NativeId = Interlocked.Increment(ref lastId);
        // Textures destroyed since the last one was made let go of their pictures here.
        foreach (var (id, t) in byId)
            if (t.IsDestroyed) byId.Remove(id);
        byId[NativeId] = this;
    }

    public string deviceName { get; set; }
    public int requestedWidth { get; set; }
    public int requestedHeight { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>The id the graphics side knows the texture by; unique for the process.</summary>
    public int NativeId { get; }

    /// <summary>Degrees the picture is turned (0 before the first picture).</summary>
    public int videoRotationAngle => shown >= 0 && feed is not null ? feed.Rotation : 0;

    /// <summary>Whether the picture is vertically mirrored (false before the first picture).</summary>
    public bool videoVerticallyMirrored => shown >= 0 && feed is not null && feed.Mirrored;

    /// <summary>A new picture arrived at the start of this frame.</summary>
    public bool didUpdateThisFrame { get; private set; }

    /// <summary>Pictures shown since the camera started.</summary>
    public int FramesShown { get; private set; }

    /// <summary>The live camera texture with that native id, or null.</summary>
    public static CameraTexture? WithNativeId(int id) => byId.TryGetValue(id, out var t) && !t.IsDestroyed ? t : null;

    /// <summary>Starts the camera; without such a camera it stays stopped (logged).</summary>
    public void Play()
    {
        if (IsDestroyed || isPlaying) return;
        var device = CameraDevices.Find(deviceName);
        if (device is null)
        {
            DebugLog.Warning("Camera: no device " + (deviceName.Length == 0 ? "present" : "named '" + deviceName + "'"));
            return;
        }
        feed = device.Feed;
        startedAt = HostClock.RealtimeAsDouble;
        shown = -1;
        isPlaying = true;
        playing.Add(this);
        if (!hooked)
        {
            hooked = true;
            Runtime.AddHook(FramePhase.Clocks, ShowAll);
        }
    }

    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        didUpdateThisFrame = false;
        playing.Remove(this);
    }

    private static void ShowAll()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var t = playing[i];
            if (t.IsDestroyed)
            {
                t.isPlaying = false;
                playing.RemoveAt(i);
                byId.Remove(t.NativeId);
                continue;
            }
            t.Show();
        }
    }

    private void Show()
    {
        didUpdateThisFrame = false;
        var f = feed!;
        double t = HostClock.RealtimeAsDouble - startedAt - f.FirstFrameDelay;
        if (f.NeverDelivers || t < 0) return;
        long index = (long)Math.Floor(t * f.FrameRate);
        if (index == shown) return;
        shown = index;
        Resize(f.Width, f.Height);
        SetPixels(f.Frame(index));
        Apply();
        didUpdateThisFrame = true;
        FramesShown++;
    }
}
