using Platform;

namespace Game;

/// <summary>The guided tutorial's state that the block editor reads and the ghost it hands over.</summary>
public static class BlockProgramTutorial
{
    private static SceneObject? lastGhost;

    static BlockProgramTutorial() => Runtime.Resetting += () => lastGhost = null;

    /// <summary>True in a tutorial mode while a tutorial runs.</summary>
    public static bool isActive => GameManager.TutorialActive && TutorialRuntime.instance != null;

    /// <summary>A new ghost replaces the stored one, whose block leaves the program.</summary>
    public static SceneObject? LastGhost
    {
        set
        {
            if (lastGhost != null && lastGhost != value)
            {
                var b = lastGhost.GetComponent<Block>();
                if (b != null) BlockManager.Delete(b);
                HostObject.Destroy(lastGhost);
            }
            lastGhost = value;
        }
    }
}
