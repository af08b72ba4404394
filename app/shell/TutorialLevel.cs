namespace Game;

/// <summary>The guided tutorials.</summary>
public enum TutorialLevel
{
    MOVEMENT = 0,
    SOUND = 1,
    CONDITION = 2,
    FOR_LOOP = 3,
    WHILE_LOOP = 4,
    IF_ELSE = 5,
    PROCEDURE = 6,
}
