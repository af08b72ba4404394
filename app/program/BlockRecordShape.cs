namespace Game;

/// <summary>
/// What a block template's record must hold: the kinds of its parameter values in order, and whether
/// the block is a container whose record carries two body sizes. The editor registers one per template
/// name in <see cref="SchemeSerializer.blockTemplates"/>; a record of any other name is refused.
/// </summary>
public sealed class BlockRecordShape(bool container, params BlockRecordShape.Param[] parameters)
{
    public enum Param { Float, Int, Bool, LedMode, ConditionType }

    public bool Container { get; } = container;
    public Param[] Parameters { get; } = parameters;

    /// <summary>Move and turn: intensity, time.</summary>
    public static readonly BlockRecordShape Move = new(false, Param.Float, Param.Float);
    public static readonly BlockRecordShape Pause = new(false, Param.Float);
    /// <summary>LED: mode, time.</summary>
    public static readonly BlockRecordShape Led = new(false, Param.LedMode, Param.Float);
    /// <summary>Built-in sound and recording: sound id.</summary>
    public static readonly BlockRecordShape Sound = new(false, Param.Int);
    /// <summary>Repeat: count.</summary>
    public static readonly BlockRecordShape For = new(true, Param.Int);
    /// <summary>If, and the one-condition while: condition type, flag.</summary>
    public static readonly BlockRecordShape OneConditionContainer = new(true, Param.ConditionType, Param.Bool);
    /// <summary>The two-condition while.</summary>
    public static readonly BlockRecordShape TwoConditionContainer = new(true, Param.ConditionType, Param.Bool, Param.ConditionType, Param.Bool);
    /// <summary>The two-condition block (and, or) in the chain.</summary>
    public static readonly BlockRecordShape TwoConditions = new(false, Param.ConditionType, Param.Bool, Param.ConditionType, Param.Bool);
    /// <summary>A condition block standing alone in the chain.</summary>
    public static readonly BlockRecordShape Condition = new(false, Param.ConditionType, Param.Bool);
    /// <summary>A procedure call: no parameters.</summary>
    public static readonly BlockRecordShape Procedure = new(false);
}
