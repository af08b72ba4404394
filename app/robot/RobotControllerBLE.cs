using BLE;
using Platform;

namespace Game;

/// <summary>
/// The one place through which every screen and logic block talks to the robot. It holds the
/// connected robot, drives the wheels live (one packet per move) or in program mode (a per-frame
/// scheduler that re-sends the current commands at least every 0.1 s), and forwards LED, sensor
/// and sound requests. Without a robot, requests are dropped and tests answer false.
/// </summary>
public sealed class RobotControllerBLE : Behaviour
{
    /// <summary>One wheel's command.</summary>
    public struct MotorCommand
    {
        public int what;
        public float intensity;
        public float duration;

        public MotorCommand(int what, float intensity, float duration)
        {
            this.what = what;
            this.intensity = intensity;
            this.duration = duration;
        }
    }

    private const string DEVICE_CLASS = "Game.BLEWalkieTalkieBot_DeviceBLE";
    private const float LIVE_DURATION = 2.5f;
    private const float STEP = 0.1f;

    public const float TURN_VALUE = 0.75f;
    public const int OFF_LIMIT = 2000;
    public const int ON_LIMIT = 4000;
    public const int THRESHOLD_VISIBILITY = 1500;
    public const int CACHE_NUMBERS = 8;

    public static BLEWalkieTalkieBot_DeviceBLE? DEVICE;
    public static RobotControllerBLE? instance;
    public static MotorCommand[] realtimeCommand = new MotorCommand[2];

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        DEVICE = null;
        instance = null;
        realtimeCommand = new MotorCommand[2];
    }

    public SceneObject? robotMic;
    public BLEWalkieTalkieBot? BLEBot;
    public BLEWalkieTalkiePlayer? player;
    public MotorCommand[] command = new MotorCommand[3];
    public bool updateCommand;
    public Timer timerStep = new();
    public int realtimeNext = -1;
    public int[] sensorsValues = new int[2];
    public int[][]? sensorsChache;
    public int indexSensorsCache;

    private Routine? sendLoop;

    // The scheduler's packet, reused every step.
    private readonly int[] codes = new int[2];
    private readonly float[] intensities = new float[2];
    private readonly float[] times = new float[2];

    public static RobotControllerBLE? singleton() => instance;

    protected override void OnCreate()
    {
        instance = this;
        BLEBot = SceneObject.FindFirst<BLEWalkieTalkieBot>();
        if (BLEBot == null)
        {
            robotMic = InstantiateChild("ROBOTMIC");
            if (robotMic != null) BLEBot = robotMic.GetComponent<BLEWalkieTalkieBot>();
        }
        if (player == null)
        {
            var p = InstantiateChild("WalkieTalkiePlayer");
            if (p != null) player = p.GetComponent<BLEWalkieTalkiePlayer>();
        }
        DeviceInfo.NeverSleep = true;
        var manager = ManagerDeviceBLE.singleton();
        manager.connectionAutomatic = false;
        manager.setupMaxNumDevices([DEVICE_CLASS, 1]);
        ManagerDeviceBLE.onConnectionDone = NewConnection;
        ManagerDeviceBLE.onDisconnectionDone = OnDisconnected;
        RealtimeMode(true);
    }

    private SceneObject? InstantiateChild(string resource)
    {
        var template = Resources.Load<SceneObject>(resource);
        if (template == null)
        {
            DebugLog.Warning("RobotControllerBLE: no resource " + resource);
            return null;
        }
        return HostObject.Instantiate(template!, transform);
    }

    // ---- connection ----

    public void NewConnection(DeviceBLE d)
    {
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.ble_popup_active = true;
        DebugLog.Log("DEVICE NAME: " + d.name);
        if (d is not BLEWalkieTalkieBot_DeviceBLE robot)
        {
            DebugLog.Warning("RobotControllerBLE: not a robot device: " + d.GetType().Name);
            return;
        }
        DEVICE = robot;
        robot.onDidReceiveSensorsData = UpdateSensorsValues;
        if (sensorsChache is null)
        {
            sensorsChache = new int[CACHE_NUMBERS][];
            for (int i = 0; i < CACHE_NUMBERS; i++) sensorsChache[i] = new int[2];
        }
        realtimeCommand[0] = new MotorCommand(BLEWalkieTalkieBot_DeviceBLE.MOTOR_BRAKE, 0f, 0f);
        realtimeCommand[1] = new MotorCommand(BLEWalkieTalkieBot_DeviceBLE.MOTOR_BRAKE, 0f, 0f);
        // One send loop at a time, whatever the manager reported before.
        StopRoutine(sendLoop);
        sendLoop = StartRoutine(robot.FIFO_SendByte());
    }

    /// <summary>Only the held robot's disconnection lets it go; a failed attempt on another device leaves it.</summary>
    public void OnDisconnected(DeviceBLE d)
    {
        if (DEVICE is null || d != DEVICE) return;
        StopRoutine(sendLoop);
        sendLoop = null;
        DEVICE = null;
    }

    public static bool isConnected() => DEVICE is not null;

    public static bool isConnectionReady() => DEVICE is not null && DEVICE.isConnected;

    public static bool isConnectionEnabled() => ManagerDeviceBLE.singleton().connectionEnabled;

    public static void ToggleConnection()
    {
        var manager = ManagerDeviceBLE.singleton();
        if (manager.connectionEnabled)
        {
            DebugLog.Log("DISABLE BLE");
            manager.connectionEnabled = false;
            if (DEVICE is not null) manager.disconnect(DEVICE.deviceID, false, false);
        }
        else
        {
            DebugLog.Log("ENABLE BLE");
            manager.connectionEnabled = true;
            manager.StartScan();
        }
    }

    public static void ClearWriteCommands() => BLEController.ClearWriteCommands();

    // ---- motors ----

    public static void MoveAction(STATE_MOVE sm)
    {
        int left = realtimeCommand[0].what, right = realtimeCommand[1].what;
        float li = 1f, ri = 1f;
        switch (sm)
        {
            case STATE_MOVE.STOP: left = right = BLEWalkieTalkieBot_DeviceBLE.MOTOR_BRAKE; li = ri = 0f; break;
            case STATE_MOVE.UP: left = right = BLEWalkieTalkieBot_DeviceBLE.MOTOR_FORWARD; break;
            case STATE_MOVE.UP_RIGHT: left = right = BLEWalkieTalkieBot_DeviceBLE.MOTOR_FORWARD; ri = TURN_VALUE; break;
            case STATE_MOVE.UP_LEFT: left = right = BLEWalkieTalkieBot_DeviceBLE.MOTOR_FORWARD; li = TURN_VALUE; break;
            case STATE_MOVE.RIGHT: left = BLEWalkieTalkieBot_DeviceBLE.MOTOR_FORWARD; right = BLEWalkieTalkieBot_DeviceBLE.MOTOR_BACKWARD; break;
            case STATE_MOVE.LEFT: left = BLEWalkieTalkieBot_DeviceBLE.MOTOR_BACKWARD; right = BLEWalkieTalkieBot_DeviceBLE.MOTOR_FORWARD; break;
            case STATE_MOVE.DOWN_RIGHT: left = right = BLEWalkieTalkieBot_DeviceBLE.MOTOR_BACKWARD; ri = TURN_VALUE; break;
            case STATE_MOVE.DOWN_LEFT: left = right = BLEWalkieTalkieBot_DeviceBLE.MOTOR_BACKWARD; li = TURN_VALUE; break;
            case STATE_MOVE.DOWN: left = right = BLEWalkieTalkieBot_DeviceBLE.MOTOR_BACKWARD; break;
        }
        realtimeCommand[0] = new MotorCommand(left, li, LIVE_DURATION);
        realtimeCommand[1] = new MotorCommand(right, ri, LIVE_DURATION);
        ApplyRealtimeCommands();
    }

    public static void RealtimeMotorCommand(int idMotor, float power)
    {
        if (idMotor is < 0 or > 1) return;
        var (code, c) = SignRule(power);
        realtimeCommand[idMotor] = new MotorCommand(code, c, LIVE_DURATION);
        ApplyRealtimeCommands();
    }

    // The live-driving packet's wheels, reused for every move: the device reads them before it returns.
    private static readonly int[] realtimeCodes = new int[2];
    private static readonly float[] realtimeIntensities = new float[2];
    private static readonly float[] realtimeTimes = new float[2];

    private static void ApplyRealtimeCommands()
    {
        if (DEVICE is null) return;
        for (int w = 0; w < 2; w++)
        {
            realtimeCodes[w] = realtimeCommand[w].what;
            realtimeIntensities[w] = realtimeCommand[w].intensity;
            realtimeTimes[w] = realtimeCommand[w].duration;
        }
        DEVICE.Motors(realtimeCodes, realtimeIntensities, realtimeTimes);
    }

    private static (int Code, float Intensity) SignRule(float power)
    {
        if (float.IsNaN(power)) power = 0f;
        float c = Math.Clamp(Math.Abs(power), 0f, 1f);
        int code = c == 0f ? BLEWalkieTalkieBot_DeviceBLE.MOTOR_BRAKE
            : power > 0f ? BLEWalkieTalkieBot_DeviceBLE.MOTOR_FORWARD
            : BLEWalkieTalkieBot_DeviceBLE.MOTOR_BACKWARD;
        return (code, c);
    }

    /// <summary>A program-mode request for one wheel; the scheduler sends it in its next frame.</summary>
    public static void BlockMotorCommand(int idMotor, float power, bool updateCommand, float d)
    {
        if (instance == null || idMotor < 0 || idMotor >= instance.command.Length) return;
        var (code, c) = SignRule(power);
        instance.command[idMotor] = new MotorCommand(code, c, c == 0f ? STEP : d);
        instance.updateCommand = updateCommand;
    }

    /// <summary>Program mode runs the scheduler every frame; live-driving mode turns it off.</summary>
    public static void RealtimeMode(bool realtime)
    {
        if (instance == null) return;
        instance.enabled = !realtime;
        instance.realtimeNext = -1;
    }

    /// <summary>Two more scheduler packets, then live-driving mode.</summary>
    public static void RealtimeNextUpdate()
    {
        if (instance != null) instance.realtimeNext = 2;
    }

    public static void StartScheme()
    {
        if (instance == null) return;
        instance.command[0] = default;
        instance.command[1] = default;
        instance.timerStep.Stop();
        instance.updateCommand = false;
    }

    protected override void OnFrame() => UpdateRuntimeMotorsCommands();

    private void UpdateRuntimeMotorsCommands()
    {
        codes[0] = codes[1] = 0;
        intensities[0] = intensities[1] = 0f;
        times[0] = times[1] = 0f;
        float a = float.MaxValue;
        for (int w = 0; w < 2; w++)
        {
            if (timerStep.running) command[w].duration -= HostClock.DeltaTime;
            if (command[w].duration < 0f) command[w].duration = 0f;
            if (command[w].duration > 0f)
            {
                codes[w] = command[w].what;
                intensities[w] = command[w].intensity;
                a = Math.Min(a, Math.Min(command[w].duration, LIVE_DURATION));
            }
        }
        if (timerStep.Update(-1)) updateCommand = true;
        else if (!updateCommand) return;
        for (int w = 0; w < 2; w++)
            if (command[w].duration == 0f) command[w] = new MotorCommand(BLEWalkieTalkieBot_DeviceBLE.MOTOR_BRAKE, 0f, 0f);
        if (a != float.MaxValue) times[0] = times[1] = a;
        timerStep.Start(Math.Min(a, STEP), Timer.Type.NORMAL);
        updateCommand = false;
        if (DEVICE is not null) DEVICE.Motors(codes, intensities, times);
        if (realtimeNext > 0 && --realtimeNext == 0) RealtimeMode(true);
    }

    // ---- LEDs, sensors, audio ----

    public static void SetLeds(int value1, int value2)
    {
        if (DEVICE is not null) DEVICE.SetLeds(value1, value2);
    }

    /// <summary>A new array with the robot's two LED values; null without a robot.</summary>
    public static int[]? GetLeds()
    {
        if (DEVICE is null) return null;
        var v = DEVICE.GetLeds();
        return [v[0], v[1]];
    }

    public static void EnableAudioRecognition(bool v)
    {
        if (DEVICE is not null) DEVICE.SendActivationAudioRecognition(v ? 1 : 0);
    }

    public static bool CheckTouch() => DEVICE is not null && DEVICE.ButtonPressed();

    public static bool CheckClap(float secs) => DEVICE is not null && DEVICE.ClapValue(secs);

    public static void ResetClapTime()
    {
        if (DEVICE is not null) DEVICE.ResetClapTime();
    }

    /// <summary>A constant 0.5 with a robot: the battery word of the sensor packet is not used.</summary>
    public static float BatteryValue() => DEVICE is not null ? 0.5f : -1f;

    public static void StopStreamAudioSfx()
    {
        if (DEVICE is not null && DEVICE.GetStatusStreaming() != BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_READ) DEVICE.StopAudio();
    }

    /// <summary>Sending to or receiving from the robot.</summary>
    public static bool streamingIsActive =>
        DEVICE is not null && DEVICE.GetStatusStreaming() != BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_WAIT;

    /// <summary>The robot's voice arrived less than 0.3 s ago; read on the audio thread too.</summary>
    public static bool isRecievingStream =>
        DEVICE is not null && DEVICE.GetStatusStreaming() == BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_READ;

    public static void EnableDebugListen(bool value)
    {
        if (instance != null && instance.BLEBot != null) instance.BLEBot.debug_listen = value;
    }

    public bool isPlayingSound() => BLEBot != null && BLEBot.isPlaying;

    public static void PlaySound(int n_sound, bool loop) { }

    /// <summary>Streams the built-in sound "RobotSFX/" + name to the robot.</summary>
    public static void PlaySound(string soundName)
    {
        if (DEVICE is not null && instance != null) DEVICE.PlayStreamAudioSfx(soundName, instance.BLEBot, false);
    }

    /// <summary>Streams one of the child's recordings to the robot.</summary>
    public static void PlayRecord(string recordName)
    {
        if (DEVICE is not null && instance != null) DEVICE.PlayStreamAudioSfx(recordName, instance.BLEBot, true);
    }

    /// <summary>Streams a clip made in memory (the voice modulator's result) to the robot.</summary>
    public static void PlayStreamAudioSfx(SoundClip? clip)
    {
        if (DEVICE is not null && instance != null) DEVICE.PlaySampleSfx(clip, instance.BLEBot);
    }

    /// <summary>Ends whatever robot-bound stream runs.</summary>
    public static void StopStreaming()
    {
        if (DEVICE is not null && instance != null) DEVICE.StopMic(instance.BLEBot);
    }

    /// <summary>Streams the phone's microphone to the robot.</summary>
    public static void StartStreaming()
    {
        if (DEVICE is not null && instance != null && DEVICE.GetStatusStreaming() == BLEWalkieTalkieBot_DeviceBLE.SOUND_STREAMING_WAIT)
            DEVICE.StartMic(instance.BLEBot);
    }

    // ---- infrared evaluation ----

    public void UpdateSensorsValues()
    {
        if (DEVICE is null || sensorsChache is null) return;
        sensorsChache[indexSensorsCache] = [DEVICE.IRValueON(0), DEVICE.IRValueOFF(0)];
        indexSensorsCache = (indexSensorsCache + 1) % CACHE_NUMBERS;
        for (int v = 0; v < 2; v++)
        {
            int sum = 0, max = int.MinValue, min = int.MaxValue;
            foreach (var pair in sensorsChache)
            {
                sum += pair[v];
                max = Math.Max(max, pair[v]);
                min = Math.Min(min, pair[v]);
            }
            sensorsValues[v] = (sum - max - min) / (CACHE_NUMBERS - 2);
        }
    }

    public static int CheckVisibilityIR(int idIR)
    {
        if (!ReadIR(idIR, out int on, out int off) || off > OFF_LIMIT || on > ON_LIMIT) return -1;
        return on - off > THRESHOLD_VISIBILITY ? 1 : 0;
    }

    public static int IntensityIR(int idIR)
    {
        if (!ReadIR(idIR, out int on, out int off) || off > OFF_LIMIT || on > ON_LIMIT) return -1;
        return on - off;
    }

    private static bool ReadIR(int idIR, out int on, out int off)
    {
        on = off = 0;
        if (instance == null || idIR < 0 || 2 * idIR + 1 >= instance.sensorsValues.Length) return false;
        on = instance.sensorsValues[2 * idIR];
        off = instance.sensorsValues[2 * idIR + 1];
        return true;
    }
}
