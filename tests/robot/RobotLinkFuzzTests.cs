using System.Text;
using BLE;
using Game;
using Platform;

namespace Tests.Robot;

/// <summary>
/// Random and mutated plug-in messages and notification payloads: nothing may throw or hang, the
/// manager and the facade must stay consistent, and the link must still connect a robot afterwards.
/// </summary>
public sealed class RobotLinkFuzzTests : IDisposable
{
    private static readonly string[] Methods =
    [
        "OnBleDidInitialize", "OnBleDidConnect", "OnBleDidDisconnect", "OnBleDidReceiveACKWrite",
        "OnBleDidReceiveACKSubscription", "OnBleDidReceiveData", "OnBleDidCompletePeripheralScan",
    ];

    private readonly RobotRig rig = new();
    private readonly Random rnd = new(4242);
    private readonly SimulatedRobot robot;
    private readonly List<string> tokens;
    private readonly List<(string Method, string Payload)> corpus;

    public RobotLinkFuzzTests()
    {
        rig.AddRobot("C0:00:00:00:00:02", -80);
        robot = rig.ConnectedRobot();
        robot.PressButton();
        robot.SendSensors(100, 20);
        robot.SendVoice(new byte[20]);
        rig.Host.Frames(2);
        corpus = rig.Ble.Answers.Select(a => (a.Method, a.Payload)).ToList();
        tokens = ["Success", "", " ", "~", "C0:00:00:00:00:01", "C0:00:00:00:00:02", "C0:00:00:00:00:03", "Error", "====", "A", "@@@", "\u00e9\u2603\0"];
        tokens.AddRange(robot.Characteristics().Select(c => c.Identifier));
    }

    public void Dispose() => rig.Dispose();

    private string RandomText(int max)
    {
        var sb = new StringBuilder();
        int n = rnd.Next(max);
        for (int i = 0; i < n; i++) sb.Append((char)rnd.Next(1, 0x3000));
        return sb.ToString();
    }

    private byte[] RandomBytes(int max)
    {
        var b = new byte[rnd.Next(max)];
        rnd.NextBytes(b);
        return b;
    }

    private string Token() => rnd.Next(6) switch
    {
        0 => Convert.ToBase64String(RandomBytes(26)),
        1 => RandomText(12),
        _ => tokens[rnd.Next(tokens.Count)],
    };

    private string Fresh() => string.Join("~", Enumerable.Range(0, rnd.Next(5)).Select(_ => Token()));

    private string Address() => "C0:00:00:00:00:0" + rnd.Next(1, 4);

    /// <summary>A message of the right shape with plausible fields, so that real transitions happen.</summary>
    private string WellFormed(string method) => method switch
    {
        "OnBleDidConnect" or "OnBleDidDisconnect" => Address() + "~" + (rnd.Next(3) == 0 ? "Error" : "Success"),
        "OnBleDidReceiveACKSubscription" => Address() + "~" + tokens[rnd.Next(tokens.Count)],
        "OnBleDidReceiveData" => Address() + "~" + tokens[rnd.Next(tokens.Count)] + "~" + Convert.ToBase64String(RandomBytes(24)),
        _ => rnd.Next(2) == 0 ? "Success" : "Error",
    };

    private string Mutate(string s)
    {
        var sb = new StringBuilder(s);
        for (int k = rnd.Next(1, 4); k > 0; k--)
        {
            int at = sb.Length == 0 ? 0 : rnd.Next(sb.Length);
            switch (rnd.Next(5))
            {
                case 0 when sb.Length > 0: sb[at] = (char)rnd.Next(1, 0x80); break;
                case 1 when sb.Length > 0: sb.Remove(at, Math.Min(sb.Length - at, rnd.Next(1, 8))); break;
                case 2: sb.Insert(at, '~'); break;
                case 3: sb.Insert(at, Token()); break;
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    private string JsonJunk() => rnd.Next(4) switch
    {
        0 => "{\"data\":[{\"name\":\"ZunRobot\",\"address\":" + (rnd.Next(2) == 0 ? "7" : "\"C0:00:00:00:00:0" + rnd.Next(5) + "\"") +
             ",\"advertising\":" + (rnd.Next(2) == 0 ? "null" : "\"AAE=\"") + ",\"rssi\":" + (rnd.Next(3) switch { 0 => "\"-40\"", 1 => "1e40", _ => "-55" }) + "}, 3, null]}",
        1 => Mutate("{\"data\":[{\"name\":\"ZunRobot\",\"address\":\"C0:00:00:00:00:03\",\"advertising\":\"AAE=\",\"rssi\":-40}]}"),
        2 => new string('[', rnd.Next(1, 200)),
        _ => RandomText(30),
    };

    private void Deliver(BLEControllerEventHandler h, string method, string payload)
    {
        switch (method)
        {
            case "OnBleDidInitialize": h.OnBleDidInitialize(payload); break;
            case "OnBleDidConnect": h.OnBleDidConnect(payload); break;
            case "OnBleDidDisconnect": h.OnBleDidDisconnect(payload); break;
            case "OnBleDidReceiveACKWrite": h.OnBleDidReceiveACKWrite(payload); break;
            case "OnBleDidReceiveACKSubscription": h.OnBleDidReceiveACKSubscription(payload); break;
            case "OnBleDidReceiveData": h.OnBleDidReceiveData(payload); break;
            default: h.OnBleDidCompletePeripheralScan(payload); break;
        }
    }

    private static void CheckConsistent()
    {
        var m = RobotRig.Manager;
        int counter = m.connectionPermitted["ZunRobot"].counterActive;
        Assert.InRange(counter, 0, m.devicesConnected.Count);
        Assert.True(m.tryToConnect.Length == 0 || m.devicesConnected.ContainsKey(m.tryToConnect));
        var held = RobotControllerBLE.DEVICE;
        Assert.True(held is null || m.devicesConnected.ContainsValue(held));
        foreach (var d in m.devicesConnected.Values.OfType<BLEWalkieTalkieBot_DeviceBLE>())
        {
            Assert.Single(d.lastRecievedButtonPressed);
            Assert.Equal(6, d.lastRecievedMessageSensors.Length);
            Assert.Equal(4, d.activations_value.Length);
            Assert.InRange(d.openMicroState, 0, 2);
        }
    }

    [Fact]
    public void RandomAndMutatedMessagesAndPayloadsLeaveTheLinkWorking()
    {
        var handler = BLEController.eventController!;
        var device = RobotRig.Device;
        var ids = robot.Characteristics().Select(c => c.Identifier).Append("").Append("x").ToArray();

        for (int i = 0; i < 4000; i++)
        {
            string method = Methods[rnd.Next(Methods.Length)];
            string payload;
            switch (rnd.Next(3))
            {
                case 0:
                    var sample = corpus[rnd.Next(corpus.Count)];
                    method = rnd.Next(4) == 0 ? method : sample.Method;
                    payload = Mutate(sample.Payload);
                    break;
                case 1: payload = Fresh(); break;
                default: payload = WellFormed(method); break;
            }
            rig.Ble.DeviceListOverride = rnd.Next(8) == 0 ? JsonJunk() : null;
            Deliver(handler, method, payload);

            switch (rnd.Next(40))
            {
                case 0: RobotRig.Manager.StartScan(); break;
                case 1: if (RobotRig.Manager.devicesFounded.Count > 0) RobotRig.Manager.Connect(RobotRig.Manager.devicesFounded[0].address); break;
                case 2: RobotControllerBLE.MoveAction((STATE_MOVE)rnd.Next(-1, 10)); break;
            }

            device.HandleOnDidReceiveDataEvent(ids[rnd.Next(ids.Length)], RandomBytes(24));
            var samples = new short[rnd.Next(41)];
            for (int k = 0; k < samples.Length; k++) samples[k] = (short)rnd.Next(short.MinValue, short.MaxValue + 1);
            device.timeStampADPCM = BLEWalkieTalkieBot_DeviceBLE.realtimeSinceStartup - (float)rnd.NextDouble() * 0.4f;
            device.DetectClapInVoice(samples);

            if (i % 20 == 0)
            {
                rig.Host.Frames(1);
                CheckConsistent();
            }
        }
        rig.Ble.DeviceListOverride = null;
        // Long enough for any attempt to finish or fail, one step at a time (connection and four acknowledgements).
        rig.Host.Seconds(5 * ManagerDeviceBLE.STEP_TIME_LIMIT + 1f);
        CheckConsistent();
        Assert.DoesNotContain(rig.Host.Errors, e => e.Message.Contains("Exception", StringComparison.Ordinal));

        // Afterwards a fresh robot still connects end to end.
        var fresh = rig.AddRobot("C0:00:00:00:00:07", -10);
        RobotRig.Manager.StartScan();
        rig.Host.Until(() => RobotRig.Manager.devicesFounded.Exists(d => d.address == fresh.Address), 10f);
        RobotRig.Manager.Connect(fresh.Address);
        rig.Host.Until(() => RobotControllerBLE.isConnectionReady() && RobotRig.Device.deviceID == fresh.Address, 5f);
        RobotControllerBLE.MoveAction(STATE_MOVE.UP);
        rig.Host.Frames(1);
        Assert.Equal("010AFA010AFA", RobotRig.Packets(fresh).Last());
    }
}
