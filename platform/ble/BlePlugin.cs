using System.Text.Json;

namespace Platform;

/// <summary>
/// Stand-in for the phone's native BLE plug-in, reached through the Java bridge under the plug-in's
/// class name. It scans the simulated peripherals in range, connects, lists services, subscribes and
/// writes, and answers asynchronously with one-string messages to the app's receiver object through
/// the main-thread queue. Time is the frame clock's unscaled time, advanced by a hook.
/// </summary>
public sealed class BlePlugin
{
    public const string ClassName = "com.quorvan.ble.BleFramework";

    /// <summary>The scene object that receives every answer.</summary>
    public const string Receiver = "BLEControllerEventHandler";

    private readonly PriorityQueue<Action, (double Due, long Seq)> pending = new();
    private long seq;
    private int scanGeneration;
    private List<BlePeripheral> found = new();

    private BlePlugin() { }

    /// <summary>Registers a fresh plug-in with the bridge and the frame clock of the current runtime.</summary>
    public static BlePlugin Install()
    {
        var p = new BlePlugin();
        JavaBridge.RegisterClass(ClassName, p);
        Runtime.AddHook(FramePhase.Clocks, p.Tick);
        return p;
    }

    /// <summary>Simulated seconds since the plug-in was installed.</summary>
    public double Now { get; private set; }

    public List<BlePeripheral> Peripherals { get; } = new();

    // ---- configuration and faults ----

    public double ScanSeconds { get; set; } = 1.0;
    public double ConnectSeconds { get; set; } = 0.2;
    public double DisconnectSeconds { get; set; } = 0.1;

    /// <summary>A started scan never reports completion and the plug-in stays busy.</summary>
    public bool NeverFinishScan { get; set; }

    /// <summary>The initialisation answer's error text; null answers "Success".</summary>
    public string? InitError { get; set; }

    /// <summary>When set, answered instead of the device list (malformed-JSON faults).</summary>
    public string? DeviceListOverride { get; set; }

    // ---- state and trace ----

    public bool Initialized { get; private set; }
    public bool IsScanning { get; private set; }
    public int ScansStarted { get; private set; }

    /// <summary>Every answer sent to the app: method and payload.</summary>
    public List<(double Time, string Method, string Payload)> Answers { get; } = new();

    public T Add<T>(T peripheral) where T : BlePeripheral
    {
        peripheral.plugin = this;
        Peripherals.Add(peripheral);
        return peripheral;
    }

    public BlePeripheral? Find(string? address)
    {
        foreach (var p in Peripherals)
            if (p.Address == address) return p;
        return null;
    }

    /// <summary>Runs an action after some simulated seconds (scripted presses, claps, drops).</summary>
    public void Schedule(double seconds, Action action) => At(Now + Math.Max(0, seconds), action);

    /// <summary>Sends any message text to the app, as a misbehaving plug-in would.</summary>
    public void SendRaw(string method, string payload) => Answer(method, payload);

    // ---- the plug-in's calls ----

    public BlePlugin getInstance(object activity) => this;

    public void _InitBLEFramework()
    {
        Initialized = InitError is null;
        Answer("OnBleDidInitialize", InitError ?? "Success");
    }

    public bool _SearchDevicesDidFinish() => !IsScanning;

    public void _ScanForPeripherals(int a, int b) => StartScan();

    public void _ScanForAdvPeripherals(int offsetByte, int numBytes) => StartScan();

    public void _StopScan()
    {
        if (IsScanning) FinishScan(scanGeneration);
    }

    public string _GetListOfDevices()
    {
        if (DeviceListOverride is not null) return DeviceListOverride;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("data");
            foreach (var p in found)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteString("address", p.Address);
                w.WriteString("advertising", Convert.ToBase64String(p.Advertising));
                w.WriteNumber("rssi", p.Rssi);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public string _GetListServices(string peripheralID)
    {
        var p = Find(peripheralID);
        if (p is not null && p.IsConnected && p.ServiceListOverride is not null) return p.ServiceListOverride;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("services");
            if (p is not null && p.IsConnected)
                foreach (var group in p.Characteristics().GroupBy(c => c.Service))
                {
                    w.WriteStartObject();
                    w.WriteString("Uuid", group.Key);
                    w.WriteStartArray("characteristics");
                    foreach (var c in group) w.WriteStringValue(c.Identifier);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public bool _ConnectPeripheral(string peripheralID)
    {
        var p = Find(peripheralID);
        if (p is null || !p.InRange)
        {
            At(Now + ConnectSeconds, () => Answer("OnBleDidConnect", peripheralID + "~Error: device not found"));
            return false;
        }
        if (p.Link == LinkState.Connected)
        {
            Answer("OnBleDidConnect", p.Address + "~Success");
            return true;
        }
        p.Link = LinkState.Connecting;
        int gen = ++p.linkGeneration;
        At(Now + ConnectSeconds, () =>
        {
            if (gen != p.linkGeneration || p.Link != LinkState.Connecting) return;
            if (p.RefuseConnection || !p.InRange)
            {
                p.Link = LinkState.Idle;
                p.linkGeneration++;
                Answer("OnBleDidConnect", p.Address + "~Error: connection refused (133)");
                return;
            }
            p.Link = LinkState.Connected;
            p.OnConnected();
            Answer("OnBleDidConnect", p.Address + "~Success");
        });
        return true;
    }

    public bool _ConnectPeripheralAtIndex(int peripheralIndex) =>
        peripheralIndex >= 0 && peripheralIndex < found.Count && _ConnectPeripheral(found[peripheralIndex].Address);

    public bool _IsDeviceConnected(string peripheralID) => Find(peripheralID)?.IsConnected == true;

    public bool _CreateBondPeripheral(string peripheralID) => Find(peripheralID) is not null;

    public bool _RemoveBondPeripheral(string peripheralID) => Find(peripheralID) is not null;

    public void _DisconnectPeripheral(string peripheralID)
    {
        var p = Find(peripheralID);
        if (p is null || p.Link == LinkState.Idle)
        {
            At(Now + DisconnectSeconds, () => Answer("OnBleDidDisconnect", peripheralID + "~Error: not connected"));
            return;
        }
        if (p.LoseDisconnectionAnswers) return;
        if (p.RefuseDisconnection)
        {
            At(Now + DisconnectSeconds, () => Answer("OnBleDidDisconnect", p.Address + "~Error: disconnection failed"));
            return;
        }
        // Always answered: a link that ended meanwhile (dropped, or refused while connecting) is
        // reported as not connected, and a newer link is not the one the request was for.
        int gen = p.linkGeneration;
        At(Now + DisconnectSeconds, () =>
        {
            if (gen == p.linkGeneration && p.Link != LinkState.Idle) EndLink(p);
            else Answer("OnBleDidDisconnect", p.Address + "~Error: not connected");
        });
    }

    public bool _SendData(string peripheralID, string Uuid, byte[] data, bool withResponse)
    {
        var p = Find(peripheralID);
        string? uuid = p is not null && p.IsConnected && Uuid is not null ? p.UuidOf(Uuid) : null;
        if (p is null || uuid is null || data is null)
        {
            DebugLog.Warning("BLE plug-in: write to " + peripheralID + " / " + Uuid + " dropped: not connected or unknown characteristic");
            if (withResponse) Answer("OnBleDidReceiveACKWrite", "Error: write failed");
            return false;
        }
        p.Write(uuid, data);
        if (withResponse) Answer("OnBleDidReceiveACKWrite", "Success");
        return true;
    }

    public bool _SetCharacteristicNotification(string peripheralID, string Uuid, bool enabled)
    {
        var p = Find(peripheralID);
        string? uuid = p is not null && p.IsConnected && Uuid is not null ? p.UuidOf(Uuid) : null;
        if (p is null || uuid is null)
        {
            DebugLog.Warning("BLE plug-in: subscription to " + peripheralID + " / " + Uuid + " dropped: not connected or unknown characteristic");
            return false;
        }
        if (p.Subscribe(uuid, Uuid!, enabled)) return true;
        DebugLog.Warning("BLE plug-in: subscription to " + peripheralID + " / " + Uuid + " refused: another GATT operation is pending");
        return false;
    }

    // ---- inner working ----

    internal void Answer(string method, string payload)
    {
        Answers.Add((Now, method, payload));
        MainThreadQueue.Send(Receiver, method, payload);
    }

    internal void At(double due, Action action) => pending.Enqueue(action, (due, seq++));

    internal void EndLink(BlePeripheral p)
    {
        p.LinkEnded();
        Answer("OnBleDidDisconnect", p.Address + "~Success");
    }

    private void StartScan()
    {
        IsScanning = true;
        ScansStarted++;
        int gen = ++scanGeneration;
        if (!NeverFinishScan) At(Now + ScanSeconds, () => FinishScan(gen));
    }

    private void FinishScan(int gen)
    {
        if (gen != scanGeneration || !IsScanning) return;
        IsScanning = false;
        scanGeneration++;
        found = Peripherals.FindAll(p => p.InRange && p.Link == LinkState.Idle);
        Answer("OnBleDidCompletePeripheralScan", "Success");
    }

    private void Tick()
    {
        double dt = HostClock.UnscaledDeltaTime;
        Now += dt;
        foreach (var p in Peripherals) p.Advance(dt);
        while (pending.TryPeek(out _, out var key) && key.Due <= Now + 1e-9)
            pending.Dequeue()();
    }
}
