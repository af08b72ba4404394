using Platform;

namespace Game;

/// <summary>One level of the training map: the blocks its sequences may use, their length, and whether it unlocks a voice effect.</summary>
[Serializable]
public sealed class Level
{
    /// <summary>Block templates by their block names ("Led", "Sound" and "Pause" have their own palette rules).</summary>
    public List<SceneObject> blockPool = new();
    public int numSlots;
    public bool unlockSound;
}
