using TavoWalkie;
using Platform;

namespace Game;

/// <summary>The voice-modulator screen controller: the recording controller reads its chosen effect.</summary>
public class GUI_VoiceModulator : Behaviour
{
    /// <summary>The screen of the current scene; none once that scene is gone.</summary>
    public static GUI_VoiceModulator? instance;

    /// <summary>The filter button selected in the effect row, or none.</summary>
    public SoundFilterItem? selectedFilter;

    /// <summary>Set by the file dialog once a recording was loaded into the recorder.</summary>
    public bool audioloaded;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        GameManager.EnsureCreated();
        GameManager.activeGameState = GAME_STATE.VOICE_MOD;
    }

    /// <summary>Stops the screen's routines and the recording controller's playback.</summary>
    public void StopPlay(bool switchBtn)
    {
        StopAllRoutines();
        var recorder = MySamplesRecorder.instance;
        if (recorder != null) recorder.OnStop();
    }

    /// <summary>Stops the screen's routines and the recording.</summary>
    public void StopRecord(bool switchBtn)
    {
        StopAllRoutines();
        var recorder = MySamplesRecorder.instance;
        if (recorder != null) recorder.OnRecStop();
    }

    /// <summary>A recording was loaded into the recorder: the screen's routines and the playback stop.</summary>
    public void OnFileLoaded()
    {
        StopAllRoutines();
        var recorder = MySamplesRecorder.instance;
        if (recorder != null) recorder.OnStop();
    }
}
