namespace Platform;

/// <summary>
/// The tablet's cameras. A fresh runtime has one back camera that films a test card; tests and the
/// console host set others, or none at all (a tablet without a camera).
/// </summary>
public static class CameraDevices
{
    public const string DefaultDeviceName = "Back Camera";

    private static CameraDevice[] list = Default();

    [ResetWithRuntime]
    private static void ResetStatics() => list = Default();

    private static CameraDevice[] Default() => [new(DefaultDeviceName, false, 90, CameraFeed.TestCard())];

    public static IReadOnlyList<CameraDevice> Devices => list;

    /// <summary>Replaces the cameras; none at all means the tablet has no camera.</summary>
    public static void Set(params CameraDevice[] devices) => list = [.. devices];

    /// <summary>The camera of that name; the first camera for null or empty; null when there is none.</summary>
    public static CameraDevice? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return list.Length > 0 ? list[0] : null;
        return Array.Find(list, d => d.Name == name);
    }
}
