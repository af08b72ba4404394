namespace Tutorial;

/// <summary>The authors' kind of an action step; the step's action word decides what it does.</summary>
public enum ActionType
{
    NONE = 0,
    CLICK = 1,
    HIGHLIGHT = 2,
    SPECIAL_CLICK = 3,
    INPUT = 4,
}
