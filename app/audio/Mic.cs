using Platform;
using TavoWalkie;

namespace Game;

/// <summary>
/// Starts the default microphone into a looping clip and plays it on the object's emitter, so that
/// the audio filters beside it hear the live signal. Retries every frame until capture runs, and
/// pauses capture while the app has lost focus.
/// </summary>
public class Mic : Behaviour
{
    public SoundEmitter? audio_source;
    public uint sample_rate = 44100;
    public bool sample_rate_auto_same_as_output = true;
    public bool onInputField;

    public static Mic? s_mic;
    public static bool stateRecording;
    public static bool success;
    public static bool tried;
    public static bool was_recording_before_focus_lost;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        s_mic = null;
        stateRecording = success = tried = was_recording_before_focus_lost = false;
    }

    protected override void OnStart()
    {
        s_mic = this;
        StopRecording();
        if (sample_rate_auto_same_as_output) sample_rate = (uint)AudioEngine.OutputRate;
        onInputField = false;
    }

    public static void StartRecording()
    {
        DebugLog.Log("StartRecording()");
        stateRecording = true;
        success = false;
        tried = false;
        if (s_mic == null) DebugLog.Warning("StartRecording(): no microphone component has started");
        else s_mic!.ResetRecording();
    }

    public void ResetRecording()
    {
        DebugLog.Log("ResetRecording() Mic");
        if (audio_source == null) audio_source = GetComponent<SoundEmitter>();
        if (audio_source == null)
        {
            DebugLog.Warning("ResetRecording(): no sound emitter on '" + name + "'");
            return;
        }
        if (Microphones.devices.Length == 0) return;
        if (!tried)
        {
            var clip = Microphones.Start(null, true, CaptureStart.ClipSeconds, (int)sample_rate);
            audio_source.clip = clip;
            audio_source.loop = true;
            if (clip == null) return;
        }
        tried = true;
        // A device that does not deliver within the bound leaves capture unsuccessful; the next frame tries again.
        if (!CaptureStart.Started())
        {
            success = false;
            return;
        }
        success = true;
        audio_source.Play();
        was_recording_before_focus_lost = true;
    }

    /// <summary>Starts capture for a live stream, retried every frame as for a recording until the device delivers.</summary>
    public void StartMic()
    {
        DebugLog.Log("StartMic()");
        s_mic = this;
        stateRecording = true;
        success = false;
        tried = false;
        ResetRecording();
    }

    public void StopMic() => StopRecording();

    public static void StopRecording()
    {
        DebugLog.Log("StopRecording() Mic");
        if (!success && MySamplesRecorder.instance != null) MySamplesRecorder.instance!.OnRecStop();
        Close();
    }

    /// <summary>
    /// Ends capture without telling the recording controller: the controller's own end of a take
    /// closes the microphone through this, so that the tablet does not go on playing it.
    /// </summary>
    public static void Close()
    {
        stateRecording = false;
        if (s_mic != null && s_mic!.audio_source != null) s_mic.audio_source!.Stop();
        Microphones.End(null);
        was_recording_before_focus_lost = false;
    }

    public static void OnGUIStopRec()
    {
        if (!success && MySamplesRecorder.instance != null) MySamplesRecorder.instance!.OnRecStop();
        stateRecording = false;
    }

    protected override void OnFrame()
    {
        // Only the component that was asked retries: the capture state is shared by every microphone
        // component, and another one's retry would play the capture on its own emitter instead.
        if (stateRecording && !success && s_mic == this) ResetRecording();
    }

    protected override void OnAppFocus(bool focused)
    {
        if (onInputField) return;
        DebugLog.Log("On application focus lost");
        if (!was_recording_before_focus_lost) return;
        if (focused) StartRecording();
        else
        {
            StopRecording();
            was_recording_before_focus_lost = true;
        }
    }
}
