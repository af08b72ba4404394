using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// Saves pictures in the camera folder and registers them with the phone's gallery through the
/// gallery helper, polling it every half second until it reports the picture saved or denied, or
/// thirty answers of "not yet" time it out.
/// </summary>
public sealed class ScreenshotManager : Behaviour
{
    public enum SaveStatus { NOTSAVED = 0, SAVED = 1, DENIED = 2, TIMEOUT = 3 }

    public enum ImageType { IMAGE = 0, SCREENSHOT = 1 }

    public const string GalleryClass = "com.voxlet.media.GalleryHelper";
    public const int MaxAttempts = 30;
    public const float PollSeconds = 0.5f;

    public static ScreenshotManager? instance;
    public static SceneObject? go;
    public static JavaClass? obj;

    /// <summary>Announces the end of a save with its result ("TIMEOUT", "DENIED", "NOTSAVED" or the path).</summary>
    public static event Action<string>? OnImageSaved;

    /// <summary>The camera folder (ending with a separator), or null when it could not be set up.</summary>
    public string? captureDir;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        instance = null;
        go = null;
        obj = null;
        OnImageSaved = null;
    }

    public static ScreenshotManager Instance
    {
        get
        {
            if (instance == null)
            {
                go = new SceneObject("ScreenshotManager");
                instance = go.AddComponent<ScreenshotManager>();
                obj = new JavaClass(GalleryClass);
            }
            return instance!;
        }
    }

    protected override void OnCreate()
    {
        if (instance != null && instance != this) Destroy(gameObject);
        SetUpFolder();
    }

    private void SetUpFolder() => captureDir = CameraFolder.Get("ScreenshotManager");

    /// <summary>
    /// Encodes the texture ("png", otherwise JPEG at the default quality), writes it under a name not
    /// yet taken in the camera folder and starts its registration with the gallery; false, logged,
    /// when nothing could be written.
    /// </summary>
    public static bool SaveImage(Platform.Texture texture, string fileName, string fileType)
    {
        DebugLog.Log("Save image to gallery " + fileName);
        var manager = Instance;
        manager.SetUpFolder();
        if (manager.captureDir is null) return false;
        bool png = fileType == "png";
        var bytes = png ? ImageCodec.EncodeToPng(texture) : ImageCodec.EncodeToJpg(texture);
        var path = FreePath(manager.captureDir, fileName, png ? ".png" : ".jpg");
        try
        {
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Cannot write the picture " + path + ": " + e.Message);
            return false;
        }
        manager.StartRoutine(manager.Register(path, ImageType.IMAGE));
        return true;
    }

    /// <summary>
    /// The folder, the name and the extension; a name already taken there (the 12-hour clock repeats
    /// every name twice a day, and two photos may share a second) gets "_1", "_2" and so on before the
    /// extension, so that no earlier picture is overwritten.
    /// </summary>
    public static string FreePath(string folder, string fileName, string extension)
    {
        var path = folder + fileName + extension;
        for (int n = 1; File.Exists(path); n++) path = folder + fileName + "_" + n.ToString(CultureInfo.InvariantCulture) + extension;
        return path;
    }

    private IEnumerator Register(string path, ImageType type)
    {
        int attempts = 0;
        var status = SaveStatus.NOTSAVED;
        bool unknown = false;
        while (status == SaveStatus.NOTSAVED && !unknown)
        {
            attempts++;
            if (attempts > MaxAttempts) status = SaveStatus.TIMEOUT;
            else
            {
                int answer = Ask(path);
                if (answer is >= 0 and <= 2) status = (SaveStatus)answer;
                else
                {
                    // Read as a status, an unknown answer would end the polling as if the picture were saved.
                    DebugLog.Warning("ScreenshotManager: the gallery answered " + answer + " for " + path + "; the picture is not registered");
                    unknown = true;
                }
            }
            yield return new WaitRealSeconds(PollSeconds);
        }
        string result = unknown ? nameof(SaveStatus.NOTSAVED)
            : status == SaveStatus.TIMEOUT ? "TIMEOUT"
            : status == SaveStatus.DENIED ? "DENIED"
            : path;
        DebugLog.Log("ScreenshotManager: " + path + " -> " + result);
        if (type == ImageType.IMAGE) OnImageSaved?.Invoke(result);
    }

    /// <summary>The gallery helper's answer; a failure of the helper is an unknown answer (−1).</summary>
    private static int Ask(string path)
    {
        obj ??= new JavaClass(GalleryClass);
        try
        {
            return obj.CallStatic<int>("addImageToGallery", path);
        }
        catch (JavaException e)
        {
            DebugLog.Error("ScreenshotManager: the gallery helper failed: " + e.Message);
            return -1;
        }
    }
}
