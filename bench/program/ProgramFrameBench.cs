using BenchmarkDotNet.Attributes;
using Game;
using Platform;
using Tests.Program;

namespace Bench.ProgramRuns;

/// <summary>
/// One frame of a 100-logic program on the headless host (no robot: the facade's calls drop at
/// once, so this measures the interpreter). Steady: 99 infinite-time move, LED and pause logics, each
/// evaluating the next inside its step, ending in a button condition that never holds — all 100
/// logics are evaluated every frame and nothing hands over. Stepping: a repeat of 99 one-frame steps,
/// handing over almost every frame (each hand-over writes its "END" log line). Idle: the same
/// scene with no run going on.
/// </summary>
[MemoryDiagnoser]
public class ProgramFrameBench
{
    private const float Frame = 1f / 60f;

    private void Build(Func<RunBuilder, CodeBlock[]> program, bool start)
    {
        Runtime.Reset();
        Scenes.Register("Bench", () => new SceneObject("LogicBlockManager").AddComponent<LogicBlockManager>());
        Scenes.LoadNow("Bench");
        var chain = program(new RunBuilder());
        if (!LogicBlockManager.Setup(new RunBuilder().Program(chain), 1)) throw new InvalidOperationException("run refused");
        if (start) LogicBlockManager.StartScheme(null);
        for (int i = 0; i < 10; i++) Runtime.Step(Frame);
        if (LogicBlockManager.isPlaying != start) throw new InvalidOperationException("the run is not as set up");
        DebugLog.Clear();
    }

    private static CodeBlock[] Steady(RunBuilder b)
    {
        var chain = new List<CodeBlock>();
        for (int i = 0; i < 33; i++)
        {
            chain.Add(b.Move(2, "0"));
            chain.Add(b.Led(LedMode.ON, "0"));
            chain.Add(b.Pause("0"));
        }
        chain.Add(b.Condition(ConditionType.PRESS));
        return chain.ToArray();
    }

    private static CodeBlock[] Stepping(RunBuilder b)
    {
        var body = new CodeBlock[99];
        for (int i = 0; i < body.Length; i++)
            body[i] = (i % 3) switch { 0 => b.Move(1, "0.016"), 1 => b.Led(LedMode.SYNCH, "0.016"), _ => b.Pause("0.016") };
        return [b.Repeat(int.MaxValue, body)];
    }

    [GlobalSetup(Target = nameof(SteadyFrame))]
    public void SetupSteady() => Build(Steady, start: true);

    [GlobalSetup(Target = nameof(SteppingFrame))]
    public void SetupStepping() => Build(Stepping, start: true);

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => Build(Steady, start: false);

    [Benchmark(Baseline = true)]
    public void IdleFrame() => Runtime.Step(Frame);

    [Benchmark]
    public void SteadyFrame() => Runtime.Step(Frame);

    /// <summary>Per frame, over 600 frames; the log of hand-overs is cleared after them so that it does not grow for the whole run.</summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public void SteppingFrame()
    {
        for (int i = 0; i < 600; i++) Runtime.Step(Frame);
        DebugLog.Clear();
    }
}
