using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench.Editor;

/// <summary>
/// A frame of the block editor with a robot connected: idle over the 100-block program, and while a
/// program runs on the robot (a repeat of a move, a turn and LEDs, half a second each, so motor and
/// LED packets go out as they do in a run). Before measuring, the run goes on for long enough that
/// the robot's and the bridge's records are full (their steady state). The floor beside them is a
/// frame of the loop with nothing in it.
/// </summary>
[MemoryDiagnoser]
public class ConnectedEditorBench
{
    private HostHarness host = null!;
    private SimulatedRobot robot = null!;

    [GlobalSetup(Target = nameof(Idle))]
    public void SetupIdle()
    {
        (host, robot) = Open();
        BenchEditor.BuildProgram();
        host.Frames(600);
    }

    [GlobalSetup(Target = nameof(Running))]
    public void SetupRunning()
    {
        (host, robot) = Open();
        var loop = BenchEditor.Make<ForBlock>("For");
        BlockManager.ManualPlace(loop, null);
        loop.TooltipResponse("100000");
        foreach (var t in new[] { "Led", "TurnRight", "Move" })
        {
            var b = BenchEditor.Make<TimedBlock>(t);
            BlockManager.ManualInsidePlace(b, loop, loop.bodies[1]);
            b.TimeResponse("0.5");
        }
        if (!BlockManager.InitializeLogic()) throw new InvalidOperationException("run refused");
        LogicBlockManager.StartScheme(null);
        // Half an hour of the run fills the records that keep the most recent writes and calls.
        host.Seconds(1800f);
        if (!LogicBlockManager.isPlaying || robot.Writes.Count < robot.Writes.Capacity) throw new InvalidOperationException("the run is not in its steady state");
    }

    [GlobalSetup(Target = nameof(Floor))]
    public void SetupFloor()
    {
        host = new HostHarness();
        host.Frames(10);
    }

    private static (HostHarness, SimulatedRobot) Open()
    {
        var (h, r) = BenchEditor.Open(connect: true);
        return (h, r!);
    }

    [Benchmark(Baseline = true)]
    public void Floor() => Runtime.Step(1f / 60f);

    [Benchmark]
    public void Idle() => Runtime.Step(1f / 60f);

    [Benchmark]
    public void Running() => Runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
