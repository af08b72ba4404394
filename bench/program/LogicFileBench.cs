using BenchmarkDotNet.Attributes;
using Game;
using Platform;
using Tests.Program;

namespace Bench.ProgramRuns;

/// <summary>
/// A 100-logic procedure's logic file: writing it from its blocks (one rename), and reading it into a
/// procedure call with the frame in which its links resolve and are checked.
/// </summary>
[MemoryDiagnoser]
public class LogicFileBench
{
    private const float Frame = 1f / 60f;
    private List<ILogicFileBlock> blocks = null!;
    private ProcedureLogicManager call = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Scenes.Register("Bench", () => new SceneObject("LogicBlockManager").AddComponent<LogicBlockManager>());
        Scenes.LoadNow("Bench");
        var b = new RunBuilder();
        var chain = new List<CodeBlock>();
        for (int i = 0; i < 12; i++)
        {
            chain.Add(RunBuilder.Stack(b.Move(2, "1"), b.Led(LedMode.ON, "1")));
            chain.Add(b.Pause("0.5"));
        }
        var body = Enumerable.Range(0, 30).Select(i => i % 2 == 0 ? b.Turn(1, "1", right: true) : b.Pause("0.25")).ToArray();
        chain.Add(b.Repeat(3, body));
        chain.Add(b.While(b.Cond(ConditionType.PRESS), Enumerable.Range(0, 30).Select(_ => b.Move(1, "0.5")).ToArray()));
        chain.Add(b.Condition(ConditionType.SOUND));
        if (!LogicBlockManager.Setup(b.Program(chain.ToArray()), 1)) throw new InvalidOperationException("run refused");
        blocks = b.AllBlocks(chain.ToArray());
        Write();
        call = b.Make<ProcedureLogicManager>();
        Read();
        if (call.blocks.Count != 100) throw new InvalidOperationException(call.blocks.Count + " logics read");
    }

    [Benchmark]
    public bool Write() => SchemeSerializer.SerializeProcedureLogic(SchemeSerializer.WorkingFolder, 0, blocks);

    [Benchmark]
    public int Read()
    {
        DebugLog.Clear();
        SchemeSerializer.DeserializeProcedureLogic(1, call, "");
        Runtime.Step(Frame);
        return call.blocks.Count;
    }
}
