using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench.Editor;

/// <summary>
/// The block editor with a 100-block program (chain blocks, stacks, repeat and if blocks with
/// bodies): one frame while a placed block is dragged over it, either held on its place (the
/// steady state: two probes that find the remembered collider) or swept along the chain (the ghost
/// moves to each new place and the program is laid out again); a pinch frame that zooms the
/// program; and building the run.
/// </summary>
[MemoryDiagnoser]
public class EditorBench
{
    private HostHarness host = null!;
    private Finger finger = null!;
    private Vector2 grip;
    private int step;
    private bool pinching;

    [GlobalSetup]
    public void Setup()
    {
        host = new HostHarness(AppScenes.Install);
        host.StartIn("BlocksProg");
        host.Frames(2);
        BuildProgram();
        host.Frames(2);
        var held = BlockManager.GetBlocks().First(b => b is PauseBlock);
        grip = new Vector2(held.transform.position.X + held.Width / 2, held.transform.position.Y);
        finger = host.Ui.Finger(0);
        finger.Down(grip);
        host.Frames(1);
        host.Seconds(0.4f);
        for (int i = 0; i < 200; i++) Steady();
    }

    private static T Make<T>(string template) where T : Block
    {
        var t = Resources.Load<SceneObject>(BlockTemplates.Folder + template)!;
        var b = HostObject.Instantiate(t, DraggableItemsManager.instance!.container!.transform).GetComponent<T>()!;
        b.SetupSize();
        b.InitializeParameters();
        return b;
    }

    /// <summary>Ten groups of ten blocks: move with a sound and an LED below, pause, repeat (turn, LED), if (move | sound).</summary>
    private static void BuildProgram()
    {
        Block last = BlockManager.GetBlocks()[0];
        for (int g = 0; g < 10; g++)
        {
            var move = Make<ActionBlock>("Move");
            BlockManager.ManualPlace(move, last);
            BlockManager.ManualVerticalPlace(Make<AudioBlock>("Sound"), move);
            BlockManager.ManualVerticalPlace(Make<LedBlock>("Led"), move);
            var pause = Make<PauseBlock>("Pause");
            BlockManager.ManualPlace(pause, move);
            var loop = Make<ForBlock>("For");
            BlockManager.ManualPlace(loop, pause);
            BlockManager.ManualInsidePlace(Make<LedBlock>("Led"), loop, loop.bodies[1]);
            BlockManager.ManualInsidePlace(Make<ActionBlock>("TurnRight"), loop, loop.bodies[1]);
            var branch = Make<IfBlock>("If");
            BlockManager.ManualPlace(branch, loop);
            BlockManager.ManualInsidePlace(Make<ActionBlock>("Move"), branch, branch.bodies[0]);
            BlockManager.ManualInsidePlace(Make<AudioBlock>("Sound"), branch, branch.bodies[1]);
            last = branch;
        }
        if (BlockManager.GetAllBlocks().Count != 101) throw new InvalidOperationException("the program is not 100 blocks");
    }

    /// <summary>The held block moves by a pixel back and forth on its own place.</summary>
    [Benchmark]
    public void Steady()
    {
        finger.MoveTo(grip + new Vector2((step++ & 1) == 0 ? 12f : 14f, 0f));
        host.Frames(1);
    }

    /// <summary>The held block sweeps along the first 1,000 px of the program, 25 px a frame.</summary>
    [Benchmark]
    public void Sweep()
    {
        int i = step++ % 80;
        float x = i < 40 ? i * 25f : (80 - i) * 25f;
        finger.MoveTo(new Vector2(300f + x, grip.Y));
        host.Frames(1);
    }

    [Benchmark]
    public bool BuildRun() => BlockManager.InitializeLogic();

    /// <summary>
    /// A two-finger frame over the 100-block program (the held block let go first): the fingers spread
    /// or close by a pixel, so the zoom changes and is applied to the container in every frame.
    /// </summary>
    [Benchmark]
    public void Pinch()
    {
        if (!pinching)
        {
            pinching = true;
            finger.Up();
            host.Frames(2);
            host.Ui.Finger(0).Down(new Vector2(1200f, 300f));
            host.Ui.Finger(1).Down(new Vector2(1400f, 300f));
            host.Frames(1);
        }
        float d = (step++ & 1) == 0 ? 1f : -1f;
        host.Ui.Finger(1).MoveTo(host.Ui.Finger(1).Position + new Vector2(d, 0f));
        host.Frames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
