namespace Platform;

/// <summary>
/// Stand-in for the phone's camera-information class "android.hardware.Camera", served from
/// <see cref="CameraDevices"/>: "getNumberOfCameras" and "getCameraInfo"(id), whose answer carries the
/// camera's "facing" and "orientation" (the host's form of the call that fills an information object).
/// The bridge records the calls.
/// </summary>
public sealed class CameraInfoPlugin
{
    public const string ClassName = "android.hardware.Camera";

    private CameraInfoPlugin() { }

    /// <summary>Registers the stand-in with the bridge of the current runtime.</summary>
    public static CameraInfoPlugin Install()
    {
        var p = new CameraInfoPlugin();
        JavaBridge.RegisterClass(ClassName, p);
        return p;
    }

    public int getNumberOfCameras() => CameraDevices.Devices.Count;

    /// <exception cref="ArgumentOutOfRangeException">No camera has that id (the phone throws too).</exception>
    public CameraInfo getCameraInfo(int cameraId)
    {
        var all = CameraDevices.Devices;
        if ((uint)cameraId >= (uint)all.Count) throw new ArgumentOutOfRangeException(nameof(cameraId), "no camera " + cameraId);
        var d = all[cameraId];
        return new CameraInfo { facing = d.IsFrontFacing ? CameraInfo.CAMERA_FACING_FRONT : CameraInfo.CAMERA_FACING_BACK, orientation = d.Orientation };
    }
}
