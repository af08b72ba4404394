namespace Platform;

/// <summary>
/// The simulated robot behind the BLE plug-in. It speaks the robot's GATT protocol: it decodes
/// motor packets into wheel commands and integrates a differential-drive pose over time, keeps its
/// LED and activation state with their history, and sends button, clap, sensor, voice and voice-sync
/// notifications on demand.
/// </summary>
public sealed class SimulatedRobot : BlePeripheral
{
    public const string AdvertisedName = "ZunRobot";

    public const string ControlService = "ab210776-333a-666b-2018-bdc2924135a0";
    public const string AudioService = "ab210776-333a-666b-2018-bdc2924135a9";

    public const string VoiceIn = "ab210776-333a-666b-2018-bdc2924135a3";
    public const string VoiceInSync = "ab210776-333a-666b-2018-bdc2924135a4";
    public const string VoiceOut = "08000000-0001-11e1-ac36-0002a5d5c51b";
    public const string VoiceOutSync = "40000000-0001-11e1-ac36-0002a5d5c51b";
    public const string Button = "ab210776-333a-666b-2018-bdc2924135b1";
    public const string Sensor = "ab210776-333a-666b-2018-bdc2924135b2";
    public const string Motors = "ab210776-333a-666b-2018-bdc2924135c1";
    public const string Leds = "ab210776-333a-666b-2018-bdc2924135c2";

    private static readonly GattService[] table =
    [
        new(AudioService, [VoiceIn, VoiceInSync, VoiceOut, VoiceOutSync]),
        new(ControlService, [Button, Sensor, Motors, Leds]),
    ];

    private double leftLeft, rightLeft;
    private double x, y, heading;
    private bool pressed;

    public SimulatedRobot(string address, int rssi = -60) : base(AdvertisedName, address, rssi) { }

    public override IReadOnlyList<GattService> Services => table;

    /// <summary>Wheel speed at full power, metres per second.</summary>
    public double WheelSpeed { get; set; } = 0.2;

    /// <summary>Distance between the wheels, metres.</summary>
    public double TrackWidth { get; set; } = 0.1;

    public RobotPose Pose => new(x, y, heading);

    public WheelCommand LeftWheel { get; private set; }
    public WheelCommand RightWheel { get; private set; }

    /// <summary>Seconds each wheel still runs its command.</summary>
    public (double Left, double Right) Remaining => (leftLeft, rightLeft);

    public bool Moving => (leftLeft > 0 && LeftWheel.Velocity != 0) || (rightLeft > 0 && RightWheel.Velocity != 0);

    /// <summary>The motor packets received, most recent kept (as the other records, <see cref="RecordRing{T}.Added"/> hears every one).</summary>
    public RecordRing<MotorPacket> MotorPackets { get; } = new(4096);

    /// <summary>Writes the robot could not use (wrong length), as received.</summary>
    public RecordRing<TimedBytes> RejectedWrites { get; } = new(4096);

    public byte Activation { get; private set; }
    public bool Led1 => (Activation & 1) != 0;
    public bool Led2 => (Activation & 2) != 0;
    public bool AudioStreaming => (Activation & 4) != 0;
    public bool AudioRecognition => (Activation & 8) != 0;

    /// <summary>The activation bytes received, with their times.</summary>
    public RecordRing<(double Time, byte Value)> ActivationHistory { get; } = new(4096);

    /// <summary>Battery word of the sensor packet.</summary>
    public ushort Battery { get; set; } = 3900;

    /// <summary>Each 20-byte voice packet for the speaker, as it arrives.</summary>
    public event Action<byte[]>? VoicePacketReceived;

    public void ResetPose()
    {
        x = y = heading = 0;
    }

    // ---- notifications on demand ----

    public bool SendButtonByte(byte value) => Notify(Button, [value]);

    public bool PressButton()
    {
        pressed = true;
        return SendButtonByte(1);
    }

    public bool ReleaseButton()
    {
        pressed = false;
        return SendButtonByte(0);
    }

    /// <summary>Presses the touch button now and releases it after the given seconds.</summary>
    public void Press(double holdSeconds)
    {
        PressButton();
        plugin?.Schedule(holdSeconds, () => ReleaseButton());
    }

    /// <summary>
    /// The robot's own clap detection: the clap bit with the current touch state. It listens only
    /// while the activation byte has audio recognition on; otherwise a clap sends nothing.
    /// </summary>
    public bool Clap() => AudioRecognition && SendButtonByte((byte)(2 | (pressed ? 1 : 0)));

    public bool SendSensors(int irOn, int irOff) =>
        Notify(Sensor, [(byte)irOn, (byte)(irOn >> 8), (byte)irOff, (byte)(irOff >> 8), (byte)Battery, (byte)(Battery >> 8)]);

    /// <summary>One 20-byte voice packet from the robot's microphone.</summary>
    public bool SendVoice(byte[] packet) => Notify(VoiceOut, packet);

    /// <summary>The decoder sync packet: step index and predicted sample, little-endian.</summary>
    public bool SendVoiceSync(short stepIndex, int predicted) =>
        Notify(VoiceOutSync, [(byte)stepIndex, (byte)(stepIndex >> 8), (byte)predicted, (byte)(predicted >> 8), (byte)(predicted >> 16), (byte)(predicted >> 24)]);

    // ---- writes from the app ----

    protected internal override void OnWrite(string uuid, byte[] data)
    {
        int expected = uuid switch { Motors => 6, Leds => 1, VoiceIn => 20, _ => -1 };
        if (expected < 0) return;
        if (data.Length != expected)
        {
            RejectedWrites.Add(new TimedBytes(Now, uuid, Copy(RejectedWrites, data)));
            return;
        }
        switch (uuid)
        {
            case Motors:
                LeftWheel = Decode(data[0], data[1], data[2]);
                RightWheel = Decode(data[3], data[4], data[5]);
                leftLeft = LeftWheel.Seconds;
                rightLeft = RightWheel.Seconds;
                if (MotorPackets.TryDropped(out var dropped)) recycled.Recycle(dropped.Bytes);
                MotorPackets.Add(new MotorPacket(Now, recycled.Copy(data), LeftWheel, RightWheel));
                break;
            case Leds:
                Activation = data[0];
                ActivationHistory.Add((Now, data[0]));
                break;
            default:
                VoicePacketReceived?.Invoke(data);
                break;
        }
    }

    private static WheelCommand Decode(byte code, byte power, byte time) =>
        new(code, Math.Min((int)power, 10) / 10f, time / 100f);

    protected internal override void OnDisconnected() => pressed = false;

    /// <summary>Runs both wheels for the frame, splitting it where a wheel's command runs out.</summary>
    protected internal override void Advance(double seconds)
    {
        while (seconds > 1e-12 && (leftLeft > 0 || rightLeft > 0))
        {
            double step = seconds;
            if (leftLeft > 0) step = Math.Min(step, leftLeft);
            if (rightLeft > 0) step = Math.Min(step, rightLeft);
            double vl = leftLeft > 0 ? LeftWheel.Velocity * WheelSpeed : 0;
            double vr = rightLeft > 0 ? RightWheel.Velocity * WheelSpeed : 0;
            Integrate(vl, vr, step);
            leftLeft = Math.Max(0, leftLeft - step);
            rightLeft = Math.Max(0, rightLeft - step);
            seconds -= step;
        }
    }

    private void Integrate(double vl, double vr, double dt)
    {
        double v = (vl + vr) / 2, w = (vr - vl) / TrackWidth;
        if (Math.Abs(w) < 1e-9)
        {
            x += v * Math.Cos(heading) * dt;
            y += v * Math.Sin(heading) * dt;
            return;
        }
        double h1 = heading + w * dt, r = v / w;
        x += r * (Math.Sin(h1) - Math.Sin(heading));
        y -= r * (Math.Cos(h1) - Math.Cos(heading));
        heading = Math.IEEERemainder(h1, 2 * Math.PI);
    }
}
