using Platform;
using TavoWalkie;

namespace Game;

/// <summary>
/// The persistent app controller: the game state, the shared sound catalogue, the voice-effect
/// names, the shared clock refreshed every frame, and every scene switch by name.
/// </summary>
public class GameManager : Behaviour
{
    public const string Template = "Prefabs/GameManager";
    private const string FirstAppRun = "FirstAppRun";

    /// <summary>The first controller created; later ones leave it in place.</summary>
    public static GameManager? instance;

    public static GAME_STATE activeGameState = GAME_STATE.MAIN_MENU;

    /// <summary>The catalogue of built-in sounds and recordings that blocks, logics and sound lists use.</summary>
    public static SoundCollector? soundCollector;

    /// <summary>The voice effects' display names as keyed text literals, in <see cref="FilterType"/> order.</summary>
    public static readonly string[] FilterNames =
    [
        "$_0028$VOCE ACUTA", "$_0029$VOCE BASSA", "$_0030$RALLENTATO", "$_0031$ACCELERATO", "$_0032$INVERTITO",
        "$_0033$DISTORSIONE 1", "$_0034$DISTORSIONE 2", "$_0035$DISTORSIONE 3", "$_0036$DISTORSIONE 4", "$_0037$DISTORSIONE 5",
    ];

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        instance = null;
        activeGameState = GAME_STATE.MAIN_MENU;
        soundCollector = null;
    }

    public static bool TutorialActive => activeGameState is GAME_STATE.TUTORIAL or GAME_STATE.EDIT_TUTORIAL;

    /// <summary>Makes the controller from its template when none lives (the screens that can open first call it).</summary>
    public static void EnsureCreated()
    {
        if (instance != null) return;
        var template = Resources.Load<SceneObject>(Template);
        if (template == null) DebugLog.Warning("GameManager: no template " + Template);
        else Instantiate(template);
    }

    protected override void OnCreate()
    {
        bool first = instance == null;
        if (first) instance = this;
        KeepAcrossLoads(instance!);
        soundCollector = new SoundCollector();
        soundCollector.Initialize();
        if (first) ClearWhatAKillLeft(soundCollector);
        if (!Settings.HasKey(FirstAppRun)) Settings.SetInt(FirstAppRun, 0);
    }

    /// <summary>
    /// At the app's start, before any screen reads them: a file standing where one of the app's folders
    /// belongs is moved aside, the temporary files and folders of writes that a kill cut short go (a whole
    /// program copy left between two renames is put in place), and the recording list is made to agree
    /// with the recording files.
    /// </summary>
    private static void ClearWhatAKillLeft(SoundCollector sounds)
    {
        SchemeSerializer.FreeFolderPlaces(MySamplesRecorder.RecordPath);
        SchemeSerializer.ClearLeftovers();
        AtomicFile.ClearLeftovers(MySamplesRecorder.RecordPath);
        sounds.ReconcileRecords(MySamplesRecorder.RecordPath);
    }

    protected override void OnStart()
    {
        if (Settings.GetInt(FirstAppRun) == 0) Settings.SetInt(FirstAppRun, 1);
    }

    protected override void OnFrame() => BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup = HostClock.Realtime;

    /// <summary>Switches to the scene of that name; callers set the game state first.</summary>
    public void LoadScene(string name)
    {
        DebugLog.Log("Loading scene: " + name.ToUpperInvariant());
        DebugLog.Log("Game state: " + activeGameState.ToString().ToUpperInvariant());
        Scenes.Load(name);
    }

    /// <summary>Switches scene through the live app controller; without one the switch is dropped with a log line.</summary>
    public static void SwitchScene(string name)
    {
        if (instance != null) instance.LoadScene(name);
        else DebugLog.Error("No app controller to load the scene " + name);
    }

    /// <summary>A popup-answer handler that does nothing.</summary>
    public void EmptyResponse(ResponsePopup rp) { }
}
