using System.Collections;
using BLE;
using Platform;

/// <summary>
/// Asks, one at a time, for the configured runtime permissions that apply at the device's SDK level
/// and are not granted yet, then starts the device manager with the robot's device class.
/// </summary>
public class AndroidPermissions : Behaviour
{
    /// <summary>One configured permission and the SDK levels (inclusive, 0 or less: unbounded) at which it is asked.</summary>
    [Serializable]
    public class AndroidPermissionsInfo
    {
        public string permission = "";
        public int sdk_version_min;
        public int sdk_version_max;

        public bool AppliesAt(int sdk) =>
            (sdk_version_min <= 0 || sdk >= sdk_version_min) && (sdk_version_max <= 0 || sdk_version_max >= sdk);
    }

    public const string PluginClass = "com.voxlet.permissions.PermissionsHelper";
    public const string CallbackInterface = "com.voxlet.permissions.PermissionCallback";
    public const string DeviceClass = "Game.BLEWalkieTalkieBot_DeviceBLE";

    /// <summary>A request that the dialog never answers is given up after this many seconds, as after a denial.</summary>
    public const float ANSWER_LIMIT = 60f;

    public AndroidPermissionsInfo[] androidPermissionInfos = [];

    private volatile bool wait;
    private volatile Answers? asking;

    protected override void OnCreate() => StartRoutine(CheckAllPermissions());

    public IEnumerator CheckAllPermissions()
    {
        int sdk;
        using (var plugin = new JavaClass(PluginClass))
        {
            if (!plugin.Exists)
            {
                // Nothing could answer a request: go on as after denials.
                DebugLog.Warning("AndroidPermissions: no permission plug-in; nothing is asked");
                ManagerDeviceBLE.singleton().initialize([DeviceClass]);
                yield break;
            }
            sdk = plugin.CallStatic<int>("getSdkLevel");
        }
        wait = false;
        foreach (var info in androidPermissionInfos)
        {
            if (info is null || !info.AppliesAt(sdk) || Permissions.IsGranted(info.permission)) continue;
            wait = true;
            asking = new Answers(this);
            using (var plugin = new JavaClass(PluginClass)) plugin.CallStatic("requestPermission", info.permission, asking);
            float waited = 0f;
            while (wait)
            {
                if (waited >= ANSWER_LIMIT)
                {
                    DebugLog.Warning("AndroidPermissions: no answer for " + info.permission + " in " + ANSWER_LIMIT + " s; going on");
                    break;
                }
                yield return WaitEndOfFrame.Instance;
                waited += HostClock.UnscaledDeltaTime;
            }
            asking = null;
            wait = false;
        }
        ManagerDeviceBLE.singleton().initialize([DeviceClass]);
    }

    /// <summary>The three answers of one request; each only clears the wait flag, and only while that request is the one asked.</summary>
    private sealed class Answers(AndroidPermissions owner) : JavaProxy(CallbackInterface)
    {
        public void onGranted(string permission) => Answered();
        public void onDenied(string permission) => Answered();
        public void onDeniedForGood(string permission) => Answered();

        private void Answered()
        {
            if (ReferenceEquals(owner.asking, this)) owner.wait = false;
        }
    }
}
