using System.Collections;
using BLE;
using box;
using Platform;
using TavoWalkie;

namespace Game;

/// <summary>
/// The robot-bound audio filter on the robot-audio object. While a device is set it takes what the
/// object's emitter plays, mixes it to mono, resamples it to 4000 Hz and hands it to the device in
/// blocks of 40 samples; the phone itself stays silent unless debug listening is on.
/// </summary>
public sealed class BLEWalkieTalkieBot : Behaviour, IAudioFilter
{
    private const int StreamRate = 4000;
    private const int PacketSamples = 40;
    private const float EndMargin = 0.2f;

    /// <summary>The device being encoded for; none = not encoding. Written on the main thread, read by the audio thread.</summary>
    public volatile DeviceBLE? device;
    public int sample_rate;
    public ADPCM adpcm = new();

    /// <summary>When true, the robot-bound audio is also heard on the phone.</summary>
    public volatile bool debug_listen;
    public bool debug_adpcm;

    public Action? onStopAudio;
    public Action<float[]>? onEncodeSendAudio;

    /// <summary>A clip stream runs, from its start to its end routine.</summary>
    public bool isPlaying;
    public float waitAudioSfx = 2f;
    public float[] remaining_8kHz_samples = new float[PacketSamples - 1];
    public int remaining_8kHz_samples_count;

    // Audio-thread buffers, sized at the first block and reused.
    [NonSerialized] private float[] mono = [];
    [NonSerialized] private float[] stream = [];
    [NonSerialized] private readonly float[] packet = new float[PacketSamples];

    // The stream that owns the emitter: an end routine acts only for its own stream, and the
    // samples a stream left over never lead the next one.
    [NonSerialized] private volatile int streamId;
    [NonSerialized] private int encodedStream;
    [NonSerialized] private Routine? endRoutine;

    protected override void OnStart()
    {
        sample_rate = AudioEngine.OutputRate;
        isPlaying = false;
    }

    public void StartEncode(DeviceBLE? d)
    {
        if (d is null) return;
        device = d;
        DebugLog.Log("StartEncode DeviceBLE");
    }

    public void StopEncode()
    {
        DebugLog.Log("::StopEncode");
        device = null;
    }

    /// <summary>Streams a built-in sound ("RobotSFX/" + name) or a recording of the "Record" folder.</summary>
    public void StartSampleSfx(DeviceBLE d, string fileName, bool isRecord)
    {
        var source = GetComponent<SoundEmitter>();
        var clip = isRecord ? LoadRecording(fileName) : Resources.Load<SoundClip>("RobotSFX/" + fileName);
        if (clip == null || source == null)
        {
            if (clip == null) DebugLog.Warning("StartSampleSfx: no clip for '" + fileName + "'");
            onStopAudio?.Invoke();
            return;
        }
        DebugLog.Log("StartSampleSfx");
        Stream(d, source!, clip!);
    }

    /// <summary>Streams a clip made in memory.</summary>
    public void PlaySampleSfx(DeviceBLE d, SoundClip? clip)
    {
        DebugLog.Log(" --- PlaySampleSfx :: clip");
        var source = GetComponent<SoundEmitter>();
        if (source != null) source.volume = 1f;
        if (clip == null || source == null)
        {
            DebugLog.Log("got NULL clip");
            onStopAudio?.Invoke();
            return;
        }
        Stream(d, source!, clip!);
    }

    private void Stream(DeviceBLE d, SoundEmitter source, SoundClip clip)
    {
        source.volume = 1f;
        source.clip = clip;
        source.loop = false;
        source.Play();
        waitAudioSfx = clip.length;
        StartEncode(d);
        StopRoutine(endRoutine);
        streamId++;
        endRoutine = StartRoutine(WaitAndStopAudio(streamId));
    }

    private static SoundClip? LoadRecording(string name)
    {
        var path = MySamplesRecorder.RecordingFile(name);
        if (path is null) return null;
        if (MySamplesRecorder.TooLarge(path) is { } why)
        {
            DebugLog.Warning("StartSampleSfx: " + why);
            return null;
        }
        var load = ClipRequest.Get(SchemeSerializer.UrlFile(path)).Wait();
        if (load.Clip == null) DebugLog.Warning("StartSampleSfx: " + load.Error);
        return load.Clip;
    }

    /// <summary>Streams the phone's microphone; without a microphone component the stream ends at once.</summary>
    public void PlayMic(DeviceBLE d)
    {
        var mic = GetComponent<Mic>();
        if (mic == null)
        {
            onStopAudio?.Invoke();
            return;
        }
        streamId++;
        mic.StartMic();
        StartEncode(d);
    }

    public void StopMic()
    {
        var mic = GetComponent<Mic>();
        if (mic != null) mic.StopMic();
        StopEncode();
    }

    /// <summary>
    /// The end of a clip stream: its length plus a margin later the emitter stops and the stream
    /// ends, unless another stream has taken over the emitter meanwhile (that one ends on its own).
    /// </summary>
    public IEnumerator WaitAndStopAudio(int stream)
    {
        isPlaying = true;
        yield return new WaitSeconds(waitAudioSfx + EndMargin);
        if (stream != streamId)
        {
            // The microphone took over the stream: no clip streams any more.
            isPlaying = false;
            yield break;
        }
        var source = GetComponent<SoundEmitter>();
        if (source != null) source.Stop();
        onStopAudio?.Invoke();
        StopEncode();
        isPlaying = false;
    }

    public void OnAudioBlock(float[] data, int channels)
    {
        var d = device;
        if (d is not null && sample_rate > 0) Encode(data, channels);
        if (!debug_listen) Array.Clear(data);
    }

    private void Encode(float[] data, int channels)
    {
        int frames = data.Length / channels;
        float multiplier = (float)StreamRate / sample_rate;
        if (mono.Length != frames)
        {
            mono = new float[frames];
            stream = new float[GranularSynth.ScaledLength(frames, 1, multiplier)];
        }
        for (int f = 0; f < frames; f++)
        {
            float s = 0f;
            for (int c = 0; c < channels; c++) s += data[f * channels + c];
            mono[f] = s / channels;
        }
        int n = GranularSynth.TimeAdjust(mono, stream, 1, multiplier);
        var encode = onEncodeSendAudio;
        int current = streamId;
        if (current != encodedStream)
        {
            encodedStream = current;
            remaining_8kHz_samples_count = 0;
        }
        int count = remaining_8kHz_samples_count;
        remaining_8kHz_samples.AsSpan(0, count).CopyTo(packet);
        int loopbackSlot = 0;
        for (int i = 0; i < n; i++)
        {
            packet[count++] = stream[i];
            if (count < PacketSamples) continue;
            encode?.Invoke(packet);
            if (debug_adpcm) loopbackSlot = Loopback(data, channels, loopbackSlot);
            count = 0;
        }
        packet.AsSpan(0, count).CopyTo(remaining_8kHz_samples);
        remaining_8kHz_samples_count = count;
    }

    /// <summary>Encodes a block with the filter's own codec at gain 1 and writes it back decoded into the output.</summary>
    private int Loopback(float[] data, int channels, int slot)
    {
        for (int k = 0; k < PacketSamples / 2; k++)
        {
            byte a = adpcm.Encode((int)(packet[2 * k] * 32767f));
            byte b = adpcm.Encode((int)(packet[2 * k + 1] * 32767f));
            int code = (a & 0x0F) | (b << 4);
            slot = Put(data, channels, slot, adpcm.Decode((byte)(code & 0x0F)));
            slot = Put(data, channels, slot, adpcm.Decode((byte)(code >> 4)));
        }
        return slot;
    }

    private static int Put(float[] data, int channels, int slot, short value)
    {
        for (int c = 0; c < channels && slot < data.Length; c++) data[slot++] = value / 32767f;
        return slot;
    }
}
