using System.Collections;
using System.Numerics;
using Platform;
using TavoWalkie;

namespace Game;

/// <summary>
/// The voice modulator: the child records a clip, picks a voice effect in the row of filter buttons,
/// tunes it on the effect slider, plays it on the tablet or the robot, deletes, saves and loads it.
/// The screen holds no audio of its own: every sound goes through the recording controller, which
/// reads the selected filter to know the effect.
/// </summary>
public class GUI_VoiceModulator : Behaviour
{
    /// <summary>Progress seconds of a playback whose clip has no length, and of a take without a limit.</summary>
    public const float DURATION = 10.0f;

    /// <summary>Seconds the overlay stays after a filter change has been applied.</summary>
    public const float FilterWait = 0.3f;

    /// <summary>The screen of the current scene; none once that scene is gone.</summary>
    public static GUI_VoiceModulator? instance;

    /// <summary>The filter button selected in the effect row, or none (no effect).</summary>
    public SoundFilterItem? selectedFilter;

    public SceneObject? tabParent;
    public AudioWave? audioWave;
    public Button? recordBtn, playBtn, stopRecBtn, stopPlayBtn, saveBtn, deleteBtn, robotPlayBtn;

    /// <summary>The effect slider: the very slider the recording controller sets up and reads.</summary>
    public Slider? filterSlider;

    public Slider? playSlider;
    public RectTransform? tabContent;
    public SceneObject? soundBtnTemplate;
    public int defaultFilterNum;
    public int unlocked;
    public RectTransform? ScrollContent;
    public float scrollLeftLimit, scrollRightLimit;
    public bool leftLimitHit = true, rightLimitHit;
    public SceneObject? leftArrow, rightArrow;
    public SceneObject? waitFilter;
    public bool recorded;

    /// <summary>Set by the file dialog once a recording was loaded into the recorder.</summary>
    public bool audioloaded;

    public bool playing;
    public bool scrolling;
    public float maxScrollSpeed = 8f;
    public float scrollAcc = 2f;
    public float scrollDec = 4f;
    public float currentScrollSpeed;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        GameManager.EnsureCreated();
        GameManager.activeGameState = GAME_STATE.VOICE_MOD;
        var scale = DraggableItemsManager.currentScale;
        transform.localScale = new Vector3(scale.X, scale.Y, 0f);
    }

    protected override void OnStart()
    {
        EnableFilterSlider(false);
        SetProgress(0f);
        SwitchButtons(VoiceModBtn.REC);
        Enable(saveBtn, false);
        leftLimitHit = true;
        rightLimitHit = false;
        // The training game's count of the effects it unlocked.
        if (Settings.HasKey(LevelManager.SoundsKey))
        {
            int stored = Settings.GetInt(LevelManager.SoundsKey);
            int extra = Math.Clamp(stored, 0, LevelManager.MaxSounds);
            if (extra != stored)
                DebugLog.Warning("Stored \"" + LevelManager.SoundsKey + "\" is " + stored + ", outside 0 to " + LevelManager.MaxSounds + ": " + extra + " more effects are unlocked");
            unlocked += extra;
        }
        for (int i = 0; i < defaultFilterNum; i++)
        {
            var item = Slot(i);
            if (item == null) DebugLog.Warning("The effect row has no filter button in slot " + i);
            else item.UnlockFilter(i < unlocked);
            if (filterSlider != null) filterSlider.value = 0.5f;
        }
    }

    /// <summary>The filter button of a slot of the row, or none.</summary>
    private SoundFilterItem? Slot(int i)
    {
        if (tabContent == null || soundBtnTemplate == null) return null;
        var t = tabContent.Find("loc_" + i + "/" + soundBtnTemplate.name);
        return t == null ? null : t.GetComponent<SoundFilterItem>();
    }

    // ---- buttons ----

    /// <summary>Shows the buttons of a state; save and delete always show.</summary>
    public void SwitchButtons(VoiceModBtn state)
    {
        if (state is < VoiceModBtn.REC or > VoiceModBtn.PLAYSTOP) return;
        Show(recordBtn, state == VoiceModBtn.REC);
        Show(playBtn, state == VoiceModBtn.PLAY);
        Show(robotPlayBtn, state != VoiceModBtn.REC);
        Show(stopRecBtn, state == VoiceModBtn.RECSTOP);
        Show(stopPlayBtn, state == VoiceModBtn.PLAYSTOP);
        if (state == VoiceModBtn.REC) Enable(recordBtn, true);
        else if (state == VoiceModBtn.PLAY) Enable(deleteBtn, true);
    }

    private static void Show(Button? b, bool value)
    {
        if (b != null) b.gameObject.SetActive(value);
    }

    private static void Enable(Button? b, bool value)
    {
        if (b != null) b.interactable = value;
    }

    private static bool Interactable(Button? b) => b != null && b.interactable;

    private void SetProgress(float value)
    {
        if (playSlider != null) playSlider.value = value;
    }

    private void StartWave()
    {
        if (audioWave != null) audioWave.PlayWave();
    }

    private void StopWave()
    {
        if (audioWave != null) audioWave.StopWave();
    }

    /// <summary>The effect slider and its step buttons take input, or not.</summary>
    public void EnableFilterSlider(bool value)
    {
        if (filterSlider == null) return;
        filterSlider.interactable = value;
        foreach (var child in filterSlider.gameObject.Children)
        {
            var b = child.GetComponent<Button>();
            if (b != null) b.interactable = value;
        }
    }

    /// <summary>
    /// Stops every routine of the screen; a filter change stopped half-way leaves no wait overlay
    /// behind (nothing else would hide it).
    /// </summary>
    private void StopRoutines()
    {
        StopAllRoutines();
        if (waitFilter != null) waitFilter.SetActive(false);
    }

    // ---- the progress run ----

    /// <summary>
    /// Runs the progress bar and the waveform over a playback, or over a recording: a recording's
    /// run lasts the recorder's limit and ends the recording as the stop button does once the
    /// recorder stopped (or, when the microphone never delivers, once the take had as long again to start).
    /// </summary>
    private IEnumerator ProgressRun(bool recording)
    {
        StartWave();
        SetProgress(0f);
        bool requireSlider = MySamplesRecorder.EffectRequireSlider();
        if (requireSlider) EnableFilterSlider(false);
        var rec = MySamplesRecorder.instance;
        float duration = recording
            ? (rec != null && rec.record_max_length_seconds > 0f ? rec.record_max_length_seconds : DURATION)
            : (rec != null && rec.PlayDuration > 0f ? rec.PlayDuration : DURATION);
        float step = 1f / duration;
        float limit = recording ? 2f * duration : duration;
        float t = 0f;
        while (t <= limit)
        {
            if (playSlider != null) playSlider.value += step * HostClock.DeltaTime;
            t += HostClock.DeltaTime;
            yield return WaitEndOfFrame.Instance;
            if (recording && !TakeRuns()) break;
        }
        if (recording)
        {
            // A recorder stopped at its limit hands its take to the recording controller in the
            // controller's next step, which also stops the microphone; the screen waits for that
            // step rather than take the take over a second time.
            if (!TakeRuns()) yield return null;
            if (rec != null && rec.is_recording) StopRecord(true);
            else ShowRecordingEnded(true);
            yield break;
        }
        if (playSlider != null && playSlider.value < 1f) playSlider.value = 1f;
        yield return WaitEndOfFrame.Instance;
        SetProgress(0f);
        StopWave();
        playing = false;
        if (requireSlider) EnableFilterSlider(true);
        yield return WaitEndOfFrame.Instance;
        SwitchButtons(VoiceModBtn.PLAY);
        Enable(recordBtn, true);
        Enable(playBtn, true);
        Enable(robotPlayBtn, true);
    }

    private static bool TakeRuns()
    {
        var rec = MySamplesRecorder.instance;
        return rec != null && rec.recorder != null && rec.recorder.is_recording;
    }

    private void StartProgress(bool recording)
    {
        StopRoutines();
        StartRoutine(ProgressRun(recording));
    }

    // ---- recording and playing ----

    public void RecordSound()
    {
        DebugLog.Log("Record Sound");
        Enable(stopPlayBtn, true);
        Enable(saveBtn, true);
        StartProgress(recording: true);
        SwitchButtons(VoiceModBtn.RECSTOP);
        var rec = MySamplesRecorder.instance;
        if (rec != null) rec.OnRec();
        recorded = true;
    }

    /// <summary>Ends the take; the progress value and the effect slider stay as they are.</summary>
    public void StopRecord(bool switchBtn)
    {
        ShowRecordingEnded(false);
        var rec = MySamplesRecorder.instance;
        if (rec != null) rec.OnRecStop();
        if (switchBtn) SwitchButtons(VoiceModBtn.PLAY);
    }

    private void ShowRecordingEnded(bool switchBtn)
    {
        StopRoutines();
        StopWave();
        playing = false;
        if (switchBtn) SwitchButtons(VoiceModBtn.PLAY);
    }

    /// <summary>
    /// Plays the clip on the tablet, or streams it to the connected robot (which cannot be stopped
    /// from the screen). A stream the recording controller refuses (no clip, a take still running)
    /// changes nothing: the steps taken for it are undone and a recording goes on.
    /// </summary>
    public void PlaySound(bool robot)
    {
        if (!recorded && !audioloaded) return;
        if (robot && !RobotControllerBLE.isConnected())
        {
            var shell = GUI_GeneralPurpose.singleton();
            if (shell != null) shell.ToggleBLEConnection();
            return;
        }
        var rec = MySamplesRecorder.instance;
        if (rec != null) rec.OnStop();
        bool wasPlaying = playing;
        bool playOn = Interactable(playBtn), stopOn = Interactable(stopPlayBtn), robotOn = Interactable(robotPlayBtn);
        playing = true;
        Enable(robotPlayBtn, false);
        if (robot)
        {
            DebugLog.Log("ROBOT PLAY SOUND");
            Enable(playBtn, false);
            Enable(stopPlayBtn, false);
            RobotControllerBLE.EnableDebugListen(false);
            if (rec == null || !rec.SendAudioToRobot())
            {
                DebugLog.Warning("Robot play refused: " + (rec == null ? "there is no recording controller"
                    : TakeRuns() || rec.is_recording || rec.was_recording ? "a recording is still running" : "there is no clip"));
                playing = wasPlaying;
                Enable(playBtn, playOn);
                Enable(stopPlayBtn, stopOn);
                Enable(robotPlayBtn, robotOn);
                return;
            }
        }
        else
        {
            DebugLog.Log("APP PLAY SOUND");
            Enable(playBtn, true);
            Enable(stopPlayBtn, true);
            RobotControllerBLE.EnableDebugListen(true);
            if (rec != null) rec.OnPlay();
        }
        StartProgress(recording: false);
        SwitchButtons(VoiceModBtn.PLAYSTOP);
    }

    public void StopPlay(bool switchBtn)
    {
        StopRoutines();
        var rec = MySamplesRecorder.instance;
        if (rec != null) rec.OnStop();
        if (switchBtn) SwitchButtons(VoiceModBtn.PLAY);
        Enable(robotPlayBtn, true);
        playing = false;
        if (MySamplesRecorder.EffectRequireSlider()) EnableFilterSlider(true);
    }

    /// <summary>Back to a state with no run going on; <see cref="playing"/> and the effect slider stay as they are.</summary>
    public void ResetModulator(VoiceModBtn state)
    {
        StopRoutines();
        SetProgress(0f);
        SwitchButtons(state);
        var rec = MySamplesRecorder.instance;
        if (rec != null) rec.OnStop();
    }

    /// <summary>Clears the clip; a take still running is ended first, so that the next record starts a new one.</summary>
    public void DeleteSound()
    {
        if (!recorded && !audioloaded) return;
        if (TakeRuns()) StopRecord(false);
        Enable(saveBtn, false);
        recorded = false;
        audioloaded = false;
        Enable(playBtn, true);
        Enable(robotPlayBtn, true);
        ResetModulator(VoiceModBtn.REC);
        var rec = MySamplesRecorder.instance;
        if (rec != null) rec.ClearRecorder();
    }

    /// <summary>
    /// Opens the save dialog; a take still running is ended first, as the stop button ends it, so
    /// that the dialog saves that take rather than the clip held before it.
    /// </summary>
    public void SaveSound()
    {
        if (TakeRuns()) StopRecord(true);
        SystemPopup.OpenAudioSave();
    }

    /// <summary>Opens the load dialog; a take still running is ended first, or it would replace the loaded clip when it ends.</summary>
    public void LoadSound()
    {
        DebugLog.Log("Load Sound");
        if (TakeRuns()) StopRecord(true);
        SystemPopup.OpenAudioLoad();
    }

    /// <summary>The file dialog loaded a recording into the recording controller (it sets <see cref="audioloaded"/> next).</summary>
    public void OnFileLoaded()
    {
        ResetModulator(VoiceModBtn.PLAY);
        Enable(saveBtn, true);
    }

    // ---- the effect ----

    /// <summary>Chooses the effect of a slot, or clears the choice when the slot is the one chosen.</summary>
    public void SelectFilter(int i)
    {
        if (i >= unlocked) return;
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.PlayClick();
        if (playing) return;
        if (waitFilter != null) waitFilter.SetActive(true);
        StartRoutine(FilterChange(i));
    }

    private IEnumerator FilterChange(int i)
    {
        yield return null;
        var item = Slot(i);
        if (item == null || !item.IsUnlocked)
        {
            if (waitFilter != null) waitFilter.SetActive(false);
            yield break;
        }
        yield return null;
        if (selectedFilter != null && selectedFilter != item) selectedFilter.SelectFilter(false);
        selectedFilter = item;
        yield return null;
        item.Id = (OfflineAudioEffects.ID)(i + 1);
        item.SelectFilter(!item.IsSelected);
        if (!item.IsSelected) selectedFilter = null;
        EnableFilterSlider(MySamplesRecorder.EffectRequireSlider());
        yield return null;
        UpdateFilterModifier();
        if (filterSlider != null) filterSlider.value = (filterSlider.minValue + filterSlider.maxValue) * 0.5f;
        yield return new WaitSeconds(FilterWait);
        if (waitFilter != null) waitFilter.SetActive(false);
    }

    /// <summary>The effect slider moved (or the effect changed): the recording controller applies the effect again.</summary>
    public void UpdateFilterModifier()
    {
        DebugLog.Log("UpdateFilterModifier");
        var rec = MySamplesRecorder.instance;
        if (rec != null) rec.on_update_effect_or_rec();
    }

    /// <summary>Moves the effect slider by a share of its range.</summary>
    public void ModifyPitch(float percent)
    {
        if (filterSlider == null) return;
        float min = filterSlider.minValue, max = filterSlider.maxValue;
        filterSlider.value = Math.Clamp(filterSlider.value + (max - min) * percent, Math.Min(min, max), Math.Max(min, max));
    }

    // ---- the filter row ----

    protected override void OnFrame()
    {
        if (InputState.KeyWentDown(Key.P)) StartWave();
        if (InputState.KeyWentDown(Key.S)) StopWave();
        ScrollStep();
    }

    private void ScrollStep()
    {
        if (ScrollContent == null || tabContent == null) return;
        float x = ScrollContent.offsetMin.X;
        leftLimitHit = x >= scrollLeftLimit;
        rightLimitHit = x <= scrollRightLimit;
        if (leftArrow != null) leftArrow.SetActive(!leftLimitHit);
        if (rightArrow != null) rightArrow.SetActive(!rightLimitHit);
        // The row comes to rest at the end it runs into (its arrow is gone, and with it the finger's release).
        if ((currentScrollSpeed > 0f && leftLimitHit) || (currentScrollSpeed < 0f && rightLimitHit))
        {
            currentScrollSpeed = 0f;
            scrolling = false;
            return;
        }
        if (currentScrollSpeed == 0f) return;
        if (!scrolling)
        {
            float magnitude = MathF.Abs(currentScrollSpeed) - scrollDec * HostClock.DeltaTime;
            if (magnitude < 5f)
            {
                currentScrollSpeed = 0f;
                return;
            }
            currentScrollSpeed = MathF.CopySign(magnitude, currentScrollSpeed);
        }
        var p = tabContent.position;
        tabContent.position = new Vector3(p.X + currentScrollSpeed, p.Y, p.Z);
    }

    /// <summary>An arrow is held: the row speeds up towards that side (true: the row moves right).</summary>
    public void ScrollList(bool side)
    {
        scrolling = true;
        StartRoutine(Accelerate(side));
    }

    private IEnumerator Accelerate(bool side)
    {
        while (scrolling)
        {
            currentScrollSpeed = Math.Clamp(currentScrollSpeed + (side ? scrollAcc : -scrollAcc) * HostClock.DeltaTime, -maxScrollSpeed, maxScrollSpeed);
            yield return null;
        }
    }

    /// <summary>An arrow is let go: the row coasts to a stop.</summary>
    public void ToggleScroll() => scrolling = !scrolling;
}
