namespace Platform;

/// <summary>
/// Stand-in for the phone's media scanner ("android.media.MediaScannerConnection"): "scanFile" records
/// the paths it is given. Installing it gives the current activity an application context.
/// </summary>
public sealed class MediaScannerPlugin
{
    public const string ClassName = "android.media.MediaScannerConnection";

    private readonly List<string> scanned = new();

    public static MediaScannerPlugin Install()
    {
        var p = new MediaScannerPlugin();
        JavaBridge.RegisterClass(ClassName, p);
        if (JavaBridge.CurrentActivity.Target.GetType() == typeof(object))
            JavaBridge.CurrentActivity = new JavaObject(new AndroidActivity(), "android.app.Activity");
        return p;
    }

    public IReadOnlyList<string> Scanned => scanned;

    public void scanFile(object context, string[] paths, string[]? mimeTypes, object? listener)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(paths);
        scanned.AddRange(paths);
    }
}
