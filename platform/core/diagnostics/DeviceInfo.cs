namespace Platform;

/// <summary>What the app learns of the phone it runs on; the host reports Android.</summary>
public static class DeviceInfo
{
    public const string Android = "Android";

    public static string Platform => Android;
    public static bool IsAndroid => true;

    /// <summary>The device's part of the host state.</summary>
    internal sealed class State
    {
        public bool NeverSleep;
        public bool QuitRequested;
        public readonly List<string> OpenedUrls = new();
        public int ScreenWidth = 1920;
        public int ScreenHeight = 1080;
    }

    private static State S => HostState.Current.Device;

    /// <summary>True once the app asked to keep the screen awake.</summary>
    public static bool NeverSleep { get => S.NeverSleep; set => S.NeverSleep = value; }

    public static bool QuitRequested => S.QuitRequested;

    public static IReadOnlyList<string> OpenedUrls => S.OpenedUrls;

    /// <summary>Screen size in pixels.</summary>
    public static int ScreenWidth { get => S.ScreenWidth; set => S.ScreenWidth = value; }
    public static int ScreenHeight { get => S.ScreenHeight; set => S.ScreenHeight = value; }

    public static void Quit() => S.QuitRequested = true;

    public static void OpenUrl(string url) => S.OpenedUrls.Add(url);
}
