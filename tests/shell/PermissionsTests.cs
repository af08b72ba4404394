using Platform;

namespace Tests.Shell;

public sealed class PermissionsTests : IDisposable
{
    private const string Scene = "PermissionsCheck";
    private HostHarness? host;
    private PermissionsPlugin plugin = null!;
    private BlePlugin radio = null!;

    private static AndroidPermissions.AndroidPermissionsInfo Info(string permission, int min = 0, int max = 0) =>
        new() { permission = permission, sdk_version_min = min, sdk_version_max = max };

    /// <summary>A scene that carries only the permission step, on a phone of the given SDK level.</summary>
    private void Start(int sdk, Action<PermissionsPlugin>? script, params AndroidPermissions.AndroidPermissionsInfo[] list) =>
        Start(sdk, script, withPlugin: true, list);

    private void Start(int sdk, Action<PermissionsPlugin>? script, bool withPlugin, params AndroidPermissions.AndroidPermissionsInfo[] list)
    {
        host = new HostHarness(() =>
        {
            radio = BlePlugin.Install();
            if (withPlugin)
            {
                plugin = PermissionsPlugin.Install();
                plugin.SdkLevel = sdk;
                script?.Invoke(plugin);
            }
            Scenes.Register(Scene, () =>
            {
                var o = new SceneObject("Permissions");
                o.SetActive(false);
                o.AddComponent<AndroidPermissions>().androidPermissionInfos = list;
                o.SetActive(true);
            });
        });
        host.StartIn(Scene);
    }

    private string[] Asked => plugin.Requests.Select(r => r.Permission).ToArray();

    [Theory]
    [InlineData(22, false)]
    [InlineData(23, true)]
    [InlineData(28, true)]
    [InlineData(29, false)]
    public void APermissionIsAskedOnlyWithinItsSdkWindow(int sdk, bool asked)
    {
        Start(sdk, null, Info("windowed", 23, 28), Info("always"));
        host!.Frames(6);
        Assert.Equal(asked ? ["windowed", "always"] : ["always"], Asked);
        Assert.True(radio.Initialized);
    }

    [Fact]
    public void PermissionsAreAskedOneAtATimeEachAfterThePreviousAnswer()
    {
        Start(33, p =>
        {
            p.Answer("first", PermissionAnswer.Deny, delaySeconds: 0.5f);
            p.Answer("second", PermissionAnswer.Grant, delaySeconds: 0.5f, onWorkerThread: true);
        }, Info("first"), Info("second"));
        host!.Seconds(0.4f);
        Assert.Equal(["first"], Asked);
        Assert.False(radio.Initialized);
        host.Seconds(1.2f);
        Assert.Equal(["first", "second"], Asked);
        Assert.True(plugin.Requests[1].Time >= plugin.Requests[0].Time + 0.5f);
        // The denial changes nothing: the device manager starts all the same.
        Assert.True(radio.Initialized);
    }

    [Fact]
    public void WithEverythingGrantedTheDeviceManagerStartsInTheFirstFrameWithoutAsking()
    {
        Start(33, p => { p.Granted.Add("a"); p.Granted.Add("b"); }, Info("a"), Info("b"));
        Assert.Empty(Asked);
        host!.Frames(1);
        Assert.True(radio.Initialized);
    }

    [Fact]
    public void ARequestNeverAnsweredIsGivenUpAfterItsBound()
    {
        Start(33, p => p.Answer("silent", PermissionAnswer.Never), Info("silent"), Info("next"));
        host!.Seconds(AndroidPermissions.ANSWER_LIMIT - 1f);
        Assert.Equal(["silent"], Asked);
        Assert.False(radio.Initialized);
        host.Seconds(2f);
        Assert.Equal(["silent", "next"], Asked);
        host.Frames(2);
        Assert.True(radio.Initialized);
        Assert.True(host.Logged("no answer for silent"));
    }

    [Fact]
    public void WithoutAPermissionPlugInNothingIsAskedAndTheDeviceManagerStarts()
    {
        Start(33, null, withPlugin: false, Info("a"));
        host!.Frames(1);
        Assert.True(radio.Initialized);
        Assert.True(host.Logged("no permission plug-in"));
    }

    public void Dispose() => host?.Dispose();
}
