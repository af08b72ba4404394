namespace Game;

/// <summary>Which list a sound belongs to.</summary>
public enum SoundLists
{
    /// <summary>The robot's built-in sounds.</summary>
    SOUND = 0,
    /// <summary>The child's recordings.</summary>
    RECORD = 1,
}
