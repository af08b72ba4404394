using Game;
using Platform;
using Tests.Robot;

namespace Tests.Program;

/// <summary>
/// A program run on the headless host: the robot link with a connected simulated robot (unless
/// told otherwise), the app's sounds and catalogue, the app controller's shared catalogue, the run
/// manager, and a builder for programs.
/// </summary>
internal sealed class ProgramRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly RobotRig Rig;
    public readonly SimulatedRobot? Robot;
    public readonly RunBuilder Build;
    public readonly LogicBlockManager Manager;
    public readonly List<string> Ended = new();
    public readonly List<string> Events = new();

    public ProgramRig(bool connect = true)
    {
        Rig = new RobotRig(audioObjects: false, setup: _ => AudioAssets.Install());
        if (connect) Robot = Rig.ConnectedRobot();
        new SceneObject("GameManager").AddComponent<GameManager>();
        Manager = new SceneObject("LogicBlockManager").AddComponent<LogicBlockManager>();
        Build = new RunBuilder();
        // Past the clap memory's window, so that a reset memory reads as no clap.
        Rig.Host.Seconds(2f);
    }

    public HostHarness Host => Rig.Host;

    /// <summary>Builds and starts the run as the screens do, recording every finished step and the end.</summary>
    public void Start(params CodeBlock[] chain)
    {
        Assert.True(LogicBlockManager.Setup(Build.Program(chain), 1), "the run was refused");
        LogicBlockManager.StartScheme(null);
        LogicBlockManager.onSingleLogicBlockFinished = () => Ended.Add(Manager.active!.ToString());
        LogicBlockManager.onSchemeFinishedEventDelegate = () => Events.Add("finished");
    }

    /// <summary>Steps frames until the run is over; false when it was not within the limit.</summary>
    public bool RunToEnd(float maxSeconds = 30f) => Host.Until(() => !LogicBlockManager.isPlaying, maxSeconds);

    public SimulatedRobot R => Robot ?? throw new InvalidOperationException("no robot");

    public void Dispose() => Rig.Dispose();
}
