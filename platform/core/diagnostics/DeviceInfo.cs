namespace Platform;

/// <summary>What the app learns of the phone it runs on; the host reports Android.</summary>
public static class DeviceInfo
{
    public const string Android = "Android";

    public static string Platform => Android;
    public static bool IsAndroid => true;

    /// <summary>True once the app asked to keep the screen awake.</summary>
    public static bool NeverSleep { get; set; }

    public static bool QuitRequested { get; private set; }

    public static IReadOnlyList<string> OpenedUrls => openedUrls;
    private static readonly List<string> openedUrls = new();

    /// <summary>Screen size in pixels.</summary>
    public static int ScreenWidth { get; set; } = 1920;
    public static int ScreenHeight { get; set; } = 1080;

    internal static void Reset()
    {
        NeverSleep = false;
        QuitRequested = false;
        openedUrls.Clear();
        ScreenWidth = 1920;
        ScreenHeight = 1080;
    }

    public static void Quit() => QuitRequested = true;

    public static void OpenUrl(string url) => openedUrls.Add(url);
}
