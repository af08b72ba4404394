using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The runtime node of a block: the run manager steps through these once per frame. A logic hands
/// over by invoking <see cref="onValidEvaluation"/> with the logic that continues, reports a failed
/// test through <see cref="OnFailEvaluate"/>, or returns without either to be evaluated again in the
/// next frame. Its owner (the run manager, a procedure manager, or a loop, branch or combining logic)
/// binds the callbacks and reacts at once, inside the evaluation.
/// </summary>
public class LogicBlock : Behaviour
{
    public delegate void OnValidEvaluation(LogicBlock? next);

    public delegate void OnFailValidEvaluation();

    public LogicBlock? next;
    public LogicBlock? brother;
    public bool exitOnEnd = true;
    public int serializationId;
    public OnValidEvaluation? onValidEvaluation;
    public OnFailValidEvaluation? onFailValidEvaluation;
    public object[]? parameters;

    /// <summary>A value handed to this logic did not read since its last line was read (<see cref="LogicText.Refused"/>).</summary>
    public bool ValueRefused { get; internal set; }

    public int Id
    {
        get => serializationId;
        set => serializationId = value;
    }

    public LogicBlock? nextBlock
    {
        get => next;
        set
        {
            DebugLog.Log(value);
            next = value;
        }
    }

    public LogicBlock? brotherBlock
    {
        get => brother;
        set => brother = value;
    }

    public override string ToString() => GetType().FullName!;

    [NonSerialized] private string? endLine;

    /// <summary>"END " + the logic: the run managers' log line at the end of its step, made once.</summary>
    internal string EndLine => endLine ??= "END " + this;

    // The parameters last handed to the editor block: handed again while they hold the same values, so
    // a block that sets itself up again (a dragged block's ghost at each new place) makes nothing new.
    [NonSerialized] private object[]? shown;

    /// <summary>The editor's parameter array of one value; the last one again when it holds the same value.</summary>
    protected object[] Shown<T>(T a)
    {
        if (shown is [T x] && EqualityComparer<T>.Default.Equals(x, a)) return shown;
        return shown = [a!];
    }

    /// <summary>The editor's parameter array of two values; the last one again when it holds the same values.</summary>
    protected object[] Shown<T1, T2>(T1 a, T2 b)
    {
        if (shown is [T1 x, T2 y] && EqualityComparer<T1>.Default.Equals(x, a) && EqualityComparer<T2>.Default.Equals(y, b)) return shown;
        return shown = [a!, b!];
    }

    /// <summary>The editor block on this object, when there is one.</summary>
    protected ILogicEditorBlock? EditorBlock => GetComponent<ILogicEditorBlock>();

    /// <summary>Seconds of this frame.</summary>
    protected static float DeltaTime => HostClock.DeltaTime;

    /// <summary>Hands over to <paramref name="logic"/> through the owner's callback.</summary>
    protected void HandOver(LogicBlock? logic) => onValidEvaluation?.Invoke(logic);

    // ---- evaluation ----

    public virtual void PostEvaluate() { }

    public virtual void InitializeCallback() { }

    public virtual void Evaluate()
    {
        if (brother != null) brother.Evaluate();
    }

    /// <summary>
    /// One test that does not wait, for a branch that tests once per entry. Only the robot-voice
    /// condition answers differently from <see cref="Evaluate"/>: it tests whether the voice arrives now.
    /// </summary>
    public virtual void EvaluateNow() => Evaluate();

    /// <summary>False for a condition that has no test to run (a single condition without its leaf).</summary>
    public virtual bool HasTest => true;

    public virtual void OnFailEvaluate() => onFailValidEvaluation?.Invoke();

    public virtual void OnExitBlock()
    {
        if (brother != null) brother.OnExitBlock();
    }

    public virtual void StartSimulation()
    {
        if (brother != null) brother.StartSimulation();
    }

    public virtual void StopSimulation() => OnExitBlock();

    // ---- parameter exchange ----

    public virtual void Setup(object[] vars) { }

    public virtual void DeserializationSetup(object[] vars) { }

    public virtual object[]? GetParamsForGraphicBlock() => null;

    public virtual object[]? GetParamsForSerialize() => null;

    public virtual string StringToSerialize() => ToString();

    /// <summary>
    /// A value of the logic line written after its link fields, which lines of older files lack; none
    /// for most logics. The move and the turn carry their direction there.
    /// </summary>
    public virtual string? TrailingField() => null;

    /// <summary>
    /// Links <see cref="next"/> to the block's editor successor when it has one (else <see cref="next"/>
    /// keeps its value) and, when the block heads a stack, its members as a brother chain.
    /// </summary>
    public virtual void CreateLogicFromBlock(ILogicFileBlock block)
    {
        var successor = block.NextLogic;
        if (successor != null) next = successor;
        var above = this;
        foreach (var member in block.StackBelow)
        {
            above.brother = member;
            above = member;
        }
    }

    /// <summary>
    /// Adds the logics that this one calls into directly, inside its own evaluation, exit, start or
    /// stop: a cycle among these recurses without end, so a procedure logic file with one is refused.
    /// Every logic calls its stack member.
    /// </summary>
    public virtual void AddCalledLogics(List<LogicBlock> called)
    {
        if (brother != null) called.Add(brother);
    }

    public virtual bool IsEqualTo(LogicBlock lb) => lb is not null && lb.GetType() == GetType();

    public virtual void RandomSetup() { }

    public virtual void TrainingSetup() { }

    public virtual void DefaultSetup() { }

    /// <summary>
    /// Takes a logic line: the first element of <paramref name="p"/> holds the line's fields as texts,
    /// the second the reading manager. The id is field 0; the logic's own value fields follow
    /// (<see cref="ReadValues"/>), and the links are resolved at the end of the frame, once every logic
    /// of the file exists (<see cref="FinalizeSetup"/>). <see cref="ValueRefused"/> then tells whether
    /// a field of the line did not read.
    /// </summary>
    public virtual void ReadParameters(object[] p)
    {
        ValueRefused = false;
        var fields = p.Length > 0 && p[0] is IList<string> f ? f : [];
        parameters = new object[fields.Count + 1];
        for (int i = 0; i < fields.Count; i++) parameters[i] = fields[i];
        parameters[^1] = p.Length > 1 ? p[1] : null!;
        if (LogicText.TryInt(Field(0), out int id)) serializationId = id;
        else LogicText.Refused(this, "id", Field(0));
        DebugLog.Log(GetType().Name + " ID: " + LogicText.Write(serializationId));
        ReadValues();
        StartRoutine(FinalizeSetup());
    }

    /// <summary>Applies the value fields of this logic's line.</summary>
    protected virtual void ReadValues() { }

    /// <summary>Resolves the link fields of this logic's line.</summary>
    protected virtual void ResolveLinks() { }

    private IEnumerator FinalizeSetup()
    {
        yield return WaitEndOfFrame.Instance;
        ResolveLinks();
    }

    /// <summary>Field <paramref name="i"/> of the line read last; none when the line is shorter.</summary>
    protected string? Field(int i) =>
        parameters is not null && i < parameters.Length - 1 ? parameters[i] as string : null;

    /// <summary>The logic named by link field <paramref name="i"/>; none for "-1" or an unknown id.</summary>
    protected LogicBlock? Link(int i)
    {
        if (parameters is null || parameters[^1] is not ILogicLineReader reader) return null;
        if (!LogicText.TryInt(Field(i), out int id))
        {
            LogicText.Refused(this, "link", Field(i));
            return null;
        }
        return reader.GetLogicBlockById(id);
    }

    protected void ResolveNext(int field)
    {
        next = Link(field);
        if (next != null) DebugLog.Log(GetType().Name + " NEXT ID: " + LogicText.Write(next.Id));
    }

    protected void ResolveBrother(int field)
    {
        brother = Link(field);
        if (brother == null) return;
        DebugLog.Log(GetType().Name + " BROTHER ID: " + LogicText.Write(brother.Id));
        brother.exitOnEnd = false;
    }

    /// <summary>The value at <paramref name="i"/>, none when <paramref name="vars"/> is shorter.</summary>
    protected static object? Value(object[]? vars, int i) => vars is not null && i < vars.Length ? vars[i] : null;

    // ---- editor side ----

    public void SwitchOnBlock(bool on)
    {
        var block = EditorBlock;
        if (block is null) return;
        if (on) block.Activate();
        else block.Deactivate();
    }

    public bool IsActive() => false;

    public bool IsSelected() => false;

    public bool IsRunning() => false;

    public List<LogicBlock> LogicBlockInChildren()
    {
        var found = new List<LogicBlock>();
        foreach (var child in gameObject.Children)
        {
            var l = child.GetComponent<LogicBlock>();
            if (l != null) found.Add(l);
        }
        return found;
    }
}
