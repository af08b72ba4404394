using Game;
using Platform;

namespace Tutorial;

/// <summary>
/// The guided tutorial as the shell reaches it: whether one is running, and leaving it. The
/// tutorial's steps come with the tutorial mode.
/// </summary>
public static class BlockProgramTutorial
{
    private static bool ended;
    private static SceneObject? lastGhost;

    /// <summary>Set by a tutorial step that waits for a program run to end; the block-programming screen clears it at the run's end.</summary>
    public static bool waiting;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        ended = false;
        waiting = false;
        lastGhost = null;
    }

    /// <summary>A new ghost from the block editor replaces the stored one, whose block leaves the program.</summary>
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

    /// <summary>True while the game state is a tutorial state and the running tutorial has not ended.</summary>
    public static bool isActive => GameManager.TutorialActive && TutorialRuntime.instance != null && !ended;

    /// <summary>Leaves the guided tutorial: its step state resets and its persistent runtime goes.</summary>
    public static void DestroyTutorial()
    {
        DebugLog.Log("DestroyTutorial");
        ended = false;
        var runtime = TutorialRuntime.instance;
        if (runtime != null) HostObject.Destroy(runtime.gameObject);
    }
}
