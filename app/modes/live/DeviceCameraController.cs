using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The live picture of the tablet's camera on the live-driving screen: opened when the screen is
/// made, kept upright, unmirrored and in its aspect ratio every frame once real pictures arrive, and
/// released when live driving stops. Its static accessors hand the video capture the camera texture,
/// the view's material and the texture's native id.
/// </summary>
public sealed class DeviceCameraController : Behaviour
{
    /// <summary>Below this width the camera still shows its placeholder.</summary>
    public const int MinPictureWidth = 100;

    public static DeviceCameraController? instance;

    public Material? mat;
    public TextureView? image;
    public RatioFit? imageFitter;
    public CameraTexture? activeCameraTexture;
    public Vector3 rotationVector;
    public RectF defaultRect = new(0, 0, 1, 1);
    public RectF fixedRect = new(0, 1, 1, -1);

    private static readonly Vector4 MirroredVector = new(-1, 1, -1, 1);
    private static readonly Vector4 UprightVector = new(-1, 1, 1, 0);

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        if (CameraDevices.Devices.Count == 0)
        {
            DebugLog.Log("No devices cameras found");
            return;
        }
        instance = this;
        OpenCamera();
    }

    private void OpenCamera()
    {
        int w = DeviceInfo.ScreenWidth;
        var texture = w >= 2048 ? new CameraTexture { requestedWidth = 1920 }
            : w >= 1280 ? new CameraTexture(1280, 720)
            : new CameraTexture();
        activeCameraTexture = texture;
        if (image != null)
        {
            image.texture = texture;
            if (image.material != null) image.material!.SetTexture("_MainTex", texture);
        }
        texture.Play();
    }

    protected override void OnFrame()
    {
        var t = activeCameraTexture;
        if (t == null || t.width < MinPictureWidth) return;
        bool mirrored = t.videoVerticallyMirrored;
        var mirrors = mirrored ? MirroredVector : UprightVector;
        // The material keeps what it was given: only a change is set again.
        if (mat != null && mat.GetVector("_Mirrors") != mirrors) mat.SetVector("_Mirrors", mirrors);
        rotationVector.Z = -t.videoRotationAngle;
        if (image != null)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationVector.Z * MathF.PI / 180f);
            if (image.rectTransform.localRotation != turn) image.rectTransform.localRotation = turn;
            var uv = mirrored ? fixedRect : defaultRect;
            if (image.uvRect != uv) image.uvRect = uv;
        }
        if (imageFitter != null) imageFitter.aspectRatio = (float)t.width / t.height;
    }

    /// <summary>Stops the camera and lets its texture go; a camera not playing is left alone.</summary>
    public void PreDestroyCamera()
    {
        var t = activeCameraTexture;
        if (t == null || !t.isPlaying) return;
        t.Stop();
        Destroy(t);
        activeCameraTexture = null;
    }

    public static CameraTexture? Texture() => instance == null ? null : instance!.activeCameraTexture;

    public static Material? Material() => instance == null ? null : instance!.mat;

    /// <summary>The camera texture's native id; 0 when there is no camera.</summary>
    public static int ToInt32()
    {
        var t = Texture();
        return t == null ? 0 : t!.NativeId;
    }
}
