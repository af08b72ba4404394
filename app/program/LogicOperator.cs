namespace Game;

/// <summary>How the two-condition block combines its conditions.</summary>
public enum LogicOperator
{
    AND = 0,
    OR = 1,
}
