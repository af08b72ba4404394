using System.Numerics;
using System.Runtime.InteropServices;
using Platform;

namespace Game;

/// <summary>A handler of a decoded card: the text of its QR code.</summary>
public delegate void QRScanFinished(string text);

/// <summary>
/// Reads the paper cards: shows the camera picture of the paper-programming camera and, on every
/// eighth frame while no result is held, copies a square block from the middle region of the picture
/// and decodes it on a worker thread with the QR-code reader. A decoded text is held and delivered
/// once, on the main thread, to the subscribers of <see cref="onQRScanFinished"/>; the decoder then
/// stays paused until <see cref="Reset"/> re-arms it. One worker at a time: the block and the reader,
/// made once, are never shared by two attempts, and a paced frame skips its attempt while one runs.
/// </summary>
public sealed class QRCodeDecoder : Behaviour
{
    /// <summary>An attempt every this many frames.</summary>
    public const int Pace = 8;

    /// <summary>Below this many pixels on either side the camera still shows its placeholder.</summary>
    public const int MinPictureSide = 100;

    public const string FlipProperty = "isFlip";
    public const string CameraClass = "android.hardware.Camera";
    public const string CameraInfoClass = "android.hardware.Camera$CameraInfo";

    public event QRScanFinished? onQRScanFinished;

    public DeviceCameraControllerPaperProg? deviceController;
    public TextureView? camImage;

    /// <summary>The reader of every decoder and every worker, made at the first start.</summary>
    public static QrReader? barReader;

    public bool isInit;
    public int framerate;

    /// <summary>
    /// A result is held (or reading is stopped). Volatile: a worker writes <see cref="dataText"/> first
    /// and then publishes this flag (a release write); the main thread reads the flag (an acquire read)
    /// before the text.
    /// </summary>
    public volatile bool decoding;

    public int W, H;
    public bool tempDecodeing;
    public string? dataText;
    public Vector4[]? orginalc;
    public Color32[]? targetColorARR;
    public int blockWidth;
    public ScreenOrientation screen;

    // A worker is in flight; cleared (a release write) by the worker as its last step.
    private volatile bool working;
    // The attempt's orientation for its worker, fixed before the worker starts.
    private bool turnBlock;
    private Action? work;
    // The shared reader as this decoder's workers use it (the static is put back with the runtime).
    private QrReader? reader;

    [ResetWithRuntime]
    private static void ResetStatics() => barReader = null;

    protected override void OnStart()
    {
        reader = barReader ??= new QrReader(autoRotate: true, tryInverted: true);
        work = Work;
        if (camImage != null) camImage.texture = deviceController != null ? deviceController.cameraTexture : null;
        screen = InputState.Orientation;
        var material = camImage != null ? camImage.material : null;
        if (material != null) material.SetFloat(FlipProperty, 0f);
        if (screen == ScreenOrientation.LandscapeRight) Turn(180f);
    }

    protected override void OnFrame()
    {
        var now = InputState.Orientation;
        if (now != screen)
        {
            screen = now;
            Turn(now == ScreenOrientation.LandscapeLeft ? 0f : 180f);
        }
        if (framerate++ % Pace != 0) return;
        var camera = deviceController;
        if (camera == null || !camera.isPlaying) return;
        if (!decoding && !working) Attempt(camera);
        if (decoding && !tempDecodeing)
        {
            onQRScanFinished?.Invoke(dataText ?? "");
            tempDecodeing = decoding;
        }
    }

    /// <summary>Copies the block and hands it to a worker; no attempt without a running picture of 100 pixels a side.</summary>
    private void Attempt(DeviceCameraControllerPaperProg camera)
    {
        var texture = camera.cameraTexture;
        if (texture == null || !texture.isPlaying) return;
        if (camImage != null && camImage.texture != texture) camImage.texture = texture;
        W = texture.width;
        H = texture.height;
        if (W < MinPictureSide || H < MinPictureSide) return;
        if (!isInit)
        {
            blockWidth = (int)(Math.Min(W, H) * 0.25f);
            isInit = true;
        }
        int n = blockWidth * blockWidth;
        targetColorARR ??= new Color32[n];
        if (orginalc == null || orginalc.Length != n) orginalc = new Vector4[n];
        bool right = screen == ScreenOrientation.LandscapeRight;
        int q = W / 4;
        int x = right ? q + FloorHalf(q + blockWidth) : q + FloorHalf(q - blockWidth);
        int y = FloorHalf(H - blockWidth);
        if (x < 0 || y < 0 || x + blockWidth > W || y + blockWidth > H) return;
        ReadBlock(texture, x, y, blockWidth, orginalc, targetColorARR);
        turnBlock = right;
        working = true;
        Workers.Start("QRCodeDecoder", work!);
    }

    private static int FloorHalf(int v) => v >> 1;

    /// <summary>
    /// The main thread's part of an attempt: the <paramref name="side"/> × <paramref name="side"/> pixels
    /// at (<paramref name="x"/>, <paramref name="y"/>), row after row from the lowest, read into
    /// <paramref name="read"/> and converted into <paramref name="block"/> (each channel truncated to a
    /// byte, alpha 1). Allocates nothing.
    /// </summary>
    public static void ReadBlock(Texture source, int x, int y, int side, Vector4[] read, Color32[] block)
    {
        source.GetPixels(x, y, side, side, read);
        int n = side * side;
        for (int i = 0; i < n; i++)
        {
            var c = read[i];
            block[i] = new Color32(Channel(c.X), Channel(c.Y), Channel(c.Z), 1);
        }
    }

    private static byte Channel(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    /// <summary>The worker: decodes the block; an error is logged and leaves any held result as it is.</summary>
    private void Work()
    {
        try
        {
            var block = targetColorARR!;
            if (turnBlock) Array.Reverse(block);
            var text = reader!.Decode(MemoryMarshal.AsBytes(block.AsSpan()), blockWidth, blockWidth);
            if (text != null)
            {
                dataText = text;
                decoding = true;
            }
        }
        catch (Exception e)
        {
            DebugLog.Error(e.Message);
        }
        finally
        {
            working = false;
        }
    }

    /// <summary>Re-arms the decoder: attempts resume at the next paced frame.</summary>
    public void Reset()
    {
        decoding = false;
        tempDecodeing = false;
    }

    /// <summary>Stops reading: no further attempt, and the camera is stopped.</summary>
    public void StopWork()
    {
        decoding = true;
        if (deviceController != null) deviceController.StopWork();
    }

    /// <summary>
    /// Turns the camera view over when the back camera is mounted upside down, as the Android camera
    /// information reports it: one information object, filled for camera 0, 1, … until one faces back
    /// ("facing" 0), whose "orientation" tells.
    /// </summary>
    public void CheckReverseCamera()
    {
        using var camera = new JavaClass(CameraClass);
        int count = camera.CallStatic<int>("getNumberOfCameras");
        using var info = new JavaObject(CameraInfoClass);
        for (int i = 0; i < count; i++)
        {
            camera.CallStatic("getCameraInfo", i, info);
            if (info.Get<int>("facing") != 0) continue;
            if (info.Get<int>("orientation") == 0)
            {
                DebugLog.Log("Camera orientata correttamente");
                return;
            }
            DebugLog.Log("Camera orientata al contrario Nexus 5X");
            Turn(180f);
            var material = camImage != null ? camImage.material : null;
            if (material != null) material.SetFloat(FlipProperty, 1f);
            return;
        }
        DebugLog.Log("CheckReverseCamera: no back camera");
    }

    /// <summary>The camera view's turn about the view axis.</summary>
    private void Turn(float degrees)
    {
        if (camImage != null) camImage.transform.localRotation = Rotations.Euler(0f, 0f, degrees);
    }
}
