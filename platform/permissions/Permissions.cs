namespace Platform;

/// <summary>
/// The platform's own permission calls: whether the user granted a permission, and the runtime's
/// request for camera access, which routines wait on. Both read the installed
/// <see cref="PermissionsPlugin"/>'s table; without one nothing is granted.
/// </summary>
public static class Permissions
{
    public static bool IsGranted(string permission) => PermissionsPlugin.Current?.Granted.Contains(permission) ?? false;

    public static bool HasCameraAccess => IsGranted(PermissionsPlugin.Camera);

    /// <summary>Asks for camera access; the wait ends when the dialog answered (at once when access was granted before).</summary>
    public static PermissionWait AskCameraAccess()
    {
        var wait = new PermissionWait();
        var plugin = PermissionsPlugin.Current;
        if (plugin is null)
        {
            DebugLog.Warning("Camera access refused: the phone has no permission stand-in");
            wait.Answered(PermissionAnswer.Deny);
        }
        else plugin.Request(PermissionsPlugin.Camera, byPlugin: false, wait.Answered);
        return wait;
    }
}

/// <summary>A permission request that a routine waits on.</summary>
public sealed class PermissionWait : IWait
{
    private volatile bool done;

    public bool IsDone => done;
    public bool KeepWaiting => !done;

    /// <summary>The answer, once done.</summary>
    public PermissionAnswer? Answer { get; private set; }

    internal void Answered(PermissionAnswer answer)
    {
        Answer = answer;
        done = true;
    }
}
