namespace Game;

/// <summary>The palette's tabs; <see cref="CYAN"/> is the procedure tab.</summary>
public enum TAB_ID
{
    GREEN = 0,
    PINK = 1,
    YELLOW = 2,
    BLUE = 3,
    CYAN = 4,
    NONE = 5,
}
