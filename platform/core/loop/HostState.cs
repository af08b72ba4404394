namespace Platform;

/// <summary>
/// Everything the host core keeps for one runtime, behind the static façades (<see cref="Scenes"/>,
/// <see cref="HostClock"/>, <see cref="DebugLog"/> and the rest). A runtime reset makes a new one,
/// so nothing of one run reaches the next and no part has to be cleared by hand.
/// </summary>
internal sealed class HostState(RuntimeOptions options)
{
    public static HostState Current { get; private set; } = new(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "voxlet-idle") });

    public readonly RuntimeOptions Options = options;
    public readonly Runtime.State Frame = new();
    public readonly HostClock.State Clocks = new(options.Clock ?? Clock.Virtual());
    public readonly Lifecycle.State Lifecycle = new();
    public readonly Routines.State Routines = new();
    public readonly Scenes.State Scenes = new();
    public readonly SceneIndex.State Index = new();
    public readonly Resources.State Resources = new();
    public readonly MainThreadQueue.State MainThreadQueue = new();
    public readonly DebugLog.State Log = new(options.EchoLog);
    public readonly DeviceInfo.State Device = new();
    public readonly Storage.State Storage = new(options);
    public readonly Settings.State Settings = new();
    public readonly JavaBridge.State Java = new();

    /// <summary>Replaces the host state with a fresh one and starts its clock.</summary>
    public static void Renew(RuntimeOptions options)
    {
        Current = new HostState(options);
        Current.Clocks.Source.Start();
    }
}
