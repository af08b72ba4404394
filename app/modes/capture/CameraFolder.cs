using Platform;

namespace Game;

/// <summary>The camera folder: the DCIM folder the capture plug-in answers, followed by "Camera/", made when missing.</summary>
public static class CameraFolder
{
    public const string PluginClass = "com.quorvan.audioVideoRecorder.Capturing";

    /// <summary>
    /// The folder, ending with a separator; null (logged for <paramref name="caller"/>) when the plug-in
    /// answers no folder, so that nothing is written to a folder relative to wherever the app runs.
    /// </summary>
    public static string? Get(string caller)
    {
        string? dcim;
        try
        {
            using var plugin = new JavaClass(PluginClass);
            dcim = plugin.CallStatic<string>("getDirectoryDCIM");
        }
        catch (JavaException e)
        {
            DebugLog.Error(caller + ": the capture plug-in failed to answer its DCIM folder: " + e.Message);
            return null;
        }
        if (string.IsNullOrEmpty(dcim))
        {
            DebugLog.Error(caller + ": the capture plug-in answered no DCIM folder; nothing is saved");
            return null;
        }
        var folder = dcim + "Camera/";
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error(caller + ": cannot make the camera folder " + folder + ": " + e.Message);
            return null;
        }
        return folder;
    }
}
