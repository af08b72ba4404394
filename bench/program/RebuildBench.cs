using BenchmarkDotNet.Attributes;
using Bench.Editor;
using Game;
using Platform;

namespace Bench.ProgramRuns;

/// <summary>
/// Loading the 100-block program into the block editor from its working file: the editor is cleared
/// and, at the end of the frame, every record becomes a block placed in the program, which is laid out
/// once. The floor beside it is the part no rebuild can skip: the same 101 blocks made from their
/// templates and destroyed again, in one frame.
/// </summary>
[MemoryDiagnoser]
public class RebuildBench
{
    private HostHarness host = null!;
    private SceneObject[] templates = [];

    [GlobalSetup]
    public void Setup()
    {
        host = BenchEditor.Open(connect: false).Host;
        BenchEditor.BuildProgram();
        host.Frames(1);
        templates = BenchEditor.Templates();
        Directory.CreateDirectory(SchemeSerializer.WorkingFolder);
        if (!SchemeSerializer.SaveCurrentState()) throw new InvalidOperationException("the program was not written");
        Rebuild();
        if (BlockManager.GetAllBlocks().Count != 101) throw new InvalidOperationException("the program did not come back");
    }

    [Benchmark(Baseline = true)]
    public void Floor() => BenchEditor.MakeAndDestroy(templates);

    [Benchmark]
    public void Rebuild()
    {
        SchemeSerializer.ReloadPreviousState();
        Runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
