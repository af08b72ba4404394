namespace Platform;

/// <summary>How the phone's permission dialog answers a request.</summary>
public enum PermissionAnswer { Grant, Deny, DenyForGood, Never }

/// <summary>One request for a permission: through the plug-in or the runtime's camera access, with the frame and unscaled time it was made at.</summary>
public readonly record struct PermissionRequest(string Permission, bool ByPlugin, int Frame, float Time);

/// <summary>
/// Stand-in for the permissions helper plug-in and the phone's permission state: the SDK level,
/// the granted set and, per permission, how and when the dialog answers. Requests through the
/// Java bridge answer through the caller's <see cref="JavaProxy"/> by calling "onGranted",
/// "onDenied" or "onDeniedForGood" with the permission's name. An answer is due after its delay
/// in unscaled frame time and is given in the message phase of the first frame that reaches it,
/// on the main thread or on a worker thread of its own; the frame waits (a bounded time) for a
/// worker answer, so that every run sees it in the same frame.
/// </summary>
public sealed class PermissionsPlugin
{
    public const string ClassName = "com.voxlet.permissions.PermissionsHelper";
    public const string CallbackInterface = "com.voxlet.permissions.PermissionCallback";
    public const string Camera = "android.permission.CAMERA";

    private const int WorkerJoinMilliseconds = 5000;

    private readonly record struct Script(PermissionAnswer Answer, float Delay, bool OnWorker);

    private readonly record struct Pending(float Due, long Order, string Permission, PermissionAnswer Answer, bool OnWorker, Action<PermissionAnswer> Deliver);

    private static PermissionsPlugin? current;

    [ResetWithRuntime]
    private static void ResetStatics() => current = null;

    private readonly Dictionary<string, Script> scripts = new(StringComparer.Ordinal);
    private readonly HashSet<string> deniedForGood = new(StringComparer.Ordinal);
    private readonly List<Pending> pending = new();
    private readonly List<PermissionRequest> requests = new();
    private long order;

    private PermissionsPlugin() { }

    /// <summary>The plug-in of the current runtime, or null when none was installed.</summary>
    public static PermissionsPlugin? Current => current;

    /// <summary>Registers a fresh plug-in with the bridge and the frame loop of the current runtime.</summary>
    public static PermissionsPlugin Install()
    {
        var p = new PermissionsPlugin();
        current = p;
        JavaBridge.RegisterClass(ClassName, p);
        Runtime.AddHook(FramePhase.Messages, p.DeliverDue);
        return p;
    }

    /// <summary>The phone's Android SDK level.</summary>
    public int SdkLevel { get; set; } = 33;

    /// <summary>The permissions the user has granted.</summary>
    public ISet<string> Granted { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Every request in the order made.</summary>
    public IReadOnlyList<PermissionRequest> Requests => requests;

    /// <summary>How the dialog answers requests for the permission (unscripted ones are granted at once, on the main thread).</summary>
    public void Answer(string permission, PermissionAnswer answer, float delaySeconds = 0f, bool onWorkerThread = false) =>
        scripts[permission] = new Script(answer, Math.Max(0f, delaySeconds), onWorkerThread);

    // ---- the plug-in's calls ----

    public int getSdkLevel() => SdkLevel;

    public void requestPermission(string permission, JavaProxy callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Request(permission ?? "", byPlugin: true, answer => callback.Invoke(answer switch
        {
            PermissionAnswer.Grant => "onGranted",
            PermissionAnswer.DenyForGood => "onDeniedForGood",
            _ => "onDenied",
        }, permission));
    }

    // ---- shared by the plug-in and the runtime's own requests ----

    internal void Request(string permission, bool byPlugin, Action<PermissionAnswer> deliver)
    {
        requests.Add(new PermissionRequest(permission, byPlugin, HostClock.FrameCount, HostClock.UnscaledTime));
        var script = scripts.GetValueOrDefault(permission, new Script(PermissionAnswer.Grant, 0f, false));
        // Android no longer shows the dialog once the user denied for good, nor for what is granted.
        var answer = deniedForGood.Contains(permission) ? PermissionAnswer.DenyForGood
            : Granted.Contains(permission) ? PermissionAnswer.Grant
            : script.Answer;
        if (answer == PermissionAnswer.Never) return;
        pending.Add(new Pending(HostClock.UnscaledTime + script.Delay, order++, permission, answer, script.OnWorker, deliver));
    }

    private void DeliverDue()
    {
        var now = HostClock.UnscaledTime;
        // Most frames nothing is due: they make no list, nor the closure that the sorting captures.
        foreach (var p in pending)
        {
            if (p.Due > now) continue;
            DeliverDue(now);
            return;
        }
    }

    private void DeliverDue(float now)
    {
        var due = pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Order).ToArray();
        foreach (var p in due)
        {
            pending.Remove(p);
            if (p.Answer == PermissionAnswer.Grant) Granted.Add(p.Permission);
            if (p.Answer == PermissionAnswer.DenyForGood) deniedForGood.Add(p.Permission);
            if (!p.OnWorker)
            {
                p.Deliver(p.Answer);
                continue;
            }
            var worker = new Thread(() => p.Deliver(p.Answer)) { IsBackground = true, Name = "permission answer" };
            worker.Start();
            if (!worker.Join(WorkerJoinMilliseconds))
                DebugLog.Error("Permission answer for " + p.Permission + " still running after " + WorkerJoinMilliseconds + " ms");
        }
    }
}
