using Platform;

namespace Game;

/// <summary>
/// A condition leaf with one flag (the clap, button and robot-voice tests): it hands over <c>next</c>
/// when its test holds and reports failure when it does not.
/// </summary>
public abstract class FlagCondition : LogicBlock
{
    /// <summary>The leaf's flag; its field name differs from leaf to leaf.</summary>
    protected abstract bool Flag { get; set; }

    protected void Report(bool holds)
    {
        if (holds) HandOver(next);
        else OnFailEvaluate();
    }

    /// <summary>The condition block's answer that shows the flag; none for a leaf the block offers no choice for.</summary>
    protected virtual string? FlagAnswer => null;

    public override void Setup(object[] vars)
    {
        if (ReadFlag(vars)) DebugLog.Log("VALUE: " + LogicText.Write(Flag));
    }

    /// <summary>A project file's flag, then the condition block on the parent object shows it.</summary>
    public override void DeserializationSetup(object[] vars)
    {
        ReadFlag(vars);
        if (FlagAnswer is { } answer) ParentBlock?.TooltipResponse(answer);
    }

    /// <summary>The flag from the first value ("True" or "False"); false, logged, when it does not read.</summary>
    private bool ReadFlag(object[]? vars)
    {
        var v = Value(vars, 0);
        if (!LogicText.TryBool(v, out bool flag))
        {
            LogicText.Refused(this, "flag", v);
            return false;
        }
        Flag = flag;
        return true;
    }

    public override object[] GetParamsForGraphicBlock() => Shown(Flag);

    public override object[] GetParamsForSerialize() => [Flag];

    public override string StringToSerialize() => ToString() + "#" + LogicText.Write(Flag);

    protected override void ReadValues() => Setup([Field(2)!]);

    protected override void ResolveLinks() => ResolveNext(3);

    private ILogicEditorBlock? ParentBlock => transform.parent?.GetComponent<ILogicEditorBlock>();
}
