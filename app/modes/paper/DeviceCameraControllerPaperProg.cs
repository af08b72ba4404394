using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The phone's camera for paper programming: asks for camera access, requests a 640 × 480 picture
/// and, once the picture is wider than 200 pixels, works out once how the camera's aspect ratio
/// differs from the screen's and hands that ratio to the camera plane.
/// </summary>
public sealed class DeviceCameraControllerPaperProg : Behaviour
{
    public const int RequestedWidth = 640, RequestedHeight = 480;

    /// <summary>The correction waits for a picture wider than this (the placeholder is smaller).</summary>
    public const int CorrectionWidth = 200;

    public static DeviceCameraControllerPaperProg? instance;

    public CameraTexture? cameraTexture;
    public SceneObject? cameraPlaneObj;
    public bool isPlay;
    public bool isCorrected;
    public float screenVideoRatio = 1f;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    /// <summary>The camera was started and not stopped since.</summary>
    public bool isPlaying => isPlay;

    protected override void OnCreate()
    {
        instance = this;
        StartRoutine(OpenCamera());
    }

    private IEnumerator OpenCamera()
    {
        var access = Permissions.AskCameraAccess();
        yield return access;
        if (access.Answer != PermissionAnswer.Grant)
        {
            // Nothing is shown to the child; the log says why no card is ever read.
            DebugLog.Warning("Camera access refused: the paper program has no camera and reads no cards");
            yield break;
        }
        cameraTexture = new CameraTexture(RequestedWidth, RequestedHeight);
        cameraTexture.Play();
        isPlay = true;
    }

    protected override void OnFrame()
    {
        var t = cameraTexture;
        if (t == null || !t.isPlaying || t.width <= CorrectionWidth || isCorrected) return;
        float w = t.width, h = t.height;
        float sw = InputState.ScreenWidth, sh = InputState.ScreenHeight;
        screenVideoRatio = Math.Max(sw, sh) / Math.Min(sw, sh) / (w / h);
        isCorrected = true;
        var plane = cameraPlaneObj != null ? cameraPlaneObj.GetComponent<CameraPlaneController>() : null;
        if (plane != null) plane.correctPlaneScale(screenVideoRatio);
    }

    /// <summary>Stops and releases the camera.</summary>
    public void StopWork()
    {
        isPlay = false;
        var t = cameraTexture;
        if (t == null || !t.isPlaying) return;
        t.Stop();
        Destroy(t);
        cameraTexture = null;
    }

    protected override void OnDestroyed()
    {
        var t = cameraTexture;
        if (t != null)
        {
            t.Stop();
            Destroy(t);
        }
        cameraTexture = null;
        if (instance == this) instance = null;
    }

    public float getScreenVideoRatio() => screenVideoRatio;

    /// <summary>The camera texture's native id; 0 when there is none.</summary>
    public static int ToInt32()
    {
        var c = instance;
        var t = c != null ? c.cameraTexture : null;
        return t == null ? 0 : t.NativeId;
    }
}
