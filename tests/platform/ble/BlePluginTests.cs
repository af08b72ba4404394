using System.Text.Json.Nodes;
using Platform;

namespace Tests.Platform.Ble;

public sealed class BlePluginTests : IDisposable
{
    private readonly HostHarness host;
    private readonly BlePlugin ble;
    private readonly SimulatedRobot robot;
    private readonly Inbox inbox;

    private sealed class Inbox : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnBleDidConnect(string m) => Got.Add("connect " + m);
        public void OnBleDidDisconnect(string m) => Got.Add("disconnect " + m);
        public void OnBleDidReceiveACKSubscription(string m) => Got.Add("ack " + m);
        public void OnBleDidReceiveData(string m) => Got.Add("data " + m);
        public void OnBleDidCompletePeripheralScan(string m) => Got.Add("scan " + m);
        public void OnBleDidReceiveACKWrite(string m) => Got.Add("write " + m);
    }

    public BlePluginTests()
    {
        BlePlugin? b = null;
        host = new HostHarness(() => b = BlePlugin.Install());
        ble = b!;
        inbox = new SceneObject(BlePlugin.Receiver).AddComponent<Inbox>();
        robot = ble.Add(new SimulatedRobot("C0:00:00:00:00:01", -42));
    }

    public void Dispose() => host.Dispose();

    private static T? Call<T>(string method, params object?[] args)
    {
        using var cls = new JavaClass(BlePlugin.ClassName);
        using var plugin = cls.CallStatic<JavaObject>("getInstance", JavaBridge.CurrentActivity)!;
        return plugin.Call<T>(method, args);
    }

    private void Connect()
    {
        Call<bool>("_ConnectPeripheral", robot.Address);
        host.Until(() => robot.IsConnected);
        host.Frames(1);
    }

    [Fact]
    public void AScanListsWhatIsInRangeWithItsAdvertisingAndSignal()
    {
        ble.Add(new BlePeripheral("Watch", "AA:BB:CC:00:00:01", -90) { InRange = false });
        Call<object>("_ScanForPeripherals", 5, 8);
        Assert.False(Call<bool>("_SearchDevicesDidFinish"));
        host.Seconds(1.1f);
        Assert.True(Call<bool>("_SearchDevicesDidFinish"));
        Assert.Equal(["scan Success"], inbox.Got);

        var list = JsonNode.Parse(Call<string>("_GetListOfDevices")!)!["data"]!.AsArray();
        var only = Assert.Single(list)!;
        Assert.Equal("ZunRobot", (string?)only["name"]);
        Assert.Equal(robot.Address, (string?)only["address"]);
        Assert.Equal(-42, (int)only["rssi"]!);
        Assert.Equal(robot.Advertising, Convert.FromBase64String((string)only["advertising"]!));
    }

    [Fact]
    public void TheServiceListNamesEveryCharacteristicByItsIdentifier()
    {
        robot.IdentifierFormat = (s, c) => s + "/" + c;
        robot.MissingCharacteristics.Add(SimulatedRobot.Sensor);
        Assert.Equal("{\"services\":[]}", Call<string>("_GetListServices", robot.Address));
        Connect();
        var services = JsonNode.Parse(Call<string>("_GetListServices", robot.Address)!)!["services"]!.AsArray();
        Assert.Equal([SimulatedRobot.AudioService, SimulatedRobot.ControlService], services.Select(s => (string)s!["Uuid"]!));
        var ids = services.SelectMany(s => s!["characteristics"]!.AsArray().Select(c => (string)c!)).ToArray();
        Assert.Equal(7, ids.Length);
        Assert.Contains(SimulatedRobot.ControlService + "/" + SimulatedRobot.Motors, ids);
        Assert.DoesNotContain(ids, id => id.Contains(SimulatedRobot.Sensor, StringComparison.Ordinal));
    }

    [Fact]
    public void SubscriptionsAreAcknowledgedOneAtATimeAndNotificationsNeedThem()
    {
        robot.AckDelay = 0.25;
        Connect();
        inbox.Got.Clear();
        Assert.False(robot.PressButton());
        Assert.True(Call<bool>("_SetCharacteristicNotification", robot.Address, SimulatedRobot.Button, true));
        // One GATT operation at a time: a second request before the acknowledgement is refused.
        Assert.False(Call<bool>("_SetCharacteristicNotification", robot.Address, SimulatedRobot.Sensor, true));
        Assert.Equal([SimulatedRobot.Sensor], robot.RefusedSubscriptions);
        Assert.True(host.Logged("refused: another GATT operation is pending", LogLevel.Warning));
        Assert.False(Call<bool>("_SetCharacteristicNotification", robot.Address, "unknown", true));

        host.Seconds(0.3f);
        Assert.Equal(["ack " + robot.Address + "~" + SimulatedRobot.Button], inbox.Got);
        Assert.True(Call<bool>("_SetCharacteristicNotification", robot.Address, SimulatedRobot.Sensor, true));
        host.Seconds(0.3f);
        Assert.Equal(2, inbox.Got.Count);

        // Claps are heard only with audio recognition on (bit 3 of the activation byte).
        Assert.False(robot.Clap());
        Call<bool>("_SendData", robot.Address, SimulatedRobot.Leds, new byte[] { 8 }, false);
        Assert.True(robot.Clap());
        Assert.True(robot.SendSensors(0x0102, 3));
        host.Frames(1);
        Assert.Equal("data " + robot.Address + "~" + SimulatedRobot.Button + "~Aw==", inbox.Got[2]); // still pressed: clap and touch
        Assert.Equal("data " + robot.Address + "~" + SimulatedRobot.Sensor + "~AgEDADwP", inbox.Got[3]);

        robot.DropConnection();
        host.Frames(1);
        Assert.Equal("disconnect " + robot.Address + "~Success", inbox.Got[4]);
        Assert.Empty(robot.Subscribed);
        Assert.False(robot.PressButton());
    }

    [Fact]
    public void FaultsShowAsThePlugInsAnswers()
    {
        robot.RefuseConnection = true;
        Call<bool>("_ConnectPeripheral", robot.Address);
        Call<bool>("_ConnectPeripheral", "00:00:00:00:00:00");
        host.Seconds(0.5f);
        Assert.Equal(["connect C0:00:00:00:00:01~Error: connection refused (133)", "connect 00:00:00:00:00:00~Error: device not found"], inbox.Got);

        robot.RefuseConnection = false;
        robot.RefuseDisconnection = true;
        robot.AcksToLose = 1;
        Connect();
        Call<bool>("_SetCharacteristicNotification", robot.Address, SimulatedRobot.Button, true);
        Call<object>("_DisconnectPeripheral", robot.Address);
        host.Seconds(0.5f);
        Assert.Equal("disconnect C0:00:00:00:00:01~Error: disconnection failed", inbox.Got.Last());
        Assert.DoesNotContain(inbox.Got, g => g.StartsWith("ack", StringComparison.Ordinal));
        Assert.True(robot.IsConnected);

        ble.NeverFinishScan = true;
        Call<object>("_ScanForPeripherals", 5, 8);
        host.Seconds(5f);
        Assert.False(Call<bool>("_SearchDevicesDidFinish"));
    }

    [Fact]
    public void EveryDisconnectionRequestIsAnsweredUnlessTheFaultIsSet()
    {
        // Dropped while the request is on its way, refused while connecting, never connected: all answered.
        Connect();
        inbox.Got.Clear();
        Call<object>("_DisconnectPeripheral", robot.Address);
        robot.DropConnection();
        host.Seconds(0.2f);
        Assert.Equal(["disconnect " + robot.Address + "~Success", "disconnect " + robot.Address + "~Error: not connected"], inbox.Got);

        inbox.Got.Clear();
        robot.RefuseConnection = true;
        Call<bool>("_ConnectPeripheral", robot.Address);
        ble.DisconnectSeconds = 0.5;
        Call<object>("_DisconnectPeripheral", robot.Address);
        host.Seconds(0.6f);
        Assert.Equal(["connect " + robot.Address + "~Error: connection refused (133)", "disconnect " + robot.Address + "~Error: not connected"], inbox.Got);

        robot.RefuseConnection = false;
        robot.LoseDisconnectionAnswers = true;
        Connect();
        inbox.Got.Clear();
        Call<object>("_DisconnectPeripheral", robot.Address);
        host.Seconds(1f);
        Assert.Empty(inbox.Got);
        Assert.True(robot.IsConnected);
    }

    [Fact]
    public void WritesCanBeLostOrDelayedAndKeepTheirOrder()
    {
        Connect();
        robot.WriteLossRate = 0.5;
        robot.LossyCharacteristic = SimulatedRobot.Motors;
        for (int i = 0; i < 40; i++)
        {
            Call<bool>("_SendData", robot.Address, SimulatedRobot.Motors, new byte[] { 1, 10, (byte)i, 1, 10, (byte)i }, false);
            Call<bool>("_SendData", robot.Address, SimulatedRobot.Leds, new byte[] { (byte)(i & 3) }, false);
        }
        Assert.InRange(robot.LostWrites.Count, 10, 30);
        Assert.All(robot.LostWrites, w => Assert.Equal(SimulatedRobot.Motors, w.Characteristic));
        Assert.Equal(40, robot.ActivationHistory.Count);
        Assert.Equal(40 - robot.LostWrites.Count, robot.MotorPackets.Count);

        robot.WriteLossRate = 0;
        robot.WriteDelay = 0.2;
        int before = robot.ActivationHistory.Count;
        Call<bool>("_SendData", robot.Address, SimulatedRobot.Leds, new byte[] { 1 }, false);
        Call<bool>("_SendData", robot.Address, SimulatedRobot.Leds, new byte[] { 2 }, false);
        host.Seconds(0.1f);
        Assert.Equal(before, robot.ActivationHistory.Count);
        host.Seconds(0.15f);
        Assert.Equal([(byte)1, (byte)2], robot.ActivationHistory.Skip(before).Select(h => h.Value));
    }

    [Fact]
    public void WritesAreAppliedInOrderAndWrongLengthsAreRejected()
    {
        Connect();
        inbox.Got.Clear();
        Call<bool>("_SendData", robot.Address, SimulatedRobot.Leds, new byte[] { 3 }, false);
        Call<bool>("_SendData", robot.Address, SimulatedRobot.Leds, new byte[] { 1, 2 }, false);
        Call<bool>("_SendData", robot.Address, SimulatedRobot.Motors, new byte[] { 1, 10, 50, 2, 10, 50 }, true);
        Call<bool>("_SendData", robot.Address, SimulatedRobot.Leds, new byte[] { 8 }, false);
        Assert.False(Call<bool>("_SendData", robot.Address, "unknown", new byte[] { 1 }, true));
        host.Frames(1);

        Assert.Equal([(byte)3, (byte)8], robot.ActivationHistory.Select(h => h.Value));
        Assert.True(robot.AudioRecognition);
        Assert.Single(robot.RejectedWrites);
        Assert.Equal(["write Success", "write Error: write failed"], inbox.Got);

        // Spinning in place for the packet's 0.5 s, the frame that ends it split where it ends.
        host.Frame(0.3f).Frame(0.3f);
        Assert.False(robot.Moving);
        Assert.Equal(0, robot.Pose.X, 9);
        Assert.Equal(-2.0, robot.Pose.Heading, 9);
        Assert.Equal(new WheelCommand(2, 1f, 0.5f), robot.RightWheel);
    }

    [Fact]
    public void The_robot_records_the_bytes_it_was_sent_and_sent_as_they_were_though_the_sender_reuses_its_array()
    {
        Connect();
        var packet = new byte[] { 1, 10, 2, 1, 10, 2 };
        Call<bool>("_SendData", robot.Address, SimulatedRobot.Motors, packet, false);
        packet[2] = 9;
        Call<bool>("_SendData", robot.Address, SimulatedRobot.Motors, packet, false);
        Assert.Equal([2, 9], robot.Writes.Select(w => w.Data[2]));
        Assert.Equal([2, 9], robot.MotorPackets.Select(p => p.Bytes[2]));
        Assert.Equal([2, 9], JavaBridge.CallsTo("_SendData").Select(c => ((byte[])c.Arguments[2]!)[2]));
        Call<bool>("_SetCharacteristicNotification", robot.Address, SimulatedRobot.VoiceOut, true);
        host.Seconds(0.3f);
        var voice = new byte[20];
        Assert.True(robot.SendVoice(voice));
        voice[0] = 7;
        Assert.True(robot.SendVoice(voice));
        Assert.Equal([0, 7], robot.Notifications.Select(n => n.Data[0]));
    }
}
