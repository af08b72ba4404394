using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bench.Platform;
using Game;
using Platform;

namespace Bench.Editor;

/// <summary>
/// The block editor with a 100-block program (chain blocks, stacks, repeat and if blocks with
/// bodies): one frame while a placed block is dragged over it, either held on its place (the
/// steady state: two probes that find the remembered collider) or swept along the chain (the ghost
/// moves to each new place and the program is laid out again); a pinch frame that zooms the
/// program; and building the run. The floor beside them is the frame's own queries (the hit-test
/// under the finger and the two probes) written directly over a snapshot of the scene.
/// </summary>
[MemoryDiagnoser]
public class EditorBench
{
    private HostHarness host = null!;
    private HeldBlock held = null!;
    private int step;
    private bool pinching;
    private QueryFloor floor = null!;
    private readonly List<BoxCollider> hits = new(16);

    [GlobalSetup]
    public void Setup()
    {
        host = BenchEditor.Open(connect: false).Host;
        BenchEditor.BuildProgram();
        host.Frames(2);
        held = new HeldBlock(host);
        floor = QueryFloor.Snapshot();
        var grip = held.Grip;
        if (floor.HitAt(grip + new Vector2(12f, 0f)) != PointerRouter.HitAt(grip + new Vector2(12f, 0f)) || Floor() == 0)
            throw new InvalidOperationException("the floor does not answer as the frame's queries do");
    }

    private static readonly int Horizontal = Layers.GetMask("Horizontal"), Vertical = Layers.GetMask("Vertical");

    /// <summary>The frame's queries over the snapshot: the hit under the finger, the left and the up probe of the held block.</summary>
    [Benchmark(Baseline = true)]
    public int Floor()
    {
        var p = held.NextSteady();
        int n = floor.HitAt(p) is null ? 0 : 1;
        float k = BlockManager.instance!.canvas!.scaleFactor;
        var b = held.Block;
        var at = b.transform.position;
        var half = new Vector3(45f * k, 45f * k, k);
        n += floor.Overlap(new Vector3(0.95f * at.X, at.Y, at.Z), half, Horizontal, hits);
        n += floor.Overlap(new Vector3(at.X + 0.5f * b.Width * k, at.Y + 0.55f * b.Height * k, at.Z), half, Vertical, hits);
        return n;
    }

    /// <summary>The held block moves by a pixel back and forth on its own place.</summary>
    [Benchmark]
    public void Steady() => held.Steady();

    /// <summary>The held block sweeps along the first 1,000 px of the program, 25 px a frame.</summary>
    [Benchmark]
    public void Sweep() => held.Sweep();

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
            held.Release();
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
