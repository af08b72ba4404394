namespace Game;

/// <summary>
/// A block of the procedure editor as the procedure-logic writer sees it: its logics and the links of
/// the editor graph. The block editor's blocks implement it; code that writes procedures without an
/// editor does too.
/// </summary>
public interface ILogicFileBlock
{
    LogicFileShape Shape { get; }

    /// <summary>The first logic component of the block's object; none for a block without one, which the writer refuses.</summary>
    LogicBlock? GetLogic();

    /// <summary>A two-condition loop's combining logic (the AND or OR logic its loop tests); none for the other shapes.</summary>
    LogicBlock? CombiningLogic => Shape == LogicFileShape.WhileMultiple && GetLogic() is WhileLogic w ? w.condition : null;

    /// <summary>
    /// The leaf logics of the block's conditions, in order (none for a condition without a chosen test);
    /// empty for shapes without conditions. They are read from the logics the run tests, so they are
    /// the condition blocks' active logics.
    /// </summary>
    IReadOnlyList<LogicBlock?> ConditionLogics => Shape switch
    {
        LogicFileShape.MultipleCondition => Leaves(GetLogic()),
        LogicFileShape.WhileMultiple => Leaves(CombiningLogic),
        LogicFileShape.While => [Leaf((GetLogic() as WhileLogic)?.condition)],
        LogicFileShape.If => [Leaf((GetLogic() as IFLogic)?.condition)],
        _ => [],
    };

    /// <summary>The logic of the block's successor in the editor; none when it has none.</summary>
    LogicBlock? NextLogic { get; }

    /// <summary>The logics of the stack members below the block, in order, when it heads a stack; empty otherwise.</summary>
    IReadOnlyList<LogicBlock> StackBelow { get; }

    /// <summary>The logic of the first block of body <paramref name="body"/>; none for an empty body.</summary>
    LogicBlock? FirstInside(int body);

    private static LogicBlock?[] Leaves(LogicBlock? combined) =>
        combined is CombinedLogic c ? [Leaf(c.conditions[0]), Leaf(c.conditions[1])] : [null, null];

    private static LogicBlock? Leaf(LogicBlock? c) => c is ConditionLogic single ? single.condition : c;
}
