using Game;
using Platform;

namespace Tests.Program;

/// <summary>
/// Builds programs in code as the block editor's run builders link them: each block adds its logic
/// after the previous one, its stack members follow as a brother chain (a stacked LED lights for as
/// long as the stack runs), a loop body's last logic leads back to its loop, and each if body's last
/// logic leads to what follows the if — its next block, or, when the if is the last block of a body,
/// what follows that body (its loop, or what follows the enclosing if).
/// </summary>
public sealed class RunBuilder
{
    private readonly SceneObject root;
    private int count;

    public RunBuilder(string name = "Program") => root = new SceneObject(name);

    /// <summary>A logic on an object of its own under the program's root.</summary>
    public T Make<T>(Transform? parent = null) where T : LogicBlock, new() =>
        new SceneObject(typeof(T).Name + "_" + count++, parent ?? root.transform).AddComponent<T>();

    // ---- blocks ----

    public CodeBlock Move(float intensity, string time, bool back = false) => Timed(Make<MoveLogic>(), intensity, time, m => m.isBack = back);

    public CodeBlock Turn(float intensity, string time, bool right) => Timed(Make<TurnLogic>(), intensity, time, t => t.isRight = right);

    public CodeBlock Pause(string time)
    {
        var p = Make<PauseLogic>();
        p.Setup(["time", time]);
        return new CodeBlock(p);
    }

    public CodeBlock Led(LedMode mode, string time)
    {
        var l = Make<LedLogic>();
        l.Setup(["led", mode.ToString().ToLowerInvariant()]);
        l.Setup(["time", time]);
        return new CodeBlock(l);
    }

    public CodeBlock Sound(int id) => WithId(Make<PlayAudioLogic>(), id);

    public CodeBlock Record(int id) => WithId(Make<RecordAudioLogic>(), id);

    /// <summary>A condition block in the chain: a wait.</summary>
    public CodeBlock Condition(ConditionType type, bool flag = true) => new(Cond(type, flag));

    /// <summary>A two-condition block in the chain.</summary>
    public CodeBlock Condition(CombinedLogic combined) => new(combined);

    /// <summary>A block with members hung below it, all run together.</summary>
    public static CodeBlock Stack(CodeBlock main, params CodeBlock[] members)
    {
        main.members.AddRange(members);
        var above = main;
        foreach (var m in members)
        {
            m.stacked = true;
            above.stackNext = m;
            above = m;
        }
        return main;
    }

    public CodeBlock Repeat(int count, params CodeBlock[] body)
    {
        var f = Make<ForLogic>();
        f.Setup([LogicText.Write(count)]);
        return new CodeBlock(f, CodeBlock.Kind.Loop, body);
    }

    public CodeBlock While(LogicBlock condition, params CodeBlock[] body)
    {
        var w = Make<WhileLogic>();
        w.condition = condition;
        return new CodeBlock(w, CodeBlock.Kind.Loop, body);
    }

    public CodeBlock If(LogicBlock condition, CodeBlock[] yes, CodeBlock[] no)
    {
        var i = Make<IFLogic>();
        i.condition = condition;
        return new CodeBlock(i, CodeBlock.Kind.Branch, yes, no);
    }

    // ---- conditions ----

    /// <summary>A single condition: its logic on the block's object, the chosen leaf on a child object.</summary>
    public ConditionLogic Cond(ConditionType type, bool flag = true)
    {
        var c = Make<ConditionLogic>();
        LogicBlock leaf = type switch
        {
            ConditionType.SOUND => Make<SoundLogic>(c.transform),
            ConditionType.PRESS => Make<TouchLogic>(c.transform),
            ConditionType.RECORD => Make<RecordLogic>(c.transform),
            _ => throw new ArgumentException("no leaf for " + type),
        };
        leaf.Setup([LogicText.Write(flag)]);
        c.Setup([leaf, type.ToString()]);
        return c;
    }

    public ANDLogic And(LogicBlock a, LogicBlock b) => Combined(Make<ANDLogic>(), a, b);

    public ORLogic Or(LogicBlock a, LogicBlock b) => Combined(Make<ORLogic>(), a, b);

    // ---- the program ----

    /// <summary>
    /// The editor's block list of a chain: a Start block at index 0, then each block followed by its
    /// stack members. Containers' bodies are reached through their containers.
    /// </summary>
    public IRunBlock[] Program(params CodeBlock[] chain)
    {
        CodeBlock.Link(chain, null);
        var list = new List<IRunBlock> { new CodeBlock(Make<LogicBlock>()) };
        foreach (var b in chain)
        {
            list.Add(b);
            list.AddRange(b.members);
        }
        return list.ToArray();
    }

    /// <summary>
    /// The procedure editor's full block list of a chain, as the logic-file writer takes it: a Start
    /// block, then each block followed by its stack members and then by its bodies' blocks.
    /// </summary>
    public List<ILogicFileBlock> AllBlocks(params CodeBlock[] chain)
    {
        CodeBlock.Link(chain, null);
        var list = new List<ILogicFileBlock> { new CodeBlock(Make<LogicBlock>()) };
        void Add(IEnumerable<CodeBlock> body)
        {
            foreach (var b in body)
            {
                list.Add(b);
                list.AddRange(b.members);
                Add(b.body0);
                Add(b.body1);
            }
        }
        Add(chain);
        return list;
    }

    private static CodeBlock Timed<T>(T logic, float intensity, string time, Action<T> kind) where T : WheelLogic
    {
        kind(logic);
        logic.Setup(["speed", LogicText.Write(intensity)]);
        logic.Setup(["time", time]);
        return new CodeBlock(logic);
    }

    private static CodeBlock WithId(StreamLogic logic, int id)
    {
        logic.Setup([LogicText.Write(id)]);
        return new CodeBlock(logic);
    }

    private static T Combined<T>(T combined, LogicBlock a, LogicBlock b) where T : CombinedLogic
    {
        combined.Setup([a, b]);
        return combined;
    }
}

/// <summary>A block of a program built in code, linked for a run as the editor's blocks are.</summary>
public sealed class CodeBlock : IRunBlock, ILogicFileBlock
{
    public enum Kind { Plain, Loop, Branch }

    public readonly LogicBlock logic;
    public readonly Kind kind;
    public readonly CodeBlock[] body0;
    public readonly CodeBlock[] body1;
    internal readonly List<CodeBlock> members = new();
    internal bool stacked;

    /// <summary>The stack member hung right below this block.</summary>
    internal CodeBlock? stackNext;

    private CodeBlock? follower;
    private CodeBlock? container;

    public CodeBlock(LogicBlock logic, Kind kind = Kind.Plain, CodeBlock[]? body0 = null, CodeBlock[]? body1 = null)
    {
        this.logic = logic;
        this.kind = kind;
        this.body0 = body0 ?? [];
        this.body1 = body1 ?? [];
    }

    public bool IsStackedBelow => stacked;

    // ---- as the logic-file writer sees the block ----

    public LogicFileShape Shape => (kind, logic) switch
    {
        (Kind.Plain, CombinedLogic) => LogicFileShape.MultipleCondition,
        (Kind.Loop, ForLogic) => LogicFileShape.For,
        (Kind.Loop, WhileLogic { condition: CombinedLogic }) => LogicFileShape.WhileMultiple,
        (Kind.Loop, _) => LogicFileShape.While,
        (Kind.Branch, _) => LogicFileShape.If,
        _ => LogicFileShape.Plain,
    };

    public LogicBlock GetLogic() => logic;

    public LogicBlock? NextLogic => follower?.logic;

    public IReadOnlyList<LogicBlock> StackBelow => members.Select(m => m.logic).ToList();

    public LogicBlock? FirstInside(int body) => (body == 0 ? body0 : body1) is { Length: > 0 } b ? b[0].logic : null;

    /// <summary>Sets each block's follower in its body and the container of every body.</summary>
    internal static void Link(CodeBlock[] body, CodeBlock? container)
    {
        for (int i = 0; i < body.Length; i++)
        {
            body[i].container = container;
            body[i].follower = i + 1 < body.Length ? body[i + 1] : null;
            Link(body[i].body0, body[i]);
            Link(body[i].body1, body[i]);
        }
    }

    /// <summary>What runs after this block: its follower, or the continuation of the body it ends.</summary>
    private LogicBlock? After()
    {
        if (follower is not null) return follower.logic;
        if (container is null) return null;
        return container.kind == Kind.Loop ? container.logic : container.After();
    }

    public void AddLogicTo(ref LogicBlock? prev, List<LogicBlock> list)
    {
        switch (kind)
        {
            case Kind.Loop:
                SetInside(body0.Length > 0 ? body0[0].logic : null);
                Base(ref prev, list);
                AddBody(body0, list, logic);
                break;
            case Kind.Branch:
                var branch = (IFLogic)logic;
                branch.yes = body0.Length > 0 ? body0[0].logic : null;
                branch.no = body1.Length > 0 ? body1[0].logic : null;
                Base(ref prev, list);
                var after = After();
                AddBody(body0, list, after);
                AddBody(body1, list, after);
                break;
            default:
                Base(ref prev, list);
                break;
        }
    }

    private void SetInside(LogicBlock? first)
    {
        if (logic is ForLogic f) f.inside = first;
        else ((WhileLogic)logic).inside = first;
    }

    private static void AddBody(CodeBlock[] body, List<LogicBlock> list, LogicBlock? end)
    {
        if (body.Length == 0) return;
        LogicBlock? prev = null;
        foreach (var b in body) b.AddLogicTo(ref prev, list);
        body[^1].logic.nextBlock = end;
    }

    /// <summary>The base step: the logic after <paramref name="prev"/>, then its stack as a brother chain.</summary>
    private void Base(ref LogicBlock? prev, List<LogicBlock> list)
    {
        logic.InitializeCallback();
        logic.exitOnEnd = true;
        list.Add(logic);
        if (prev != null) prev.nextBlock = logic;
        if (kind == Kind.Plain)
        {
            var s = stackNext;
            if (s is null) logic.brotherBlock = null;
            else
            {
                if (s.logic is LedLogic) s.logic.Setup(["time", "0"]);
                logic.brotherBlock = s.logic;
                LogicBlock? fresh = null;
                s.AddLogicTo(ref fresh, list);
            }
        }
        prev = logic;
    }
}
