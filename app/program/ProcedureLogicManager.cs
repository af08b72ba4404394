using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The logic of a procedure call block: it holds the procedure's logics, read from its procedure logic
/// file onto the child object "LogicContainer", and steps their chain one step per frame while the call
/// is the run's active step, handing over to its own successor when the chain is over. A call entered
/// again after its chain ended starts again at its first logic; a call without logics hands over at once.
/// </summary>
public sealed class ProcedureLogicManager : LogicBlock, ILogicLineReader
{
    public const string ContainerName = "LogicContainer";

    /// <summary>Logics a file may hold; more is refused (no editor program comes near it).</summary>
    public const int MaxLogics = 500;

    /// <summary>Lines skipped for an unknown type that are logged one by one; the rest are counted.</summary>
    private const int LoggedSkips = 20;

    public int idProcedure;
    public List<LogicBlock> blocks = new();
    public LogicBlock? active;
    public bool executing;

    /// <summary>The logics read as conditions: their owner decides what follows them.</summary>
    private readonly List<LogicBlock> conditionLogics = new();
    private readonly List<LogicBlock> called = new();
    private int skippedLines;
    private Routine? check;
    private OnValidEvaluation? handOver;

    /// <summary>The types a logic line may name: the app's own logics, nothing else of the process.</summary>
    private static readonly Dictionary<string, Type> logicTypes = typeof(LogicBlock).Assembly.GetTypes()
        .Where(t => t.Namespace == "Game" && !t.IsAbstract && t.IsSubclassOf(typeof(LogicBlock))
                    && (t.Name.EndsWith("Logic", StringComparison.Ordinal) || t == typeof(ProcedureLogicManager)))
        .ToDictionary(t => t.FullName!, StringComparer.Ordinal);

    private static readonly Dictionary<string, Type>.AlternateLookup<ReadOnlySpan<char>> logicTypesBySpan =
        logicTypes.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The app's logic type of that full name; none for any other name.</summary>
    public static Type? LogicType(string? fullName) =>
        fullName is not null && logicTypes.TryGetValue(fullName, out var t) ? t : null;

    // ---- parameters ----

    public override void Setup(object[] vars)
    {
        var v = Value(vars, 0);
        if (LogicText.TryInt(v, out int id)) idProcedure = id;
        else LogicText.Refused(this, "procedure id", v);
    }

    public override object[] GetParamsForGraphicBlock() => Shown(idProcedure);

    /// <summary>The block sets its parameters up again, which rereads the procedure logic file.</summary>
    public override void DeserializationSetup(object[] vars) => EditorBlock?.InitializeParameters();

    /// <summary>
    /// A procedure call inside a procedure: it takes its id and its successor, so that the chain goes
    /// on past it, and reads no procedure of its own (a procedure calling itself would never end); it is
    /// passed over at once when it runs.
    /// </summary>
    protected override void ResolveLinks() => ResolveNext(2);

    /// <summary>Read from a logic line: a call inside a procedure.</summary>
    private bool IsInnerCall => parameters != null;

    // ---- reading ----

    /// <summary>
    /// Builds the procedure's logics from the lines of <paramref name="reader"/> on a new "LogicContainer";
    /// their links resolve at the end of the frame, and then a link graph that would recurse without end
    /// is refused and the call is left without logics (a file of more than <see cref="MaxLogics"/> at once).
    /// <paramref name="source"/> names the file in the log.
    /// </summary>
    public void BeginReadParameters(TextReader reader, string source = "procedure logic file")
    {
        Clear();
        var logics = new SceneObject(ContainerName, transform);
        skippedLines = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            var logic = Add(line, logics, source);
            if (logic == null) continue;
            logic.onValidEvaluation = handOver ??= ValidEvaluation;
            var last = logic;
            if (logic is WhileLogic or IFLogic)
            {
                if ((line = reader.ReadLine()) == null) break;
                var condition = Add(line, logics, source);
                if (condition == null) continue;
                conditionLogics.Add(condition);
                last = condition;
            }
            if (last is ANDLogic or ORLogic) ReadConditions(reader, logics, source);
            if (blocks.Count > MaxLogics) break;
        }
        if (skippedLines > LoggedSkips) DebugLog.Warning("Logic lines skipped in " + source + ": " + skippedLines + " in all");
        if (blocks.Count > MaxLogics)
        {
            DebugLog.Error("Procedure logic file refused: " + source + ": more than " + MaxLogics + " logics");
            Clear();
            return;
        }
        DebugLog.Log(string.Join(", ", blocks));
        check = StartRoutine(CheckLinks(source));
    }

    /// <summary>The two condition lines after a combining logic.</summary>
    public void ReadMultiConditons(TextReader reader, SceneObject logicContainer) => ReadConditions(reader, logicContainer, "procedure logic file");

    private void ReadConditions(TextReader reader, SceneObject logicContainer, string source)
    {
        for (int i = 0; i < 2; i++)
        {
            var line = reader.ReadLine();
            if (line == null) return;
            var condition = Add(line, logicContainer, source);
            if (condition != null) conditionLogics.Add(condition);
        }
    }

    /// <summary>
    /// The logic of one line, added to the container; none (logged) when the line names no logic type of
    /// the app, or when a field of it does not read: a time that is no number would otherwise stay 0,
    /// which runs without limit. Links to a line without a logic resolve to none.
    /// </summary>
    private LogicBlock? Add(string line, SceneObject logicContainer, string source)
    {
        var type = TypeOfLine(line);
        if (type == null)
        {
            if (line.Length > 0 && ++skippedLines <= LoggedSkips)
                DebugLog.Warning("Logic line skipped, it names no logic: \"" + Shortened(line) + "\"");
            return null;
        }
        var logic = (LogicBlock)logicContainer.AddComponent(type);
        logic.ReadParameters([line.Split('#'), this]);
        if (logic.ValueRefused)
        {
            if (++skippedLines <= LoggedSkips)
                DebugLog.Error("Logic line refused in " + source + ", its values do not read: \"" + Shortened(line) + "\"");
            logic.StopAllRoutines();
            Destroy(logic);
            return null;
        }
        blocks.Add(logic);
        return logic;
    }

    private static string Shortened(string line) => line.Length > 60 ? line[..60] + "…" : line;

    /// <summary>The logic type named by field 1, looked up without splitting the line.</summary>
    private static Type? TypeOfLine(string line)
    {
        int start = line.IndexOf('#');
        if (start < 0) return null;
        var rest = line.AsSpan(start + 1);
        int end = rest.IndexOf('#');
        return logicTypesBySpan.TryGetValue(end < 0 ? rest : rest[..end], out var t) ? t : null;
    }

    /// <summary>Runs after the logics resolved their links, in the same end-of-frame pass.</summary>
    private IEnumerator CheckLinks(string source)
    {
        yield return WaitEndOfFrame.Instance;
        check = null;
        // Owners ignore where a condition hands over; a robot-voice condition's successor would only
        // lead its exit back into its owner (the app writes the second condition's successor as the op).
        foreach (var c in conditionLogics) c.next = null;
        var fault = FindRecursion();
        if (fault == null) yield break;
        DebugLog.Error("Procedure logic file refused: " + source + ": the links of " + fault.GetType().Name + " "
                       + LogicText.Write(fault.Id) + " call back into themselves");
        Clear();
    }

    /// <summary>A logic on a cycle of the calls made inside evaluations, exits, starts and stops; none when there is no cycle.</summary>
    private LogicBlock? FindRecursion()
    {
        // 1: on the walk's path, 2: done. An explicit stack: the graph may be as deep as the file is long.
        var state = new Dictionary<LogicBlock, int>(blocks.Count);
        var path = new Stack<(LogicBlock Logic, List<LogicBlock> Calls, int Next)>();
        foreach (var root in blocks)
        {
            if (state.ContainsKey(root)) continue;
            state[root] = 1;
            path.Push((root, Calls(root), 0));
            while (path.Count > 0)
            {
                var (logic, calls, i) = path.Pop();
                if (i == calls.Count)
                {
                    state[logic] = 2;
                    continue;
                }
                path.Push((logic, calls, i + 1));
                var callee = calls[i];
                if (!state.TryGetValue(callee, out int s))
                {
                    state[callee] = 1;
                    path.Push((callee, Calls(callee), 0));
                }
                else if (s == 1) return callee;
            }
        }
        return null;
    }

    private List<LogicBlock> Calls(LogicBlock logic)
    {
        called.Clear();
        logic.AddCalledLogics(called);
        return new List<LogicBlock>(called);
    }

    /// <summary>Drops the logics: the container goes, the call has nothing to run.</summary>
    private void Clear()
    {
        if (check != null) StopRoutine(check);
        check = null;
        // The old logics' link resolution would reach the new ones through this reader.
        foreach (var l in blocks) l.StopAllRoutines();
        foreach (var child in gameObject.Children)
            if (child.name == ContainerName) Destroy(child);
        blocks.Clear();
        conditionLogics.Clear();
        active = null;
    }

    public LogicBlock? GetLogicBlockById(int blockId)
    {
        DebugLog.Log("BlockId: " + LogicText.Write(blockId));
        LogicBlock? found = null;
        foreach (var l in blocks)
        {
            if (l.Id != blockId) continue;
            found = l;
            break;
        }
        DebugLog.Log(found);
        return found;
    }

    // ---- the procedure run ----

    public override void StartSimulation()
    {
        base.StartSimulation();
        executing = true;
        foreach (var l in blocks) l.StartSimulation();
        active = blocks.Count > 0 ? blocks[0] : null;
    }

    public override void Evaluate()
    {
        if (active == null)
        {
            if (blocks.Count == 0)
            {
                DebugLog.Warning(IsInnerCall
                    ? "ProcedureLogicManager: a procedure call inside a procedure is passed over"
                    : "Procedure " + LogicText.Write(idProcedure + 1) + " has no logics; going on");
                HandOver(next);
                return;
            }
            active = blocks[0];
        }
        DebugLog.Log("PRC ACTIVE: " + active);
        active.Evaluate();
    }

    /// <summary>The hand-over of the procedure's logics: it ends the step of the current inner logic.</summary>
    public void ValidEvaluation(LogicBlock? next)
    {
        var ending = active;
        if (ending == null) return; // a logic of a chain that is over
        DebugLog.Log(ending.EndLine);
        ending.OnExitBlock();
        active = next;
        if (next == null) HandOver(this.next);
    }

    /// <summary>A call ended from outside mid-chain ends its inner step too, and starts again when entered again.</summary>
    public override void OnExitBlock()
    {
        base.OnExitBlock();
        var inner = active;
        if (inner == null) return;
        active = null;
        inner.OnExitBlock();
    }

    public override void StopSimulation()
    {
        foreach (var l in blocks) l.StopSimulation();
        executing = false;
        active = null;
    }
}
