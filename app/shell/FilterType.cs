namespace Game;

/// <summary>The voice effects in the order of <see cref="GameManager.FilterNames"/> (the effect ids less one).</summary>
public enum FilterType
{
    Pitch_Increase = 0,
    Pitch_Decrease = 1,
    Speed_Down = 2,
    Speed_Up = 3,
    Invert = 4,
    Unnamed1 = 5,
    Unnamed2 = 6,
    Unnamed3 = 7,
    Unnamed4 = 8,
    Unnamed5 = 9,
}
