using Platform;

namespace Tests.Platform;

public static class ResetProbe
{
    public static int Count;

    [ResetWithRuntime]
    private static void Reset() => Count = 0;
}

public abstract class ResetProbeBase<T>
{
    public static List<T> Seen = new();

    [ResetWithRuntime]
    private static void Reset() => Seen = new();
}

public sealed class TextProbe : ResetProbeBase<string>;

public sealed class SingleProbe : KVT.Singleton<SingleProbe>;

public sealed class NumberProbe : ResetProbeBase<int>;

public sealed class RuntimeResetTests : HostTest
{
    public RuntimeResetTests() : base(static () => new SceneObject("Thing")) { }

    [Fact]
    public void MarkedStaticsAreResetWithTheRuntimeOnEveryClosedFormOfAGenericClass()
    {
        ResetProbe.Count = 3;
        ResetProbeBase<string>.Seen.Add("a");
        ResetProbeBase<int>.Seen.Add(1);
        Runtime.Reset(new RuntimeOptions { DataPath = Storage.DataPath });
        Assert.Equal(0, ResetProbe.Count);
        Assert.Empty(ResetProbeBase<string>.Seen);
        Assert.Empty(ResetProbeBase<int>.Seen);

        // A class of this assembly on a generic class of the framework's.
        var first = SingleProbe.instance;
        Runtime.Reset(new RuntimeOptions { DataPath = Storage.DataPath });
        Assert.NotSame(first, SingleProbe.instance);
    }

    private sealed class Ticker : Behaviour
    {
        protected override void OnFrame() => MainThreadQueue.Post(() => DebugLog.Log("late"));
    }

    [Fact]
    public void NothingOfOneRunReachesTheNext()
    {
        host.Get("Thing").AddComponent<Ticker>();
        Resources.Register("Data/x", new TextAsset("x", "1"));
        HostClock.TimeScale = 0.5f;
        DeviceInfo.ScreenWidth = 10;
        DeviceInfo.OpenUrl("https://example.org");
        new JavaClass("com.example.None").CallStatic("b");
        Settings.SetInt("k", 1);
        Runtime.AddHook(FramePhase.Update, () => DebugLog.Error("hook of the old run"));
        host.Frames(2);
        var data = Storage.DataPath;

        Runtime.Reset(new RuntimeOptions { DataPath = data });
        Assert.Equal(("", 0, 0, 1f), (Scenes.ActiveName, Scenes.BuildOrder.Count, HostClock.FrameCount, HostClock.TimeScale));
        Assert.False(Resources.IsRegistered("Data/x"));
        Assert.Equal((1920, 0, 0, 0), (DeviceInfo.ScreenWidth, DeviceInfo.OpenedUrls.Count, JavaBridge.Calls.Length, MainThreadQueue.Pending));
        Assert.Empty(DebugLog.Entries);
        Assert.Equal(1, Settings.GetInt("k")); // stored settings stay in their file
        Scenes.Register("Next", () => { });
        Scenes.LoadNow("Next");
        Runtime.Step(0.1f);
        Assert.Empty(DebugLog.Entries);
        Assert.Equal(FramePhase.Destroy, Runtime.Phase);
    }
}
