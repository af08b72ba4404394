using Game;
using Platform;

namespace Tests.Shell;

public sealed class GameManagerTests : IDisposable
{
    private readonly HostHarness host = new(AppScenes.Install);

    [Fact]
    public void OnTheFirstRunTheFlagReadsZeroAfterCreationAndOneAfterStart()
    {
        GameManager.EnsureCreated();
        Assert.Equal(0, Settings.GetInt("FirstAppRun", -1));
        host.Frames(1);
        Assert.Equal(1, Settings.GetInt("FirstAppRun", -1));
        Assert.True(Scenes.IsKept(GameManager.instance!.gameObject));
    }

    [Fact]
    public void TheSharedClockIsTheRealTimeClockOfTheFrame()
    {
        GameManager.EnsureCreated();
        host.Seconds(1.5f);
        Assert.Equal(HostClock.Realtime, BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup);
    }

    public void Dispose() => host.Dispose();
}
