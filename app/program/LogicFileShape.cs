namespace Game;

/// <summary>What the procedure-logic writer writes for a block: which lines, and which ids it takes.</summary>
public enum LogicFileShape
{
    /// <summary>One line: an action, sound, pause, LED, single-condition or procedure-call block.</summary>
    Plain,

    /// <summary>A two-condition block in the chain: its combining logic's line, then its two conditions' lines.</summary>
    MultipleCondition,

    /// <summary>A repeat loop: one line.</summary>
    For,

    /// <summary>A one-condition loop: its line, then its condition's line.</summary>
    While,

    /// <summary>A two-condition loop: its line, then its combining logic's and its two conditions' lines.</summary>
    WhileMultiple,

    /// <summary>An if: its line, then its condition's line.</summary>
    If,
}
