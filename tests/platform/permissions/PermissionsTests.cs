using System.Collections;
using Platform;

namespace Tests.Platform.Permissions;

public sealed class PermissionsTests : IDisposable
{
    private const string Location = "android.permission.ACCESS_FINE_LOCATION";
    private const string Scan = "android.permission.BLUETOOTH_SCAN";

    private readonly HostHarness host;
    private readonly PermissionsPlugin plugin;

    public PermissionsTests()
    {
        host = new HostHarness(() => Scenes.Register("Main", () => new SceneObject("Asker").AddComponent<Asker>()));
        plugin = PermissionsPlugin.Install();
        host.StartIn("Main");
    }

    public void Dispose() => host.Dispose();

    /// <summary>The callbacks only clear a plain flag, as the app's do; they record the thread they ran on.</summary>
    private sealed class Answers(Asker asker) : JavaProxy(PermissionsPlugin.CallbackInterface)
    {
        public void onGranted(string permission) => asker.Answered("granted " + permission);
        public void onDenied(string permission) => asker.Answered("denied " + permission);
        public void onDeniedForGood(string permission) => asker.Answered("denied for good " + permission);
    }

    /// <summary>Asks for each permission in turn through the plug-in, waiting at the end of each frame for the answer.</summary>
    private sealed class Asker : Behaviour
    {
        public readonly List<string> Heard = new();
        public readonly List<bool> OnMainThread = new();
        public readonly List<int> AnsweredInFrame = new();
        public readonly List<int> ContinuedInFrame = new();
        public bool Done;
        private bool waiting;

        public void Answered(string what)
        {
            lock (Heard)
            {
                Heard.Add(what);
                OnMainThread.Add(Runtime.IsMainThread);
                AnsweredInFrame.Add(HostClock.FrameCount);
            }
            waiting = false;
        }

        public void Ask(params string[] permissions) => StartRoutine(Run(permissions));

        private IEnumerator Run(string[] permissions)
        {
            using var helper = new JavaClass(PermissionsPlugin.ClassName);
            foreach (var p in permissions)
            {
                waiting = true;
                helper.CallStatic("requestPermission", p, new Answers(this));
                while (waiting) yield return WaitEndOfFrame.Instance;
                ContinuedInFrame.Add(HostClock.FrameCount);
            }
            Done = true;
        }
    }

    private Asker TheAsker => host.Get("Asker").GetComponent<Asker>()!;

    [Theory]
    [InlineData(PermissionAnswer.Grant, "granted", true)]
    [InlineData(PermissionAnswer.Deny, "denied", false)]
    [InlineData(PermissionAnswer.DenyForGood, "denied for good", false)]
    public void AnAnswerOnAWorkerThreadAfterItsDelayReachesTheWaitingRoutine(PermissionAnswer answer, string heard, bool granted)
    {
        plugin.Answer(Location, answer, delaySeconds: 0.5f, onWorkerThread: true);
        TheAsker.Ask(Location);
        host.Seconds(0.4f);
        Assert.Empty(TheAsker.Heard);

        Assert.True(host.Until(() => TheAsker.Done, 1f));
        Assert.Equal([heard + " " + Location], TheAsker.Heard);
        Assert.Equal([false], TheAsker.OnMainThread);
        // Answered in a frame's message phase, the routine goes on at that frame's end.
        Assert.Equal(TheAsker.AnsweredInFrame, TheAsker.ContinuedInFrame);
        Assert.Equal(granted, global::Platform.Permissions.IsGranted(Location));
        Assert.Equal([Location], plugin.Requests.Select(r => r.Permission));
        Assert.True(plugin.Requests[0].ByPlugin);
    }

    [Fact]
    public void RequestsAreAnsweredOneAtATimeAndADenialForGoodIsRememberedWhateverTheScript()
    {
        plugin.Answer(Location, PermissionAnswer.DenyForGood);
        plugin.Answer(Scan, PermissionAnswer.Grant, delaySeconds: 0.2f);
        TheAsker.Ask(Location, Scan, Location);
        plugin.Answer(Location, PermissionAnswer.Grant);
        Assert.True(host.Until(() => TheAsker.Done, 2f));

        Assert.Equal(["denied for good " + Location, "granted " + Scan, "denied for good " + Location], TheAsker.Heard);
        Assert.Equal([true, true, true], TheAsker.OnMainThread);
        Assert.Equal([Location, Scan, Location], plugin.Requests.Select(r => r.Permission));
        Assert.True(plugin.Requests[1].Frame < plugin.Requests[2].Frame);
        Assert.True(plugin.Requests[2].Time - plugin.Requests[1].Time >= 0.2f - 1e-4f);
        Assert.True(global::Platform.Permissions.IsGranted(Scan));
        Assert.False(global::Platform.Permissions.IsGranted(Location));
    }

    [Fact]
    public void ANeverGivenAnswerKeepsTheRoutineWaitingAndTheRequestIsRecorded()
    {
        plugin.Answer(Location, PermissionAnswer.Never);
        TheAsker.Ask(Location);
        host.Seconds(10f);
        Assert.False(TheAsker.Done);
        Assert.Empty(TheAsker.Heard);
        Assert.Single(plugin.Requests);
    }

    [Fact]
    public void TheSdkLevelAndTheGrantedSetAreThePhones()
    {
        plugin.SdkLevel = 28;
        plugin.Granted.Add(Location);
        using var helper = new JavaClass(PermissionsPlugin.ClassName);
        Assert.Equal(28, helper.CallStatic<int>("getSdkLevel"));
        Assert.True(global::Platform.Permissions.IsGranted(Location));
        Assert.False(global::Platform.Permissions.IsGranted(Scan));

        // An already granted permission is answered without asking the user.
        plugin.Answer(Location, PermissionAnswer.Deny);
        TheAsker.Ask(Location);
        Assert.True(host.Until(() => TheAsker.Done, 1f));
        Assert.Equal(["granted " + Location], TheAsker.Heard);
    }

    [Fact]
    public void TheRuntimesCameraAccessSharesTheTable()
    {
        plugin.Answer(PermissionsPlugin.Camera, PermissionAnswer.Deny, delaySeconds: 0.3f, onWorkerThread: true);
        var first = global::Platform.Permissions.AskCameraAccess();
        host.Seconds(0.2f);
        Assert.True(first.KeepWaiting);
        Assert.True(host.Until(() => first.IsDone, 1f));
        Assert.Equal(PermissionAnswer.Deny, first.Answer);
        Assert.False(global::Platform.Permissions.HasCameraAccess);

        plugin.Answer(PermissionsPlugin.Camera, PermissionAnswer.Grant);
        var second = global::Platform.Permissions.AskCameraAccess();
        Assert.True(host.Until(() => second.IsDone, 1f));
        Assert.True(global::Platform.Permissions.HasCameraAccess);
        Assert.Equal([false, false], plugin.Requests.Select(r => r.ByPlugin));
    }
}
