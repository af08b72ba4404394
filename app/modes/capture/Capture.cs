using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// The video capture on the scene camera: it sets the capture plug-in up, opens a video file in the
/// camera folder, hands the plug-in the camera texture's native id whenever the frame rate makes a
/// frame due after a rendering, and closes the file, leaving the completion to "JarCallback".
/// </summary>
public sealed class Capture : Behaviour
{
    public const string PluginClass = CameraFolder.PluginClass;

    public static string GalleryPath = "";
    public static RenderTexture? rt;

    public int videoFrameRate = 15;
    public int videoBitRate = 3000;
    public string videoDir = "";
    public string fileName = "game_capturing-";
    public float startTime;
    public float nextCaptureTime;
    public bool isRunning;
    public string lastFileName = "";
    public JarCallback? callbackJar;

    // Bound at the start of a recording, so that a filmed frame's call allocates nothing.
    private JavaClass? recordingPlugin;
    private readonly object?[] frameArguments = new object?[1];
    private object? boxedTextureId;

    /// <summary>The plug-in has been set up.</summary>
    public bool isInizialized { get; private set; }

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        GalleryPath = "";
        rt = null;
    }

    protected override void OnCreate()
    {
        if (callbackJar == null) callbackJar = JarCallback.Create();
        isRunning = false;
        isInizialized = false;
        SetUp();
    }

    private void SetUp()
    {
        var folder = CameraFolder.Get("Capture");
        if (folder is null) return;
        videoDir = folder;
        GalleryPath = folder;
        if (!AndroidStaticCall("CreateInstance", JavaBridge.CurrentActivity, DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight)) return;
        isInizialized = true;
    }

    /// <summary>Opens a video of half the screen's size, named by the local time of its start.</summary>
    public void StartCapturing()
    {
        AndroidStaticCall("initCapturing", DeviceInfo.ScreenWidth / 2, DeviceInfo.ScreenHeight / 2, videoFrameRate, videoBitRate);
        lastFileName = fileName + HostClock.LocalTime.ToString("ddMMyy-hhmmss.fff", CultureInfo.InvariantCulture) + ".mp4";
        AndroidStaticCall("startCapturing", videoDir + lastFileName);
        recordingPlugin = new JavaClass(PluginClass);
        startTime = HostClock.Time;
        nextCaptureTime = 0f;
        isRunning = true;
    }

    protected override void OnAfterRender()
    {
        if (!isRunning) return;
        float t = HostClock.Time - startTime;
        if (nextCaptureTime > t) return;
        CaptureFrame(DeviceCameraController.ToInt32());
        nextCaptureTime += 1f / videoFrameRate;
    }

    public void CaptureFrame(int textureID)
    {
        // The id of one camera texture is boxed once.
        if (boxedTextureId is not int id || id != textureID) boxedTextureId = textureID;
        frameArguments[0] = boxedTextureId;
        StaticCall(recordingPlugin ??= new JavaClass(PluginClass), "captureFrame", frameArguments);
    }

    public void StopCapturing()
    {
        isRunning = false;
        if (callbackJar == null) callbackJar = JarCallback.Create();
        callbackJar!.Await(GalleryPath, lastFileName);
        recordingPlugin = null;
        AndroidStaticCall("stopCapturing");
    }

    /// <summary>A static call of the plug-in; false, logged, when it failed.</summary>
    public static bool AndroidStaticCall(string name, params object?[] args)
    {
        using var plugin = new JavaClass(PluginClass);
        return StaticCall(plugin, name, args);
    }

    private static bool StaticCall(JavaClass plugin, string name, object?[] args)
    {
        try
        {
            using var activity = JavaBridge.CurrentActivity;
            plugin.CallStatic(name, args);
            return plugin.Exists;
        }
        catch (JavaException e)
        {
            DebugLog.Error("Capture: " + name + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Copies the camera texture through the camera view's material into <see cref="rt"/>.</summary>
    public static void Blit()
    {
        var camera = DeviceCameraController.Texture();
        if (camera == null) return;
        if (rt == null) rt = new RenderTexture(camera!.width, camera.height, 24);
        ScreenCapture.Blit(camera!, rt!, DeviceCameraController.Material());
    }
}
