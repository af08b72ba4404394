namespace Game;

/// <summary>The test of a single condition block.</summary>
public enum ConditionType
{
    NONE = 0,
    /// <summary>A clap heard by the robot.</summary>
    SOUND = 1,
    /// <summary>The robot's voice.</summary>
    RECORD = 2,
    /// <summary>The robot's button.</summary>
    PRESS = 3,
}
