using Platform;

namespace Game;

/// <summary>
/// The persistent app controller: the first one created becomes <see cref="instance"/> and survives
/// scene loads; every one that is created builds and initialises a new shared sound catalogue.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance;

    /// <summary>The shared catalogue of built-in sounds and of the child's recordings.</summary>
    public static SoundCollector? soundCollector;

    /// <summary>The current mode.</summary>
    public static GAME_STATE activeGameState = GAME_STATE.MAIN_MENU;

    /// <summary>True in the two guided-tutorial modes.</summary>
    public static bool TutorialActive => activeGameState is GAME_STATE.TUTORIAL or GAME_STATE.EDIT_TUTORIAL;

    static GameManager() => Runtime.Resetting += () =>
    {
        instance = null;
        soundCollector = null;
        activeGameState = GAME_STATE.MAIN_MENU;
    };

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        KeepAcrossLoads(instance);
        soundCollector = new SoundCollector();
        soundCollector.Initialize();
    }
}
