using System.Collections;
using BLE;
using KVT;
using Platform;
using Tutorial;

namespace Game;

/// <summary>
/// The shell of every screen: the robot-connection status icon, the back key as the back action of
/// the current mode, the gate of the connection popup with the connection wait, and the UI sound cues.
/// </summary>
public sealed class GUI_GeneralPurpose : Behaviour
{
    /// <summary>A wait that hears neither a connection nor a disconnection ends as a failure after this many seconds.</summary>
    public const float CONNECTION_WAIT_LIMIT = 20f;

    /// <summary>The overlay shows at least this long, and its outcome this long.</summary>
    public const float WAIT_SECONDS = 2f;

    public static GUI_GeneralPurpose? instance;

    /// <summary>True while the exit question is queued or showing.</summary>
    public bool exitPopupActive;

    public SceneObject? ble_on;
    public SceneObject? ble_off;

    /// <summary>The connection gate: true while the connection popup may be opened.</summary>
    public bool ble_popup_active;

    public GUI_WaitConnection? waitForConnection;

    /// <summary>Set by the connection popup whenever the device manager reports a disconnection.</summary>
    public bool connectionFailed;

    private Routine? waiting;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    public static GUI_GeneralPurpose? singleton() => instance;

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        else if (instance != this) Destroy(gameObject);
    }

    protected override void OnStart()
    {
        ble_popup_active = true;
        BLEActive(false);
    }

    protected override void OnFrame()
    {
        BLEActive(RobotControllerBLE.isConnectionReady());
        if (InputState.KeyWentDown(Key.Back) && ble_popup_active && !SystemPopup.isOpen)
        {
            DebugLog.Log("ANDROID BACK");
            GoBack();
        }
    }

    // ---- back navigation ----

    /// <summary>The back action of the current game state.</summary>
    public void GoBack()
    {
        switch (GameManager.activeGameState)
        {
            case GAME_STATE.MAIN_MENU:
                if (exitPopupActive) return;
                exitPopupActive = true;
                SystemPopup.OpenQuestionPopUp("$_0044$Uscita", "$_0045$Sei sicuro di voler chiudere la app?", QuitApp);
                break;
            case GAME_STATE.PROGRAM:
                _ = SystemPopup.instance;
                SystemPopup.ShowButtonForTutorial(false);
                BackFromProgram();
                break;
            case GAME_STATE.TRAINING:
                GUI_Training.BackToLevelSelection();
                break;
            case GAME_STATE.REAL_TIME:
                ToMainMenu();
                var live = GUI_RealTime.singleton();
                if (live != null) live.StopRobot();
                break;
            case GAME_STATE.VOICE_MOD:
                var voice = GUI_VoiceModulator.instance;
                if (voice != null)
                {
                    voice.StopPlay(false);
                    voice.StopRecord(false);
                }
                ToMainMenu();
                break;
            case GAME_STATE.TUTORIAL:
                BlockProgramTutorial.DestroyTutorial();
                BackFromProgram();
                break;
            case GAME_STATE.EDIT_TUTORIAL:
                // Before a step asks for the way back the procedure is not done: the back key waits as the back button does.
                if (BlockProgramTutorial.BackHeld)
                {
                    DebugLog.Log("Back held: no tutorial step has asked for the way back yet");
                    return;
                }
                GUI_BlockProgram.BackToProg();
                break;
            case GAME_STATE.EDIT:
                GUI_BlockProgram.BackToProg();
                break;
            default:
                ToMainMenu();
                break;
        }
    }

    private static void ToMainMenu()
    {
        GameManager.activeGameState = GAME_STATE.MAIN_MENU;
        GameManager.SwitchScene("MainMenu");
    }

    /// <summary>The exit question's answer: YES quits the app, anything else lets the back key ask again.</summary>
    public void QuitApp(ResponsePopup rp)
    {
        if (rp == ResponsePopup.YES) DeviceInfo.Quit();
        else exitPopupActive = false;
    }

    /// <summary>Leaves the block editor for the main menu.</summary>
    public void BackFromProgram()
    {
        BLEWalkieTalkiePlayer.playRealtime = false;
        RobotControllerBLE.EnableDebugListen(false);
        RobotControllerBLE.EnableAudioRecognition(false);
        GUI_BlockProgram.StopProgram();
        if (!BlockProgramTutorial.isActive)
        {
            BlockProgramTutorial.DestroyTutorial();
            SchemeSerializer.SaveCurrentState();
        }
        ToMainMenu();
    }

    // ---- help ----

    /// <summary>Queues the FAQ pages, unless a program is running.</summary>
    public void ShowFaq()
    {
        if (!LogicBlockManager.isPlaying) SystemPopup.OpenFaqPopUp();
    }

    public void ShowHelp() { }

    // ---- robot connection ----

    public void BLEActive(bool active)
    {
        if (ble_on != null) ble_on.SetActive(active);
        if (ble_off != null) ble_off.SetActive(!active);
    }

    /// <summary>Opens the connection popup while the gate is open, and closes the gate.</summary>
    public void ToggleBLEConnection()
    {
        if (!ble_popup_active) return;
        ble_popup_active = false;
        SystemPopup.OpenBle();
    }

    /// <summary>Shows the wait overlay until the chosen robot connects or fails.</summary>
    public void WaitForConnection()
    {
        if (waitForConnection != null)
        {
            waitForConnection.gameObject.SetActive(true);
            waitForConnection.SetWaiting();
        }
        StopRoutine(waiting);
        waiting = StartRoutine(WaitConnection(BlePopup._ble_device_selected?.address));
    }

    private IEnumerator WaitConnection(string? address)
    {
        float elapsed = 0f;
        connectionFailed = false;
        while (!(ble_popup_active && elapsed >= WAIT_SECONDS) && !connectionFailed)
        {
            if (elapsed >= CONNECTION_WAIT_LIMIT)
            {
                // Cancel the attempt, so that a late connection cannot follow the failure text.
                DebugLog.Warning("Connection wait: no answer from the robot in " + CONNECTION_WAIT_LIMIT + " s");
                if (!string.IsNullOrEmpty(address)) ManagerDeviceBLE.singleton().disconnect(address, false, false);
                connectionFailed = true;
                break;
            }
            elapsed += HostClock.DeltaTime;
            yield return WaitEndOfFrame.Instance;
        }
        bool failed = connectionFailed;
        if (failed)
        {
            ble_popup_active = true;
            if (waitForConnection != null) waitForConnection.SetConnectionFailed();
        }
        else
        {
            if (waitForConnection != null) waitForConnection.SetConnectionComplete();
            PlaySoundBLE(true);
        }
        yield return new WaitSeconds(WAIT_SECONDS);
        if (waitForConnection != null) waitForConnection.gameObject.SetActive(false);
        if (failed) yield break;
        var state = GameManager.activeGameState;
        if (state != GAME_STATE.REAL_TIME) RobotControllerBLE.SetLeds(0, 0);
        if (state is GAME_STATE.PROGRAM or GAME_STATE.TUTORIAL or GAME_STATE.EDIT) RobotControllerBLE.EnableAudioRecognition(true);
    }

    // ---- sound cues ----

    public void PlayClick() => Play("click");

    public void PlayBlockPositioned() => Play("blocco_piazzato");

    public void PlaySoundBLE(bool connecting) => Play(connecting ? "Connessione" : "Disconnessione");

    public void PlayCamera(bool start) => Play(start ? "camera_start" : "camera_stop");

    public void PlayPhoto() => Play("click_photo");

    public void PlayRobot() => Play("movimento_robot");

    public void PlayRightAnswer(bool isRight) => Play(isRight ? "Risposta_esatta" : "Risposta_errata");

    public void PlayLevelComplete() => Play("Livello_superato");

    private static void Play(string key) => Sounds.PlayClip(key, false);
}
