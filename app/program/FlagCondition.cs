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

    public override void Setup(object[] vars)
    {
        var v = Value(vars, 0);
        if (!LogicText.TryBool(v, out bool flag))
        {
            LogicText.Refused(this, "flag", v);
            return;
        }
        Flag = flag;
        DebugLog.Log("VALUE: " + LogicText.Write(flag));
    }

    public override object[] GetParamsForGraphicBlock() => [Flag];

    public override object[] GetParamsForSerialize() => [Flag];

    public override string StringToSerialize() => ToString() + "#" + LogicText.Write(Flag);

    protected override void ReadValues() => Setup([Field(2)!]);

    protected override void ResolveLinks() => ResolveNext(3);

    /// <summary>The condition block on the parent object, which shows the flag.</summary>
    protected ILogicEditorBlock? ParentBlock => transform.parent?.GetComponent<ILogicEditorBlock>();
}
