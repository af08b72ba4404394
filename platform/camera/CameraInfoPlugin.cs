namespace Platform;

/// <summary>
/// Stand-in for the phone's camera-information class "android.hardware.Camera", served from
/// <see cref="CameraDevices"/>: "getNumberOfCameras", and "getCameraInfo"(id, info), which fills an
/// information object of the class "android.hardware.Camera$CameraInfo" with the camera's "facing" and
/// "orientation". The bridge records the calls.
/// </summary>
public sealed class CameraInfoPlugin
{
    public const string ClassName = "android.hardware.Camera";
    public const string InfoClassName = "android.hardware.Camera$CameraInfo";

    private CameraInfoPlugin() { }

    /// <summary>Registers the stand-in, and the information objects' constructor, with the bridge of the current runtime.</summary>
    public static CameraInfoPlugin Install()
    {
        var p = new CameraInfoPlugin();
        JavaBridge.RegisterClass(ClassName, p);
        JavaBridge.RegisterConstructor(InfoClassName, _ => new CameraInfo());
        return p;
    }

    public int getNumberOfCameras() => CameraDevices.Devices.Count;

    /// <exception cref="ArgumentOutOfRangeException">No camera has that id (the phone throws too).</exception>
    public void getCameraInfo(int cameraId, CameraInfo cameraInfo)
    {
        ArgumentNullException.ThrowIfNull(cameraInfo);
        var all = CameraDevices.Devices;
        if ((uint)cameraId >= (uint)all.Count) throw new ArgumentOutOfRangeException(nameof(cameraId), "no camera " + cameraId);
        var d = all[cameraId];
        cameraInfo.facing = d.IsFrontFacing ? CameraInfo.CAMERA_FACING_FRONT : CameraInfo.CAMERA_FACING_BACK;
        cameraInfo.orientation = d.Orientation;
    }
}
