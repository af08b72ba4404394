namespace Game;

/// <summary>The mark of a training slot.</summary>
public enum SlotState
{
    EMPTY = 0,
    RIGHT = 1,
    WRONG = 2,
}
