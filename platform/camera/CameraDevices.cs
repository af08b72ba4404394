namespace Platform;

/// <summary>
/// The tablet's cameras. A fresh runtime has one back camera that films a test card; tests and the
/// console host set others, or none at all (a tablet without a camera).
/// </summary>
public static class CameraDevices
{
    public const string DefaultDeviceName = "Back Camera";

    // Made at the first look: drawing the test card is not for runtimes that never look.
    private static CameraDevice[]? list;

    [ResetWithRuntime]
    private static void ResetStatics() => list = null;

    private static CameraDevice[] List => list ??= [new(DefaultDeviceName, false, 90, CameraFeed.TestCard())];

    public static IReadOnlyList<CameraDevice> Devices => List;

    /// <summary>Replaces the cameras; none at all means the tablet has no camera.</summary>
    public static void Set(params CameraDevice[] devices) => list = [.. devices];

    /// <summary>The camera of that name; the first camera for null or empty; null when there is none.</summary>
    public static CameraDevice? Find(string? name)
    {
        var all = List;
        if (string.IsNullOrEmpty(name)) return all.Length > 0 ? all[0] : null;
        return Array.Find(all, d => d.Name == name);
    }
}
