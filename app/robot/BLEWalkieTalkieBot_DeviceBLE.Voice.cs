using Platform;

namespace Game;

/// <summary>The robot voice stream of the robot device: robot-bound streams and the robot's voice coming in.</summary>
public partial class BLEWalkieTalkieBot_DeviceBLE
{
    /// <summary>2^20 samples, about 262 s of the robot's voice at 4000 Hz.</summary>
    public const int MONO_QUEUE_SIZE = 1 << 20;

    private const float VoiceGain = 1.2f;
    private const int PacketBytes = 20;

    /// <summary>The decoded robot voice on its way to the audio thread (main thread in, audio thread out).</summary>
    public static readonly SpscRing<float> mono_queue = new(MONO_QUEUE_SIZE);

    private static bool queueFullLogged;

    // Each run of the app starts with an empty buffer.
    [ResetWithRuntime]
    private static void ResetVoiceStatics()
    {
        mono_queue.Clear();
        queueFullLogged = false;
    }

    /// <summary>Sent packets on their way back to the encoder (main thread in, audio thread out), so that streaming allocates nothing.</summary>
    private readonly SpscRing<byte[]> sparePackets = new(256);

    public void InitBOT(BLEWalkieTalkieBot bot)
    {
        bot.onStopAudio = StopAudio;
        bot.onEncodeSendAudio = EncodeSendAudio;
    }

    /// <summary>Streams a built-in sound or a recording, when no stream runs.</summary>
    public void PlayStreamAudioSfx(string fileName, BLEWalkieTalkieBot? bot, bool isRecord)
    {
        DebugLog.Log(" --- " + fileName + " :: " + state_audio_streaming);
        if (!CanStart(bot)) return;
        InitBOT(bot!);
        StartAudio();
        bot!.StartSampleSfx(this, fileName, isRecord);
    }

    /// <summary>Streams a clip, when no stream runs.</summary>
    public void PlaySampleSfx(SoundClip? clip, BLEWalkieTalkieBot? bot)
    {
        DebugLog.Log(" --- SAMPLE_SFX_CLIP :: " + state_audio_streaming);
        if (!CanStart(bot)) return;
        InitBOT(bot!);
        StartAudio();
        bot!.PlaySampleSfx(this, clip);
    }

    /// <summary>Streams the phone's microphone, when no stream runs.</summary>
    public void StartMic(BLEWalkieTalkieBot? bot)
    {
        if (!CanStart(bot)) return;
        InitBOT(bot!);
        StartAudio();
        bot!.PlayMic(this);
    }

    /// <summary>Ends a robot-bound stream that runs.</summary>
    public void StopMic(BLEWalkieTalkieBot? bot)
    {
        if (state_audio_streaming != SOUND_STREAMING_SEND || bot == null) return;
        InitBOT(bot!);
        StopAudio();
        bot!.StopMic();
    }

    private bool CanStart(BLEWalkieTalkieBot? bot) => state_audio_streaming == SOUND_STREAMING_WAIT && bot != null;

    /// <summary>Encodes 40 samples at 4000 Hz into one packet for the send loop (audio thread).</summary>
    public void EncodeSendAudio(float[] mono_8kHz)
    {
        if (!sparePackets.TryDequeue(out var packet)) packet = new byte[PacketBytes];
        Span<int> samples = stackalloc int[2 * PacketBytes];
        for (int i = 0; i < samples.Length; i++) samples[i] = (int)(mono_8kHz[i] * 32767f * VoiceGain);
        Span<byte> codes = stackalloc byte[2 * PacketBytes];
        adpcm_encdec.Encode(samples, codes);
        for (int k = 0; k < PacketBytes; k++) packet[k] = (byte)(codes[2 * k] | (codes[2 * k + 1] << 4));
        fifo_to_send.Enqueue(packet);
    }

    /// <summary>A packet the send loop has written goes back to the encoder (the plug-in copied it).</summary>
    public void RecyclePacket(byte[] packet)
    {
        if (packet.Length == PacketBytes) sparePackets.TryEnqueue(packet);
    }

    /// <summary>
    /// The decoded samples of a voice packet go to the player. A full buffer drops the rest, logged
    /// once until it has room again, rather than holding up the main thread.
    /// </summary>
    private static void QueueVoice(ReadOnlySpan<short> samples)
    {
        Span<float> voice = stackalloc float[samples.Length];
        for (int i = 0; i < samples.Length; i++) voice[i] = samples[i] * 0.000030517578f;
        int taken = mono_queue.Enqueue(voice);
        if (taken == voice.Length)
        {
            queueFullLogged = false;
            return;
        }
        if (queueFullLogged) return;
        queueFullLogged = true;
        DebugLog.Warning("Robot voice buffer full: " + (voice.Length - taken) + " samples dropped");
    }
}
