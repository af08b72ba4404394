using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// The receiver of the capture plug-in's completion message, on the object "JarCallback": it asks the
/// phone's media scanner to add the finished video to the gallery. From a stop until the message it is
/// kept across scene loads, so that a video stopped on the way out of live driving is registered
/// too; it goes once the message is handled, or when no message has come within
/// <see cref="MessageWaitSeconds"/> (logged).
/// </summary>
public sealed class JarCallback : Behaviour
{
    public const string ObjectName = "JarCallback";
    public const string ScannerClass = "android.media.MediaScannerConnection";

    /// <summary>Real seconds a stopped recording waits for the plug-in's message.</summary>
    public const float MessageWaitSeconds = 30f;

    public string lastFileName = "";
    public string GalleryPath = "";

    private Routine? waiting;

    /// <summary>A new receiver on a root object of its own.</summary>
    public static JarCallback Create() => new SceneObject(ObjectName).AddComponent<JarCallback>();

    /// <summary>Takes the stopped recording's folder and name and waits for the plug-in's message.</summary>
    public void Await(string galleryPath, string fileName)
    {
        GalleryPath = galleryPath;
        lastFileName = fileName;
        KeepAcrossLoads(gameObject);
        StopRoutine(waiting);
        waiting = StartRoutine(GiveUp());
    }

    private IEnumerator GiveUp()
    {
        yield return new WaitRealSeconds(MessageWaitSeconds);
        DebugLog.Warning("JarCallback: the capture plug-in did not finish " + GalleryPath + lastFileName + " within "
            + MessageWaitSeconds.ToString(CultureInfo.InvariantCulture) + " s; it is not added to the gallery");
        Destroy(gameObject);
    }

    public void OnMediaDone(string message)
    {
        try
        {
            using var activity = JavaBridge.CurrentActivity;
            var context = activity.Call<JavaObject>("getApplicationContext");
            using var scanner = new JavaClass(ScannerClass);
            scanner.CallStatic("scanFile", context, new[] { GalleryPath + lastFileName }, null, null);
        }
        catch (JavaException e)
        {
            DebugLog.Error("JarCallback: the media scan of " + GalleryPath + lastFileName + " failed: " + e.Message);
        }
        Destroy(gameObject);
    }
}
