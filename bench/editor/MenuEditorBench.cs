using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench.Editor;

/// <summary>
/// The block editor as a child reaches it (<see cref="MenuRoad"/>: the main menu, the robot connected
/// through the connection popup, the 100-block program of every kind loaded through the load dialog).
/// Frames: idle; a block held on its place; a block swept along the chain; the program running on
/// the robot (inside its repeat of an LED, the moves and turns and a pause, after long enough for the
/// robot's and the bridge's records to be full). And the program rebuilt through the load dialog: the
/// toolbar's load button tapped, the program's row selected and the dialog's load button tapped, at
/// the end of whose frame the blocks are placed. The floor beside them is the program's 101 blocks
/// made and destroyed in a frame.
/// </summary>
[MemoryDiagnoser]
public class MenuEditorBench
{
    private MenuRoad road = null!;
    private HeldBlock held = null!;
    private SceneObject[] templates = [];

    private HostHarness Host => road.Host;

    [GlobalSetup(Targets = [nameof(Floor), nameof(Idle), nameof(Rebuild)])]
    public void Setup()
    {
        road = new MenuRoad();
        templates = BenchEditor.Templates();
        Host.Frames(600);
    }

    [GlobalSetup(Targets = [nameof(Steady), nameof(Sweep)])]
    public void SetupHeld()
    {
        road = new MenuRoad();
        held = new HeldBlock(Host);
    }

    [GlobalSetup(Target = nameof(Running))]
    public void SetupRunning()
    {
        road = new MenuRoad();
        Host.Ui.Tap(BlockManager.GetBlocks()[0].gameObject.Path + "/ico_start");
        // Half an hour of the run fills the records that keep the most recent writes and calls.
        Host.Seconds(1800f);
        if (!LogicBlockManager.isPlaying || road.Robot.Writes.Count < road.Robot.Writes.Capacity) throw new InvalidOperationException("the run is not in its steady state");
    }

    [Benchmark(Baseline = true)]
    public void Floor() => BenchEditor.MakeAndDestroy(templates);

    [Benchmark]
    public void Idle() => Runtime.Step(1f / 60f);

    [Benchmark]
    public void Steady() => held.Steady();

    [Benchmark]
    public void Sweep() => held.Sweep();

    [Benchmark]
    public void Running() => Runtime.Step(1f / 60f);

    [Benchmark]
    public void Rebuild()
    {
        if (!road.Editor.Select(MenuRoad.ProgramName)) throw new InvalidOperationException("the load dialog did not select the program");
        Host.Ui.Tap(VoxletHost.EditorRoad.LoadButton);
    }

    [GlobalCleanup]
    public void Cleanup() => road.Dispose();
}
