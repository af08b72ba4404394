namespace Game;

/// <summary>
/// A block of the program as the run builder sees it: the editor's blocks implement it, and code
/// that builds runs without an editor does too.
/// </summary>
public interface IRunBlock
{
    /// <summary>A stack member below another block: its stack's first member adds it, so the build skips it.</summary>
    bool IsStackedBelow { get; }

    /// <summary>
    /// Adds the block's logic (and its stack's or bodies' logics) to <paramref name="list"/>, links it
    /// as <paramref name="prev"/>'s successor and makes it the new <paramref name="prev"/>.
    /// </summary>
    void AddLogicTo(ref LogicBlock? prev, List<LogicBlock> list);
}
