using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using box;
using Game;
using Platform;

namespace TavoWalkie;

/// <summary>
/// The recording controller of the voice features: takes through the microphone and the recorder,
/// the base clip and its effected version, playback on the tablet, streaming to the robot, and
/// recordings saved and loaded as WAV files in the "Record" folder.
/// </summary>
public class MySamplesRecorder : Behaviour
{
    public const int headerSize = 44;
    public const string RecordFolder = "Record";
    public const string DefaultName = "my_sample_";

    private static readonly int EffectCount = (int)OfflineAudioEffects.ID._COUNT;

    public static MySamplesRecorder? instance;

    public bool reduce_to_mono_avg;
    public AudioRecorder? recorder;
    public AudioPlayer? player;
    public Slider? slider_effect_parameter;
    public string[]? OfflineAudioEffects_strings = Enumerable.Repeat("", EffectCount).ToArray();
    public float record_max_length_seconds = 5f;
    public List<float> baseSamples = new();
    public float[][] saved_samples = Enumerable.Repeat(Array.Empty<float>(), EffectCount).ToArray();
    public List<float> effected_samples = new();
    public bool is_playing, was_playing;
    public bool is_recording, was_recording;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        FindParts();
        baseSamples.Clear();
        SetUpRecorder();
    }

    protected override void OnStart()
    {
        // The recorder and the player may sit on objects the scene builds after this one.
        if (recorder == null || player == null)
        {
            FindParts();
            SetUpRecorder();
        }
    }

    private void FindParts()
    {
        if (recorder == null) recorder = SceneObject.FindFirst<AudioRecorder>();
        if (player == null) player = SceneObject.FindFirst<AudioPlayer>();
    }

    public void SetUpRecorder()
    {
        if (recorder == null) return;
        recorder.reduce_to_mono_avg = reduce_to_mono_avg;
        recorder.max_seconds = record_max_length_seconds;
        recorder.max_samples = -1;
        recorder.append = false;
        recorder.reduce_to_mono = true;
        recorder.init();
    }

    private int SampleRate => recorder == null ? AudioEngine.OutputRate : recorder.sample_rate;

    // ---- takes ----

    public void OnRec()
    {
        DebugLog.Log("OnRec() MySamplesRecorder");
        if (recorder == null)
        {
            DebugLog.Warning("OnRec(): there is no recorder in the scene");
            return;
        }
        if (recorder.is_recording)
        {
            recorder.stop_recording = true;
            recorder.passthrough = true;
            is_recording = false;
            return;
        }
        // The recorder's take state is reset before it starts: an audio block in between would
        // otherwise carry on the take that ended.
        baseSamples.Clear();
        SetUpRecorder();
        recorder.passthrough = false;
        is_recording = true;
        recorder.is_recording = true;
        Mic.StartRecording();
    }

    public void OnRecStop()
    {
        if (recorder == null) return;
        recorder.stop_recording = true;
        // The take ends before it is taken over, so that the copy holds every block it got.
        recorder.is_recording = false;
        TakeOver();
        on_update_effect_or_rec();
        recorder.passthrough = true;
        is_recording = false;
        // As at the take's limit: a microphone left open with pass-through on would play on the
        // tablet, an echo or a howl of feedback on a phone.
        Mic.Close();
    }

    public void StopRecording()
    {
        if (recorder != null) recorder.stop_recording = true;
    }

    /// <summary>The recorder's take becomes the base clip and the player's clip.</summary>
    private void TakeOver()
    {
        var take = recorder!.record;
        if (player != null) player.SetClip(take.ToArray());
        baseSamples.Clear();
        baseSamples.AddRange(take);
    }

    protected override void OnFrame()
    {
        was_playing = is_playing;
        is_playing = player != null && player.is_playing;
        was_recording = is_recording;
        is_recording = recorder != null && recorder.is_recording;
        if (!was_recording || is_recording) return;
        DebugLog.Log("recorder.record " + recorder!.record.Count);
        Mic.StopRecording();
        TakeOver();
        on_update_effect_or_rec();
        recorder.passthrough = true;
    }

    // ---- effects ----

    public static bool EffectRequireSlider()
    {
        var screen = GUI_VoiceModulator.instance;
        if (screen == null || screen.selectedFilter == null) return false;
        var id = screen.selectedFilter.Id;
        return id != OfflineAudioEffects.ID.None && id != OfflineAudioEffects.ID.Invert;
    }

    public void on_update_effect_or_rec()
    {
        var screen = GUI_VoiceModulator.instance;
        if (screen == null) return;
        var effect = screen.selectedFilter == null ? OfflineAudioEffects.ID.None : screen.selectedFilter.Id;
        float parameter = slider_effect_parameter == null ? 0f : slider_effect_parameter.value;
        if (Range(effect, out float min, out float max, out bool mirrored))
        {
            if (slider_effect_parameter != null)
            {
                slider_effect_parameter.minValue = min;
                slider_effect_parameter.maxValue = max;
                parameter = slider_effect_parameter.value;
            }
            // Without a slider the effect takes the weakest setting of its range.
            else parameter = min;
            if (mirrored) parameter = min + max - parameter;
        }
        OfflineAudioEffects.apply(baseSamples, effected_samples, effect, 1, parameter, 0);
    }

    /// <summary>The slider's range for an effect; false for the effects without a parameter.</summary>
    private static bool Range(OfflineAudioEffects.ID effect, out float min, out float max, out bool mirrored)
    {
        mirrored = effect is OfflineAudioEffects.ID.Pitch_Decrease or OfflineAudioEffects.ID.Speed_Up;
        (min, max) = effect switch
        {
            OfflineAudioEffects.ID.Pitch_Increase => (1f, 2f),
            OfflineAudioEffects.ID.Pitch_Decrease => (0.25f, 1f),
            OfflineAudioEffects.ID.Speed_Down => (1f, 2f),
            OfflineAudioEffects.ID.Speed_Up => (0.25f, 1f),
            OfflineAudioEffects.ID.Unnamed1 => (0.1f, 1f),
            OfflineAudioEffects.ID.Unnamed2 => (3f, 32f),
            OfflineAudioEffects.ID.Unnamed3 => (3f, 50f),
            OfflineAudioEffects.ID.Unnamed4 => (0.5f, 2f),
            OfflineAudioEffects.ID.Unnamed5 => (0.05f, 2f),
            _ => (0f, 0f),
        };
        return max > 0f;
    }

    /// <summary>Seconds of the clip that plays: the effected samples, or the base samples without them.</summary>
    public float PlayDuration => (effected_samples.Count > 0 ? effected_samples.Count : baseSamples.Count) / (float)SampleRate;

    private List<float> Current => effected_samples.Count > 0 ? effected_samples : baseSamples;

    // ---- playing ----

    public void OnPlay()
    {
        if (is_recording) return;
        DebugLog.Log(effected_samples.Count);
        DebugLog.Log(baseSamples.Count);
        if (player == null) return;
        player.in_sample_rate = SampleRate;
        player.Play(Current, 1);
    }

    public void OnStop()
    {
        if (!is_playing) return;
        if (player != null) player.Stop();
        is_playing = false;
    }

    public bool SendAudioToRobot()
    {
        if (baseSamples.Count == 0 || is_recording || was_recording) return false;
        if (GUI_VoiceModulator.instance == null) effected_samples.Clear();
        DebugLog.Log("SendAudioToRobot()");
        on_update_effect_or_rec();
        SoundClip? clip = null;
        if (player != null)
        {
            player.SetClip(Current.ToArray());
            clip = player.GetClip();
        }
        if (clip == null) DebugLog.Log("clipToSend = NULL");
        RobotControllerBLE.PlayStreamAudioSfx(clip);
        return true;
    }

    public void ClearRecorder()
    {
        baseSamples.Clear();
        effected_samples.Clear();
    }

    /// <summary>The robot's collected voice (two values per stereo frame) becomes the base clip.</summary>
    public void LoadSamplesFromRobot(float[] samples)
    {
        GranularSynth.TimeAdjust(samples, out var halved, 1, 0.5f);
        if (player != null) player.SetClip(halved);
        baseSamples.Clear();
        baseSamples.AddRange(halved);
    }

    // ---- recording files ----

    /// <summary>
    /// Why a recording file is not read at all, or null: a file far larger than the longest take
    /// (eight times its 16-bit mono size, room for any sample format and channel count the player
    /// takes) would be read whole and decoded on the main thread. A missing file is the loader's to report.
    /// </summary>
    public static string? TooLarge(string path)
    {
        float seconds = instance != null ? instance.record_max_length_seconds : 5f;
        int rate = instance != null ? instance.SampleRate : AudioEngine.OutputRate;
        long limit = headerSize + 8L * 2 * (long)MathF.Ceiling(seconds * rate);
        var file = new FileInfo(path);
        if (!file.Exists || file.Length <= limit) return null;
        return "the file is " + file.Length + " bytes, far more than the longest take allows (" + limit + " bytes)";
    }

    /// <summary>The folder of the recordings in the app's data folder.</summary>
    public static string RecordPath => Path.Combine(Storage.DataPath, RecordFolder);

    /// <summary>
    /// The file of a recording name, or null (logged) for a name that is no file name of its own
    /// (<see cref="SafeFileName.IsSafe"/>).
    /// </summary>
    public static string? RecordingFile(string? name)
    {
        if (SafeFileName.IsSafe(name)) return Path.Combine(RecordPath, name + ".wav");
        DebugLog.Warning("Recording name refused: '" + name + "'");
        return null;
    }

    /// <summary>Whether there is a clip to save or play: the take or the loaded recording has samples.</summary>
    public bool HasClip => Current.Count > 0;

    /// <summary>
    /// Writes the current take as the recording of that name; false (logged) while a take runs (the
    /// clip held is still the one before it), for a clip without samples, and when the name or the
    /// write is refused.
    /// </summary>
    public bool OnSaveButton(string? fileName)
    {
        if (is_recording || (recorder != null && recorder.is_recording))
        {
            DebugLog.Warning("The recording '" + fileName + "' is not saved: a take is still running");
            return false;
        }
        if (!HasClip)
        {
            DebugLog.Warning("The recording '" + fileName + "' is not saved: the clip has no samples");
            return false;
        }
        var screen = GUI_VoiceModulator.instance;
        int slot = screen == null || screen.selectedFilter == null ? 0 : (int)screen.selectedFilter.Id;
        var samples = Current.ToArray();
        if (slot >= 0 && slot < saved_samples.Length) saved_samples[slot] = samples;
        var path = RecordingFile(fileName ?? DefaultName);
        if (path is null) return false;
        // Replaced in one rename, so that a failed save leaves the old recording whole.
        if (!AtomicFile.TryWrite(path, file =>
            {
                file.Write(stackalloc byte[headerSize]);
                ConvertAndWrite(file, samples);
            }, out var error))
        {
            DebugLog.Error("Cannot save the recording " + path + ": " + error);
            return false;
        }
        return true;
    }

    public bool OnLoadButton(string? fileName)
    {
        fileName ??= DefaultName + 0;
        var path = RecordingFile(fileName);
        if (path is null) return false;
        if (!Directory.Exists(RecordPath))
        {
            DebugLog.Log("Directory not exists!");
            return false;
        }
        if (TooLarge(path) is { } why)
        {
            DebugLog.Error("Cannot load the recording '" + fileName + "': " + why);
            return false;
        }
        var load = ClipRequest.Get(SchemeSerializer.UrlFile(path)).Wait();
        DebugLog.Log("Unpack complete");
        var clip = load.Clip;
        if (clip == null)
        {
            DebugLog.Error("Cannot load the recording '" + fileName + "': " + load.Error);
            return false;
        }
        if (clip.rate != SampleRate)
        {
            DebugLog.Error("Cannot load the recording '" + fileName + "': it is at " + clip.rate + " Hz, recordings are at " + SampleRate + " Hz");
            return false;
        }
        // The decoded array is the player's clip and the list gets the one copy it must own:
        // the player plays its clip on the audio thread while the list changes with the next take.
        var mono = clip.channels == 1 ? clip : SoundClip.Wrap(clip.name, Mono(clip), 1, clip.rate);
        ClearRecorder();
        if (player != null) player.SetClip(mono);
        if (baseSamples.Capacity < mono.frames) baseSamples.Capacity = mono.frames;
        CollectionsMarshal.SetCount(baseSamples, mono.frames);
        mono.GetData(CollectionsMarshal.AsSpan(baseSamples), 0);
        DebugLog.Log("Set Clip");
        return true;
    }

    /// <summary>The clip's channels mixed down to one, read a few frames at a time.</summary>
    private static float[] Mono(SoundClip clip)
    {
        int channels = clip.channels;
        int run = System.Math.Max(1, 4096 / channels);
        Span<float> frames = stackalloc float[run * channels];
        var mono = new float[clip.frames];
        for (int start = 0; start < mono.Length; start += run)
        {
            int n = System.Math.Min(run, mono.Length - start);
            var chunk = frames[..(n * channels)];
            clip.GetData(chunk, start);
            for (int f = 0; f < n; f++)
            {
                float s = 0f;
                for (int c = 0; c < channels; c++) s += chunk[f * channels + c];
                mono[start + f] = s / channels;
            }
        }
        return mono;
    }

    /// <summary>Writes the samples as 16-bit values at the file's position, then the header.</summary>
    public void ConvertAndWrite(Stream file, float[] data)
    {
        WavCodec.AppendPcm16(file, data);
        WriteHeader(file);
    }

    /// <summary>
    /// Writes the 44-byte header from the file's length. The file is closed by whoever opened it:
    /// the save's replace-by-rename flushes it to disk first.
    /// </summary>
    public void WriteHeader(Stream file) => WavCodec.WriteHeader(file, SampleRate, 1);

    // ---- display helpers ----

    /// <summary>A time as text, with as many units as the take limit needs: [hh:][mm:][ss.]cc.</summary>
    public string seconds_to_string(float seconds)
    {
        float limit = record_max_length_seconds;
        int total = (int)MathF.Floor(seconds);
        int h = total / 3600, m = total / 60 % 60, s = total % 60;
        int cents = (int)MathF.Floor((seconds - MathF.Floor(seconds)) * 100f);
        var text = new StringBuilder();
        if (limit >= 3600 || h != 0) text.Append(h.ToString("00", CultureInfo.InvariantCulture)).Append(':');
        if (limit >= 60 || (h != 0 && m != 0)) text.Append(m.ToString("00", CultureInfo.InvariantCulture)).Append(':');
        if (limit >= 1 || (h != 0 && m != 0 && s != 0)) text.Append(s.ToString("00", CultureInfo.InvariantCulture)).Append('.');
        text.Append(cents.ToString("00", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>Gives every effect a display name: the names set so far, the effect's own name where none is.</summary>
    public void setup_ui()
    {
        if (OfflineAudioEffects_strings is null)
        {
            OfflineAudioEffects_strings = Enumerable.Repeat("", EffectCount).ToArray();
            return;
        }
        if (OfflineAudioEffects_strings.Length == EffectCount) return;
        var names = new string[EffectCount];
        for (int i = 0; i < EffectCount; i++)
        {
            var old = i < OfflineAudioEffects_strings.Length ? OfflineAudioEffects_strings[i] : null;
            names[i] = string.IsNullOrEmpty(old) ? ((OfflineAudioEffects.ID)i).ToString() : old;
        }
        OfflineAudioEffects_strings = names;
    }
}
