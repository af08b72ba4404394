using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// The photo grabber on the scene camera: armed with a callback, it reads the screen into a capture
/// texture right after the camera has rendered, or at the end of the frame once the interface has been
/// drawn too, and saves that texture as a photo.
/// </summary>
public sealed class TakeCameraScreenshot : Behaviour
{
    public delegate void ScreenshotCallback(Platform.Texture texture);

    public Platform.Texture? croppedCapture;
    public bool takeScreenshot;
    public bool takeScreenshotWithGUI;
    public ScreenshotCallback? callback;

    /// <summary>The capture texture made as the screen opens, for the first photo.</summary>
    private Platform.Texture? ready;

    /// <summary>
    /// Arms a grab. The capture texture of the last grab serves again while the screen keeps its size:
    /// every grab overwrites it whole, and a texture made per photo is a screenful of memory that the
    /// engine does not collect.
    /// </summary>
    public void TakeScreenshot(ScreenshotCallback Callback, bool withGUI)
    {
        callback = Callback;
        if (withGUI) takeScreenshotWithGUI = true;
        else takeScreenshot = true;
        croppedCapture = ScreenSized(croppedCapture) ?? ScreenSized(ready) ?? NewCapture();
    }

    /// <summary>The capture is made ready as the screen opens, so that the child's first photo does not wait for it.</summary>
    protected override void OnStart()
    {
        ready = NewCapture();
        ScreenCapture.Prepare(ready);
    }

    private static Platform.Texture? ScreenSized(Platform.Texture? t) =>
        t != null && t.width == DeviceInfo.ScreenWidth && t.height == DeviceInfo.ScreenHeight ? t : null;

    /// <summary>A capture texture of the screen's size, 32 bits a pixel.</summary>
    private static Platform.Texture NewCapture() =>
        new(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight, TextureFormat.RGBA32, "CroppedCapture");

    protected override void OnAfterRender()
    {
        if (takeScreenshot)
        {
            ReadScreen();
            takeScreenshot = false;
            callback?.Invoke(croppedCapture!);
        }
        else if (takeScreenshotWithGUI) StartRoutine(GrabWithInterface());
    }

    private IEnumerator GrabWithInterface()
    {
        yield return WaitEndOfFrame.Instance;
        if (!takeScreenshotWithGUI) yield break;
        ReadScreen();
        takeScreenshotWithGUI = false;
        callback?.Invoke(croppedCapture!);
    }

    private void ReadScreen()
    {
        int w = DeviceInfo.ScreenWidth, h = DeviceInfo.ScreenHeight;
        if (croppedCapture == null) croppedCapture = NewCapture();
        ScreenCapture.ReadPixels(croppedCapture!, new RectF(0, 0, w, h), 0, 0);
        croppedCapture!.Apply();
    }

    /// <summary>Saves the capture texture as a photo; false when it could not be written.</summary>
    public bool SaveImage()
    {
        if (croppedCapture == null)
        {
            DebugLog.Error("TakeCameraScreenshot: no picture taken to save");
            return false;
        }
        return ScreenshotManager.SaveImage(croppedCapture!, PhotoName(), "jpg");
    }

    /// <summary>Grabs the screen-sized centre of a render texture and saves it as a photo.</summary>
    public bool SaveImage(RenderTexture myRenderTexture)
    {
        int w = DeviceInfo.ScreenWidth, h = DeviceInfo.ScreenHeight;
        if (croppedCapture == null) croppedCapture = NewCapture();
        RenderTexture.active = myRenderTexture;
        ScreenCapture.ReadPixels(croppedCapture!, new RectF((myRenderTexture.width - w) / 2, (myRenderTexture.height - h) / 2, w, h), 0, 0);
        croppedCapture!.Apply();
        RenderTexture.active = null;
        return SaveImage();
    }

    /// <summary>"Voxlet_" and the local time on the 12-hour clock, without a morning or afternoon mark.</summary>
    public static string PhotoName() => "Voxlet_" + HostClock.LocalTime.ToString("yyyyMMdd_hhmmss", CultureInfo.InvariantCulture);
}
