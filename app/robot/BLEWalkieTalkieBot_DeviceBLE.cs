using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BLE;
using box;
using Platform;

namespace Game;

/// <summary>
/// The robot's device class: its GATT layout (eight characteristics with fixed UUIDs), the
/// subscription handshake, and the byte layout of every payload both ways. It also holds the shared
/// clock that code off the main thread and inside plug-in handlers reads.
/// </summary>
public partial class BLEWalkieTalkieBot_DeviceBLE : DeviceBLE
{
    public enum Characteristics
    {
        ADPCM_IN = 0,
        ADPCM_IN_SYNC = 1,
        ADPCM_OUT = 2,
        ADPCM_OUT_SYNC = 3,
        BUTTON_IN = 4,
        SENSOR_IN = 5,
        MOTORS_OUT = 6,
        LED_OUT = 7,
        _COUNT = 8,
    }

    public enum Notify_Type
    {
        NOTIFY_NULL = 0,
        NOTIFY_WAIT = 1,
        NOTIFY_ACTIVE = 2,
    }

    public struct Characteristic
    {
        public string api_identifier;
        public Notify_Type notify;
        public string uuid;

        public Characteristic(string uuid, Notify_Type notify)
        {
            api_identifier = "";
            this.notify = notify;
            this.uuid = uuid;
        }
    }

    public delegate void Characteristic_CallBack(byte[] data);

    private const string BUTTON_UUID = "ab210776-333a-666b-2018-bdc2924135b1";

    public const int MOTOR_BRAKE = 0;
    public const int MOTOR_FORWARD = 1;
    public const int MOTOR_BACKWARD = 2;

    public const int SOUND_STREAMING_WAIT = 0;
    public const int SOUND_STREAMING_SEND = 1;
    public const int SOUND_STREAMING_READ = 2;

    /// <summary>Receive handlers by table index, installed by the latest handshake.</summary>
    public static Characteristic_CallBack?[] characteristics_callbacks = new Characteristic_CallBack?[6];

    /// <summary>The decoder of the robot's voice, one for the process.</summary>
    public static ADPCM adpcm = new();

    /// <summary>The shared clock: the runtime's real-time clock, copied once per frame on the main thread.</summary>
    public static float realtimeSinceStartup;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        characteristics_callbacks = new Characteristic_CallBack?[6];
        adpcm = new ADPCM();
        realtimeSinceStartup = 0f;
    }

    public static string DEVICE_NAME => "ZunRobot";

    public Characteristic[] characteristics =
    [
        new("ab210776-333a-666b-2018-bdc2924135a3", Notify_Type.NOTIFY_NULL),
        new("ab210776-333a-666b-2018-bdc2924135a4", Notify_Type.NOTIFY_NULL),
        new("08000000-0001-11e1-ac36-0002a5d5c51b", Notify_Type.NOTIFY_WAIT),
        new("40000000-0001-11e1-ac36-0002a5d5c51b", Notify_Type.NOTIFY_WAIT),
        new(BUTTON_UUID, Notify_Type.NOTIFY_WAIT),
        new("ab210776-333a-666b-2018-bdc2924135b2", Notify_Type.NOTIFY_WAIT),
        new("ab210776-333a-666b-2018-bdc2924135c1", Notify_Type.NOTIFY_NULL),
        new("ab210776-333a-666b-2018-bdc2924135c2", Notify_Type.NOTIFY_NULL),
    ];

    public float timeStampADPCM;
    public int openMicroState;

    /// <summary>Encoded voice packets waiting for the send loop (filled on the audio thread).</summary>
    public ConcurrentQueue<byte[]> fifo_to_send = new();

    public ADPCM adpcm_encdec = new();
    public byte[] lastRecievedMessageSensors = new byte[6];
    public byte[] lastRecievedButtonPressed = new byte[1];
    public float clapTimeStamp;

    /// <summary>LED 1, LED 2, audio streaming to the robot, audio recognition.</summary>
    public int[] activations_value = new int[4];

    public int state_audio_streaming = SOUND_STREAMING_WAIT;

    /// <summary>The send loop's slot for the packet just taken from the queue.</summary>
    public byte[] arr = [];

    // Acknowledgements before discovery acknowledge nothing of this device's handshake.
    private bool discovered;

    // ---- handshake ----

    public override bool ScanServices()
    {
        DebugLog.Log("scan services " + deviceID);
        // The acknowledgement state is reset before discovery, so a repeated discovery keeps the identifiers it finds.
        ResetAllACK();
        foreach (var id in ServiceIdentifiers(BLEController.GetListOfServices(deviceID)))
        {
            var lower = id.ToLowerInvariant();
            for (int i = 0; i < characteristics.Length; i++)
                if (lower.Contains(characteristics[i].uuid.ToLowerInvariant(), StringComparison.Ordinal))
                    characteristics[i].api_identifier = id;
        }
        characteristics_callbacks[(int)Characteristics.ADPCM_OUT] = ADPCM_callback;
        characteristics_callbacks[(int)Characteristics.ADPCM_OUT_SYNC] = ADPCM_Sync_callback;
        characteristics_callbacks[(int)Characteristics.BUTTON_IN] = BUTTON_callback;
        characteristics_callbacks[(int)Characteristics.SENSOR_IN] = SENSOR_callback;
        discovered = true;
        for (int i = 0; i < characteristics.Length; i++)
        {
            if (!stringContains(characteristics[i].api_identifier, BUTTON_UUID)) continue;
            Subscribe(i);
            break;
        }
        return false;
    }

    /// <summary>The characteristic identifiers of a service list text; none when it is not one.</summary>
    private static List<string> ServiceIdentifiers(string? serviceList)
    {
        var ids = new List<string>();
        try
        {
            if (serviceList is not null && JsonNode.Parse(serviceList, null, BLEController.PluginJson) is JsonObject root && root["services"] is JsonArray services)
                foreach (var s in services)
                    if (s is JsonObject so && so["characteristics"] is JsonArray chars)
                        foreach (var c in chars)
                            if (c is JsonValue v && v.TryGetValue<string>(out var id)) ids.Add(id);
        }
        catch (JsonException e)
        {
            DebugLog.Warning("scan services: service list is not valid JSON: " + e.Message);
        }
        return ids;
    }

    private void ResetAllACK()
    {
        isConnected = false;
        for (int i = 0; i < characteristics.Length; i++)
        {
            if (characteristics[i].notify != Notify_Type.NOTIFY_ACTIVE) continue;
            characteristics[i].notify = Notify_Type.NOTIFY_WAIT;
            characteristics[i].api_identifier = "";
        }
    }

    private void Subscribe(int i)
    {
        characteristics[i].notify = Notify_Type.NOTIFY_ACTIVE;
        BLEController.SetCharacteristicNotification(deviceID, characteristics[i].api_identifier, true);
    }

    public override bool SubscriptionACK(string UuidCharacteristic)
    {
        if (!discovered) return false;
        for (int i = 0; i < characteristics.Length; i++)
        {
            if (characteristics[i].notify != Notify_Type.NOTIFY_WAIT || characteristics[i].api_identifier.Length <= 1) continue;
            Subscribe(i);
            return false;
        }
        isConnected = true;
        return true;
    }

    public override void HandleOnDidReceiveDisconnect() => isConnected = false;

    // ---- notifications ----

    public override void HandleOnDidReceiveDataEvent(string UuidCharacteristic, byte[] data)
    {
        if (data is null || data.Length == 0) return;
        for (int i = 0; i < characteristics.Length; i++)
        {
            if (characteristics[i].api_identifier != UuidCharacteristic) continue;
            // The class-wide table is bound to the robot whose handshake ran last: another robot's
            // notifications must not reach that robot's state.
            if (i < characteristics_callbacks.Length && characteristics_callbacks[i] is { } handler && handler.Target == this) handler(data);
            return;
        }
    }

    /// <summary>A voice packet from the robot: decoded with the shared decoder, run through the clap detector and time-stamped.</summary>
    public void ADPCM_callback(byte[] data)
    {
        if (!LengthIs(data, 20)) return;
        Span<byte> codes = stackalloc byte[40];
        for (int k = 0; k < 20; k++)
        {
            codes[2 * k] = (byte)(data[k] & 0x0F);
            codes[2 * k + 1] = (byte)(data[k] >> 4);
        }
        Span<short> samples = stackalloc short[40];
        adpcm.Decode(codes, samples);
        DetectClapInVoice(samples);
        QueueVoice(samples);
        timeStampADPCM = realtimeSinceStartup;
    }

    public void ADPCM_Sync_callback(byte[] data)
    {
        if (!LengthIs(data, 6)) return;
        adpcm.ReceiveSync(BinaryPrimitives.ReadInt16LittleEndian(data), BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(2)));
    }

    public void BUTTON_callback(byte[] data)
    {
        if (!LengthIs(data, 1)) return;
        lastRecievedButtonPressed[0] = data[0];
        if ((data[0] & 2) != 0) NewClapClap();
    }

    public void SENSOR_callback(byte[] data)
    {
        if (!LengthIs(data, 6)) return;
        data.AsSpan().CopyTo(lastRecievedMessageSensors);
    }

    private static bool LengthIs(byte[] data, int length)
    {
        if (data.Length == length) return true;
        DebugLog.Warning("data length != " + length + " (" + data.Length + ")");
        return false;
    }

    /// <summary>
    /// The voice-stream clap detector over one packet's decoded samples, run before the packet's
    /// time stamp is renewed: nine loud samples in a row, then nine quiet ones, arm it; every loud
    /// sample after that is a clap, until the robot's voice pauses for more than 0.3 s.
    /// </summary>
    public void DetectClapInVoice(ReadOnlySpan<short> samples)
    {
        if (realtimeSinceStartup - timeStampADPCM > 0.3f)
        {
            openMicroState = 0;
            return;
        }
        int counter = 0;
        foreach (var s in samples)
        {
            int a = System.Math.Abs((int)s);
            switch (openMicroState)
            {
                case 0:
                    if (a <= 8000) counter = 0;
                    else if (counter < 8) counter++;
                    else { openMicroState = 1; counter = 0; }
                    break;
                case 1:
                    if (a >= 8000) counter = 0;
                    else if (counter < 8) counter++;
                    else { openMicroState = 2; counter = 0; }
                    break;
                default:
                    if (a > 8000) NewClapClap();
                    break;
            }
        }
    }

    private void NewClapClap()
    {
        DebugLog.Log("CLAP CLAP");
        clapTimeStamp = realtimeSinceStartup;
    }

    // ---- commands to the robot ----

    private void Write(Characteristics c, byte[] data) =>
        BLEController.WriteCommand(deviceID, characteristics[(int)c].api_identifier, data, false);

    // One packet array for every write: a write without response is taken over (copied) before it returns.
    private readonly byte[] motorPacket = new byte[6], activationPacket = new byte[1];

    public void Motors(int[] commands, float[] forces, float[] times)
    {
        if (!isConnected) return;
        if (commands.Length < 2 || forces.Length < 2 || times.Length < 2)
        {
            DebugLog.Warning("Motors: two wheels expected");
            return;
        }
        var packet = motorPacket;
        for (int i = 0; i < 2; i++)
        {
            packet[3 * i] = (byte)commands[i];
            packet[3 * i + 1] = (byte)(int)(forces[i] * 10f);
            packet[3 * i + 2] = (byte)(int)(System.Math.Clamp(times[i], 0f, 2.55f) * 100f);
        }
        Write(Characteristics.MOTORS_OUT, packet);
    }

    /// <summary>Takes the four activation values (copied: the caller keeps its array) and sends the activation byte.</summary>
    public void SendActivations(int[] commands)
    {
        if (!isConnected) return;
        if (commands != activations_value) commands.AsSpan(0, System.Math.Min(commands.Length, 4)).CopyTo(activations_value);
        int value = 0;
        for (int k = 0; k < 4; k++)
            if (activations_value[k] > 0) value |= 1 << k;
        activationPacket[0] = (byte)value;
        Write(Characteristics.LED_OUT, activationPacket);
    }

    public void SetLeds(int value1, int value2)
    {
        activations_value[0] = value1;
        activations_value[1] = value2;
        SendActivations(activations_value);
    }

    public void SendActivationStreamingAudio(int v)
    {
        activations_value[2] = v;
        SendActivations(activations_value);
    }

    public void SendActivationAudioRecognition(int v)
    {
        activations_value[3] = v;
        SendActivations(activations_value);
    }

    public bool StartAudio()
    {
        SendActivationStreamingAudio(1);
        state_audio_streaming = SOUND_STREAMING_SEND;
        return true;
    }

    public void StopAudio()
    {
        state_audio_streaming = SOUND_STREAMING_WAIT;
        SendActivationStreamingAudio(0);
    }

    public void SendDataAudio(byte[] adpcm_mono) => Write(Characteristics.ADPCM_IN, adpcm_mono);

    /// <summary>The send loop: up to 16 queued voice packets every 0.01 s of real time.</summary>
    public IEnumerator FIFO_SendByte()
    {
        while (true)
        {
            for (int i = 0; i < 16; i++)
                if (fifo_to_send.TryDequeue(ref arr))
                {
                    SendDataAudio(arr);
                    RecyclePacket(arr);
                }
            yield return SendPause;
        }
    }

    // One wait for every pass of the send loop: a wait holds nothing of its own.
    private static readonly WaitRealSeconds SendPause = new(0.01f);

    // ---- queries ----

    /// <summary>A copy of the four activation values.</summary>
    public int[] GetLeds() => (int[])activations_value.Clone();

    public int GetLedValue(int n_led) => n_led >= 0 && n_led < activations_value.Length ? activations_value[n_led] : 0;

    public bool ButtonPressed() => (lastRecievedButtonPressed[0] & 1) != 0;

    public bool ClapValue(float secs) => realtimeSinceStartup - clapTimeStamp < secs;

    public void ResetClapTime() => clapTimeStamp = 0f;

    public int IRValueON(int idSensor) => Word(2 * idSensor);

    public int IRValueOFF(int idSensor) => Word(2 * idSensor + 2);

    public int BatteryValue() => Word(4);

    private int Word(int offset) =>
        offset >= 0 && offset + 2 <= lastRecievedMessageSensors.Length
            ? BinaryPrimitives.ReadUInt16LittleEndian(lastRecievedMessageSensors.AsSpan(offset))
            : 0;

    public string RecievedMessageSensorsToString(int idSensor)
    {
        int on = IRValueON(idSensor), off = IRValueOFF(idSensor);
        return "ON: " + on.ToString(CultureInfo.InvariantCulture) + " - OFF: " + off.ToString(CultureInfo.InvariantCulture) +
            " - DIFF: " + (on - off).ToString(CultureInfo.InvariantCulture);
    }

    public int GetStatusStreaming() =>
        realtimeSinceStartup - timeStampADPCM < 0.3f ? SOUND_STREAMING_READ : state_audio_streaming;
}
