using System.Collections;
using System.Numerics;
using Platform;
using TavoWalkie;

namespace Game;

/// <summary>
/// The live-driving screen: the drive pad and tilt drive through one send gate, the robot's LEDs
/// (on, blinking together, alternating, off), hold-to-talk through the robot's speaker, listening to
/// what the robot's microphone sends, the robot's built-in sounds, the camera view with photo and
/// video, and stopping all of it when the child leaves.
/// </summary>
public class GUI_RealTime : Behaviour
{
    /// <summary>The length of one blink phase.</summary>
    public const float BlinkPhase = 0.5f;

    /// <summary>Tilt within this much of neutral (in g, on the drive axes) drives nothing.</summary>
    public const float DeadZone = 0.35f;

    /// <summary>The tilt pointer moves this fraction of the indicator's size per g.</summary>
    public const float PointerReach = 0.75f * 0.5f;

    /// <summary>Seconds a video lasts at most.</summary>
    public const float VideoSeconds = 10f;

    private static readonly Vector4 Green = new(0, 1, 0, 1);

    private static GUI_RealTime? I;

    public Button? cameraButton;
    public Button? videoButton;
    public Button? photoButton;
    public Button? accelButton;
    public Button? micButton;
    public ImageView? soundIcon;
    public ImageView? micBlur;
    public SceneObject? starCommands;
    public SceneObject? accelerometerCommands;
    public RectTransform? accelerometerBkg;
    public RectTransform? accelerometerPointer;
    public ImageView? accelerometerPointerImage;
    public TextureView? camImage;
    public SceneObject? bkgPanel;
    public SceneObject? icoRec;
    public SceneObject? timeRec;
    public Button? ledOnButton;
    public Button? ledFlash1Button;
    public Button? ledFlash2Button;
    public TakeCameraScreenshot? screenshot;
    public Capture? videoCapture;
    public MySamplesRecorder? recorder;
    public GUI_SoundList? guiSoundList;

    public Vector2 _actual_state_move;
    public bool updateMove;
    public float time;
    public bool accelActive;
    public int ledMode = -1;
    public bool recordingAudio;
    public bool playingFX;
    public bool streaming;
    public bool cameraActive;
    public bool recordingVideo;

    private Routine? blinking;
    private Routine? handOver;
    private Routine? starting;
    public Routine? co_video;

    /// <summary>The pad directions held now; the drive vector is their clamped sum.</summary>
    private readonly List<Vector2> held = new(8);

    /// <summary>The number of the robot's last voice message already played.</summary>
    private int voiceTaken;

    [ResetWithRuntime]
    private static void ResetStatics() => I = null;

    public static GUI_RealTime? singleton() => I;

    protected override void OnStart()
    {
        I = this;
        if (soundIcon != null) soundIcon.color = new Vector4(1, 1, 1, 0.5f);
        if (accelButton != null) accelButton.interactable = true;
        if (accelerometerPointer != null) accelerometerPointerImage = accelerometerPointer.gameObject.GetComponent<ImageView>();
        recorder = SceneObject.FindFirst<MySamplesRecorder>();
        guiSoundList = SceneObject.FindFirst<GUI_SoundList>();
        playingFX = false;
        recordingVideo = false;
        voiceTaken = BLEWalkieTalkiePlayer.LastMessage;
    }

    /// <summary>
    /// Shown again after the photo hid the screen: its routines ended with it, so the blinking and a
    /// waiting hand-over of the child's voice start again.
    /// </summary>
    protected override void OnEnabled()
    {
        if (ledMode is 1 or 2 && (blinking is null || blinking.IsDone)) blinking = StartRoutine(Blink(together: ledMode == 1));
        if (recordingAudio && handOver is not null && handOver.IsDone && recorder != null) handOver = StartRoutine(SendAudio(recorder!));
    }

    protected override void OnFrame()
    {
        Listen(RobotControllerBLE.isRecievingStream);
        if (accelActive) SampleTilt();
        if (playingFX)
        {
            var robot = RobotControllerBLE.singleton();
            if (robot == null || !robot!.isPlayingSound())
            {
                playingFX = false;
                if (micButton != null) micButton!.interactable = true;
            }
        }
    }

    protected override void OnLateFrame() => DrivePad.Gate(_actual_state_move, ref updateMove, ref time);

    private static void OpenConnectionPopup()
    {
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.ToggleBLEConnection();
    }

    // ---- pad ----

    /// <summary>A pad button's press: its direction, "x,y", is held and joins the drive vector.</summary>
    public void Move(string direction)
    {
        if (!RobotControllerBLE.isConnected())
        {
            OpenConnectionPopup();
            return;
        }
        if (!DrivePad.TryParse(direction, "GUI_RealTime", out var step)) return;
        if (!held.Contains(step)) held.Add(step);
        Drive();
    }

    /// <summary>
    /// A pad button's release: its direction leaves the drive vector, so the robot drives by the
    /// buttons still held and stops when none is.
    /// </summary>
    public void EndMove(string direction)
    {
        if (!DrivePad.TryParse(direction, "GUI_RealTime", out var step) || !held.Remove(step)) return;
        Drive();
    }

    private void Drive()
    {
        var sum = Vector2.Zero;
        foreach (var d in held) sum += d;
        _actual_state_move = DrivePad.Clamp(sum);
        updateMove = true;
    }

    private void StopNow()
    {
        held.Clear();
        _actual_state_move = Vector2.Zero;
        updateMove = false;
        RobotControllerBLE.MoveAction(STATE_MOVE.STOP);
    }

    // ---- tilt ----

    public void ToggleAccel(Button b)
    {
        DebugLog.Log("----> ToggleAccel 1 ");
        if (!RobotControllerBLE.isConnected())
        {
            OpenConnectionPopup();
            return;
        }
        if (guiSoundList != null && guiSoundList!.PanelOpen) guiSoundList.ShowSoundList();
        accelActive = !accelActive;
        DebugLog.Log("----> ToggleAccel 2 ");
        if (b != null && b.transform.childCount >= 2)
        {
            b.transform.GetChild(0).gameObject.SetActive(accelActive);
            b.transform.GetChild(1).gameObject.SetActive(!accelActive);
        }
        if (starCommands != null) starCommands!.SetActive(!accelActive);
        if (accelerometerCommands != null) accelerometerCommands!.SetActive(accelActive);
        StopNow();
    }

    private void SampleTilt()
    {
        var a = InputState.Acceleration;
        var raw = new Vector2(a.X, -2f * a.Z - 1f);
        _actual_state_move = new Vector2(Axis(raw.X), Axis(raw.Y));
        updateMove = true;
        if (accelerometerPointer != null && accelerometerBkg != null)
        {
            var size = accelerometerBkg!.rect.size;
            var at = Vector2.Clamp(raw, -Vector2.One, Vector2.One) * size * PointerReach;
            if (accelerometerPointer!.anchoredPosition != at) accelerometerPointer.anchoredPosition = at;
        }
        if (accelerometerPointerImage != null)
            accelerometerPointerImage!.color = _actual_state_move != Vector2.Zero ? Green : Vector4.One;
    }

    private static float Axis(float raw) => MathF.Abs(raw) > DeadZone ? MathF.Sign(raw) : 0f;

    // ---- LEDs ----

    /// <summary>0 steady, 1 blinking together, 2 alternating; a negative mode or the mode already on switches the LEDs off.</summary>
    public void LedToggle(int mode)
    {
        if (!RobotControllerBLE.isConnected())
        {
            OpenConnectionPopup();
            return;
        }
        if (mode < 0 || mode == ledMode)
        {
            LedOff();
            ledMode = -1;
            return;
        }
        if (mode == 2) LedFlash();
        else if (mode == 1) LedSynch();
        else LedOn();
        ledMode = mode;
    }

    public void LedOff()
    {
        StopBlinking();
        RobotControllerBLE.SetLeds(0, 0);
        ResetLedBtnsStatus();
    }

    public void LedOn()
    {
        StopBlinking();
        RobotControllerBLE.SetLeds(1, 1);
        ResetLedBtnsStatus();
        LedBtnActive(ledOnButton, true);
    }

    public void LedSynch()
    {
        StopBlinking();
        ResetLedBtnsStatus();
        LedBtnActive(ledFlash1Button, true);
        blinking = StartRoutine(Blink(together: true));
    }

    public void LedFlash()
    {
        StopBlinking();
        ResetLedBtnsStatus();
        LedBtnActive(ledFlash2Button, true);
        blinking = StartRoutine(Blink(together: false));
    }

    private void StopBlinking()
    {
        StopRoutine(blinking);
        blinking = null;
    }

    /// <summary>Blink phases of 0.5 s; a phase waits while the robot's touch button is held.</summary>
    private static IEnumerator Blink(bool together)
    {
        for (bool on = true; ; on = !on)
        {
            while (RobotControllerBLE.CheckTouch()) yield return WaitEndOfFrame.Instance;
            RobotControllerBLE.SetLeds(on ? 1 : 0, on == together ? 1 : 0);
            yield return new WaitSeconds(BlinkPhase);
        }
    }

    public void LedBtnActive(Button? button, bool active)
    {
        ShowChild(button, "On", active);
        ShowChild(button, "Off", !active);
    }

    public void LedBtnInteractable(Button? button, bool interact) => ShowChild(button, "Off", interact);

    public void ResetLedBtnsStatus()
    {
        LedBtnActive(ledOnButton, false);
        LedBtnActive(ledFlash1Button, false);
        LedBtnActive(ledFlash2Button, false);
    }

    private static void ShowChild(Button? button, string name, bool shown)
    {
        if (button == null) return;
        var t = button!.transform.Find(name);
        if (t != null) t.gameObject.SetActive(shown);
    }

    // ---- hold-to-talk and listening ----

    public void StartRecordAudio()
    {
        if (!RobotControllerBLE.isConnected())
        {
            OpenConnectionPopup();
            return;
        }
        if (playingFX || recorder == null) return;
        recorder!.OnRec();
        if (micBlur != null) micBlur!.gameObject.SetActive(true);
        recordingAudio = true;
    }

    public void StopRecordAudio()
    {
        if (playingFX) return;
        Mic.OnGUIStopRec();
        if (recorder != null)
        {
            recorder!.StopRecording();
            handOver = StartRoutine(SendAudio(recorder));
        }
        if (micBlur != null) micBlur!.gameObject.SetActive(false);
    }

    /// <summary>
    /// Hands the take to the robot once the recorder has stopped and the robot has finished the take
    /// before (the robot link ignores a stream while another plays, so the child's words would be
    /// lost), trying again each frame until it streams.
    /// </summary>
    private IEnumerator SendAudio(MySamplesRecorder rec)
    {
        yield return WaitEndOfFrame.Instance;
        while (rec.recorder != null && rec.recorder!.is_recording) yield return WaitEndOfFrame.Instance;
        while (true)
        {
            var robot = RobotControllerBLE.singleton();
            bool robotBusy = robot != null && robot!.isPlayingSound();
            if ((!robotBusy && rec.SendAudioToRobot()) || (rec.recorder != null && rec.recorder!.is_recording))
            {
                recordingAudio = false;
                yield break;
            }
            yield return WaitEndOfFrame.Instance;
        }
    }

    private void Listen(bool receiving)
    {
        bool listen = receiving || (recorder != null && recorder!.player != null && recorder.player!.is_playing);
        RobotControllerBLE.EnableDebugListen(listen);
        if (soundIcon != null)
        {
            var c = new Vector4(1, 1, 1, listen ? 1f : 0.5f);
            if (soundIcon!.color != c) soundIcon.color = c;
        }
        // The player tells when the robot has finished a message, and which samples it holds.
        if (BLEWalkieTalkiePlayer.TakeMessage(ref voiceTaken, out var voice) && recorder != null && voice.Length > 0)
        {
            recorder!.LoadSamplesFromRobot(voice);
            recorder.OnPlay();
        }
        streaming = receiving;
    }

    // ---- robot sounds ----

    public void PlaySfx(string name)
    {
        playingFX = true;
        if (micButton != null) micButton!.interactable = false;
        RobotControllerBLE.PlaySound(name);
    }

    public void EnableMicButton(bool value)
    {
        if (micButton == null) return;
        micButton!.enabled = value;
        var trigger = micButton.GetComponent<PointerTrigger>();
        if (trigger != null) trigger.enabled = value;
    }

    public void ShowListSound(bool active)
    {
        var screen = I;
        if (screen == null) return;
        if (screen!.soundIcon != null) screen.soundIcon!.gameObject.SetActive(!active);
        if (screen.micButton != null) screen.micButton!.gameObject.SetActive(!active);
    }

    // ---- leaving ----

    /// <summary>
    /// Stops the robot at once and, with a robot, the screen's routines and the LEDs; a video being
    /// recorded is finished (and registered later, without a popup); the camera is released.
    /// </summary>
    public void StopRobot()
    {
        StopNow();
        if (RobotControllerBLE.isConnected() && I != null)
        {
            I!.StopAllRoutines();
            I.blinking = null;
            I.recordingAudio = false;
            I.LedToggle(I.ledMode);
            I.ledMode = -1;
        }
        bool capturing = videoCapture != null && videoCapture!.isRunning;
        if (recordingVideo || capturing)
        {
            // Also a start still waiting for the end of this frame: it would open a file that nothing closes.
            StopRoutine(starting);
            StopRoutine(co_video);
            GUI_countdown.StopCD();
            if (capturing) videoCapture!.StopCapturing();
            recordingVideo = false;
        }
        var camera = SceneObject.FindFirst<DeviceCameraController>();
        if (camera != null) camera!.PreDestroyCamera();
    }

    // ---- camera view, photo, video ----

    public void ToggleCameraView()
    {
        cameraActive = !cameraActive;
        if (camImage != null) camImage!.gameObject.SetActive(cameraActive);
        if (videoButton != null) videoButton!.interactable = cameraActive;
        if (photoButton != null) photoButton!.interactable = cameraActive;
        if (bkgPanel != null) bkgPanel!.SetActive(!cameraActive);
    }

    public void TakePhoto()
    {
        DebugLog.Log("Take photo");
        if (guiSoundList != null) guiSoundList!.Hide();
        gameObject.SetActive(false);
        if (screenshot != null) screenshot!.TakeScreenshot(TakePhotoCallback, true);
        else gameObject.SetActive(true);
    }

    /// <summary>The picture is in: the controls and the panel come back, the photo is saved and the child told.</summary>
    public void TakePhotoCallback(Platform.Texture texture)
    {
        gameObject.SetActive(true);
        if (guiSoundList != null) guiSoundList!.gameObject.SetActive(true);
        bool saved = screenshot != null && screenshot!.SaveImage();
        if (saved)
            SystemPopup.OpenSimplePopUp("$_0046$Acquisizione Foto",
                "$_0047$Hai acquisito l'immagine del tuo Robot. Vai nella galleria del tuo device per vederla", ResponsedPhoto);
        else SystemPopup.OpenSimplePopUp("$_0042$ERRORE", "$_0262$La foto non è stata salvata.", ResponsedPhoto);
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.PlayPhoto();
    }

    public void ResponsedPhoto(ResponsePopup rp) { }

    public void StartVideo()
    {
        if (!recordingVideo && !CanFilm()) return;
        recordingVideo = !recordingVideo;
        var shell = GUI_GeneralPurpose.singleton();
        if (recordingVideo)
        {
            if (shell != null) shell.PlayCamera(true);
            Show(icoRec, true);
            Show(timeRec, true);
            DebugLog.Log("START VIDEO REC");
            if (cameraButton != null) cameraButton!.interactable = false;
            if (photoButton != null) photoButton!.interactable = false;
            starting = StartRoutine(RealStartVideo());
        }
        else
        {
            StopRoutine(starting);
            StopRoutine(co_video);
            GUI_countdown.StopCD();
            StopCapturing();
        }
    }

    /// <summary>A video needs the plug-in set up and a camera to film; otherwise the button does nothing (logged).</summary>
    private bool CanFilm()
    {
        if (videoCapture == null || !videoCapture!.isInizialized)
        {
            DebugLog.Warning("StartVideo: the video capture is not set up; no video");
            return false;
        }
        if (DeviceCameraController.Texture() == null)
        {
            DebugLog.Warning("StartVideo: there is no camera to film; no video");
            return false;
        }
        return true;
    }

    private IEnumerator RealStartVideo()
    {
        yield return WaitEndOfFrame.Instance;
        if (videoCapture != null) videoCapture!.StartCapturing();
        co_video = StartRoutine(WaitVideo());
        GUI_countdown.StartCD();
    }

    private IEnumerator WaitVideo()
    {
        yield return new WaitSeconds(VideoSeconds);
        StopCapturing();
    }

    public void StopCapturing()
    {
        if (videoCapture != null) videoCapture!.StopCapturing();
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.PlayCamera(false);
        Show(icoRec, false);
        Show(timeRec, false);
        if (cameraButton != null) cameraButton!.interactable = true;
        if (accelButton != null) accelButton!.interactable = true;
        if (photoButton != null) photoButton!.interactable = true;
        recordingVideo = false;
        SystemPopup.OpenSimplePopUp("$_0048$Acquisizione Video",
            "$_0049$Hai acquisito il filmato del tuo Robot. Vai nella galleria del tuo device per vederlo", ResponsedPhoto);
    }

    public void ToggleRecordVideo() => recordingVideo = !recordingVideo;

    private static void Show(SceneObject? o, bool shown)
    {
        if (o != null) o!.SetActive(shown);
    }
}
