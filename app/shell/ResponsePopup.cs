namespace Game;

/// <summary>A popup answer; <see cref="NONE"/> means that no answer was given.</summary>
public enum ResponsePopup
{
    NO = 0,
    YES = 1,
    OK = 2,
    SELECT_A = 3,
    SELECT_B = 4,
    NONE = 5,
}
