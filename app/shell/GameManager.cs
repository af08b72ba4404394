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

    static GameManager() => Runtime.Resetting += () =>
    {
        instance = null;
        soundCollector = null;
    };

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        KeepAcrossLoads(instance);
        soundCollector = new SoundCollector();
        soundCollector.Initialize();
    }
}
