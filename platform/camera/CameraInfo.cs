namespace Platform;

/// <summary>The information object that the camera-information call fills for one camera: which way it faces (0 back, 1 front) and how it is mounted (degrees).</summary>
public sealed class CameraInfo
{
    public const int CAMERA_FACING_BACK = 0;
    public const int CAMERA_FACING_FRONT = 1;

    public int facing;
    public int orientation;
}
