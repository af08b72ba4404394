namespace Game;

/// <summary>The kind of a parameter value that an editor block hands to its logic block's <c>Setup</c>.</summary>
public enum ParamType
{
    SPEED = 0,
    TIME = 1,
    ACTIVE = 2,
    AUDIO = 3,
    CONDITION = 4,
    LED = 5,
}
