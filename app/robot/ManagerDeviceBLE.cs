using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Platform;

namespace BLE;

/// <summary>
/// Turns the plug-in's scan results and connection messages into device objects of the registered
/// device classes, and tells its listeners when a device's connection is done or has ended.
/// Main thread only.
/// </summary>
public class ManagerDeviceBLE
{
    /// <summary>
    /// Seconds a connection attempt may go without progress (the connection, then each subscription
    /// acknowledgement) before it counts as failed: a slow robot that keeps answering is waited for.
    /// </summary>
    public const float STEP_TIME_LIMIT = 6f;

    /// <summary>
    /// Seconds a disconnection waits for the plug-in's answer: one that never comes counts as refused,
    /// or the manager would ignore every later scan and disconnection.
    /// </summary>
    public const float DISCONNECT_TIME_LIMIT = 6f;

    /// <summary>Per registered device class: its limit and how many of its devices completed a connection.</summary>
    public class ConnectionParams
    {
        public Type? type;

        /// <summary>-1 = unlimited.</summary>
        public int maxConnection = -1;

        public int counterActive;

        public void Setup(int v)
        {
            maxConnection = v;
            counterActive = 0;
        }

        public void Reset() => counterActive = 0;

        public void Add(int v) => counterActive += v;

        public bool Available() => maxConnection < 0 || counterActive < maxConnection;
    }

    public static ManagerDeviceBLE managerBT = new();

    public static Action<DeviceBLE>? onConnectionDone;
    public static Action<DeviceBLE>? onDisconnectionDone;
    public static Action? onPeripheralScanDone;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        managerBT = new ManagerDeviceBLE();
        onConnectionDone = null;
        onDisconnectionDone = null;
        onPeripheralScanDone = null;
    }

    public bool isConnected;
    public bool scanAfterDisconnection = true;
    public bool disconnectAll;
    public bool disconnectProcess;
    public Dictionary<string, ConnectionParams> connectionPermitted = new();
    public Dictionary<string, DeviceBLE> devicesConnected = new();
    public bool enableConnection = true;
    public bool autoConnection = true;
    public List<DeviceINFO> devicesFounded = new();
    public int idDevicesExaminated;
    public string tryToConnect = "";

    // Counts the disconnections asked for, so that a time limit ends only its own.
    private int disconnections;

    /// <summary>What the manager knows of one device's link beyond the tables of devices.</summary>
    private sealed class DeviceAttempt(DeviceBLE device)
    {
        public readonly DeviceBLE Device = device;

        /// <summary>The connection is done: the device counts against its class's limit.</summary>
        public bool Done;

        /// <summary>A disconnection of this device was asked for and not yet answered.</summary>
        public bool Disconnecting;

        /// <summary>That disconnection is the one <see cref="disconnectProcess"/> stands for.</summary>
        public bool Awaited;

        /// <summary>Dropped as failed while its disconnection was asked for: its answer is expected and swallowed.</summary>
        public bool Abandoned;

        /// <summary>Real time of the attempt's last progress.</summary>
        public float Progress = HostClock.Realtime;
    }

    // By address: every device of devicesConnected, and dropped devices whose disconnection answer is still due.
    private readonly Dictionary<string, DeviceAttempt> attempts = new();

    public Dictionary<string, DeviceBLE> connections => devicesConnected;

    public bool connectionEnabled
    {
        get => enableConnection;
        set => enableConnection = value;
    }

    public bool connectionAutomatic
    {
        get => autoConnection;
        set => autoConnection = value;
    }

    public List<DeviceINFO> devices => devicesFounded;

    public static ManagerDeviceBLE singleton() => managerBT;

    public void initialize(string[] paramsDevices)
    {
        setupDevices(paramsDevices);
        scanAfterDisconnection = true;
        if (BLEController.firstInitBLEFramework)
        {
            SetupEvent();
            BLEController.InitBLEFramework();
        }
    }

    private void SetupEvent()
    {
        BLEControllerEventHandler.OnBleDidInitializeEvent += HandleOnBleDidInitializeEvent;
        BLEControllerEventHandler.OnBleDidInitializeErrorEvent += HandleOnBleDidInitializeErrorEvent;
        BLEControllerEventHandler.OnBleDidConnectEvent += HandleOnBleDidConnectEvent;
        BLEControllerEventHandler.OnBleDidConnectErrorEvent += HandleOnBleDidConnectErrorEvent;
        BLEControllerEventHandler.OnBleDidDisconnectEvent += OnDisconnected;
        BLEControllerEventHandler.OnBleDidDisconnectErrorEvent += HandleOnBleDidDisconnectErrorEvent;
        BLEControllerEventHandler.OnBleDidReceiveDataEvent += HandleOnDidReceiveDataEvent;
        BLEControllerEventHandler.OnBleDidReceiveACKSubscriptionEvent += SubscriptionACK;
        BLEControllerEventHandler.OnBleDidCompletePeripheralScanEvent += HandlePeripheralScan;
        BLEControllerEventHandler.OnBleDidReceiveErrorWriteEvent += WriteError;
    }

    private void setupDevices(string[] paramsDevices)
    {
        foreach (var typeName in paramsDevices)
        {
            var type = FindDeviceClass(typeName, out var deviceName);
            if (type is null || connectionPermitted.ContainsKey(deviceName)) continue;
            connectionPermitted[deviceName] = new ConnectionParams { type = type, maxConnection = -1, counterActive = 0 };
        }
    }

    public void setupMaxNumDevices(object[] paramsDevices)
    {
        if (paramsDevices.Length == 0 || paramsDevices.Length % 2 != 0) return;
        for (int i = 0; i < paramsDevices.Length; i += 2)
        {
            if (paramsDevices[i] is not string typeName || paramsDevices[i + 1] is not int limit)
            {
                DebugLog.Warning("ManagerDeviceBLE: setupMaxNumDevices: a pair is not (type name, limit)");
                continue;
            }
            if (FindDeviceClass(typeName, out var deviceName) is null || !connectionPermitted.TryGetValue(deviceName, out var cp)) continue;
            cp.maxConnection = limit;
            cp.counterActive = 0;
        }
    }

    /// <summary>The device class of that full name (the app's own types first) and its advertised name.</summary>
    private static Type? FindDeviceClass(string? typeName, out string deviceName)
    {
        deviceName = "";
        var type = string.IsNullOrEmpty(typeName) ? null : typeof(ManagerDeviceBLE).Assembly.GetType(typeName) ?? TypeFinder.Find(typeName);
        var prop = type?.GetProperty("DEVICE_NAME", BindingFlags.Public | BindingFlags.Static);
        if (type is null || !typeof(DeviceBLE).IsAssignableFrom(type) || prop?.GetValue(null) is not string name)
        {
            DebugLog.Error("ManagerDeviceBLE: no device class " + typeName);
            return null;
        }
        deviceName = name;
        return type;
    }

    // ---- scanning ----

    public void StartScan()
    {
        if (disconnectProcess) return;
        DebugLog.Log("Startscan");
        devicesFounded.Clear();
        if (devicesConnected.Count == 0) BLEController.ScanForPeripherals();
        else disconnect(FirstOfDictionary(devicesConnected).Key, true, true);
    }

    public void StartAdvScan(int offsetByte, int numBytes) => BLEController.ScanForAdvPeripherals(offsetByte, numBytes);

    public void StopScan() => BLEController.StopScan();

    public void Bond(string p_address) => BLEController.BondPeripheral(p_address);

    private void HandlePeripheralScan(JsonArray peripherals)
    {
        if (!enableConnection) return;
        idDevicesExaminated = 0;
        foreach (var node in peripherals)
        {
            if (node is not JsonObject o || Text(o, "name") is not { } name || !connectionPermitted.ContainsKey(name)) continue;
            if (Text(o, "address") is not { Length: > 0 } address || ReadInt(o["rssi"]) is not { } rssi)
            {
                DebugLog.Warning("ManagerDeviceBLE: scan entry without address or rssi dropped: " + o.ToJsonString());
                continue;
            }
            devicesFounded.Add(new DeviceINFO { name = name, address = address, advertising = Text(o, "advertising") ?? "", rssi = rssi });
        }
        // Sorted in place, whatever an earlier result left in it: the connection popup holds this list.
        devicesFounded.Sort((p, q) => q.rssi.CompareTo(p.rssi));
        onPeripheralScanDone?.Invoke();
        if (autoConnection) NextConnect();
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static int? ReadInt(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        if (v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return null;
    }

    // ---- connecting ----

    public void Connect(string p_address)
    {
        var info = devicesFounded.Find(d => d.address == p_address);
        if (info is null || devicesConnected.ContainsKey(p_address) || !connectionPermitted.TryGetValue(info.name, out var cp)) return;
        Attempt(info, cp);
    }

    public void StartConnection() => NextConnect();

    private void NextConnect()
    {
        while (enableConnection)
        {
            if (idDevicesExaminated >= devicesFounded.Count)
            {
                isConnected = devicesConnected.Count > 0;
                if (!isConnected) StartScan();
                return;
            }
            var info = devicesFounded[idDevicesExaminated++];
            if (!connectionPermitted.TryGetValue(info.name, out var cp)) continue;
            if (cp.maxConnection >= 0 && cp.counterActive >= cp.maxConnection) continue;
            if (devicesConnected.ContainsKey(info.address)) continue;
            Attempt(info, cp);
            return;
        }
    }

    private void Attempt(DeviceINFO info, ConnectionParams cp)
    {
        DeviceBLE device;
        try
        {
            device = (DeviceBLE)Activator.CreateInstance(cp.type!)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            DebugLog.Error("ManagerDeviceBLE: cannot create a device of " + cp.type + ": " + e.Message);
            return;
        }
        device.name = info.name;
        device.deviceID = info.address;
        tryToConnect = info.address;
        devicesConnected[info.address] = device;
        var attempt = new DeviceAttempt(device);
        attempts[info.address] = attempt;
        if (BLEController.eventController != null) BLEController.eventController.StartRoutine(TimeLimit(attempt));
        BLEController.ConnectPeripheral(info.address);
    }

    /// <summary>An attempt that makes no progress for a step's time fails like a refused connection.</summary>
    private IEnumerator TimeLimit(DeviceAttempt attempt)
    {
        while (IsPending(attempt))
        {
            float left = attempt.Progress + STEP_TIME_LIMIT - HostClock.Realtime;
            if (left > 0f)
            {
                yield return new WaitRealSeconds(left);
                continue;
            }
            var id = attempt.Device.deviceID;
            DebugLog.Warning("ManagerDeviceBLE: connection to " + id + " made no progress in " +
                STEP_TIME_LIMIT.ToString(CultureInfo.InvariantCulture) + " s");
            if (!attempt.Disconnecting)
            {
                attempt.Disconnecting = true;
                BLEController.DisconnectPeripheral(id);
            }
            FailAttempt(attempt);
            yield break;
        }
    }

    /// <summary>The attempt of that device, while the device is in the table and its connection not done.</summary>
    private DeviceAttempt? Pending(string address) =>
        devicesConnected.TryGetValue(address, out var d) && attempts.TryGetValue(address, out var a) && a.Device == d && !a.Done ? a : null;

    private bool IsPending(DeviceAttempt attempt) => Pending(attempt.Device.deviceID) == attempt;

    /// <summary>
    /// Drops a failed attempt and reports it as a disconnection, so a waiting screen sees the failure.
    /// Only the automatic connection goes on to other devices: a manual choice is never replaced.
    /// When the attempt's own disconnection was under way, that disconnection ends here, its answer
    /// is swallowed when it comes, and what waited for it (a scan, the next device) goes on.
    /// </summary>
    private void FailAttempt(DeviceAttempt attempt)
    {
        var device = attempt.Device;
        if (attempt.Disconnecting) attempt.Abandoned = true;
        else attempts.Remove(device.deviceID);
        devicesConnected.Remove(device.deviceID);
        if (tryToConnect == device.deviceID) tryToConnect = "";
        device.HandleOnDidReceiveDisconnect();
        onDisconnectionDone?.Invoke(device);
        if (attempt.Awaited && disconnectProcess)
        {
            disconnectProcess = false;
            AfterDisconnection();
        }
        else if (autoConnection) NextConnect();
    }

    private void HandleOnBleDidInitializeEvent() =>
        DebugLog.Log("ManagerDeviceBLE: HandleOnBleDidInitializeEvent: BLE framework successful initialization");

    private void HandleOnBleDidInitializeErrorEvent(string errorMessage) =>
        DebugLog.Error("ManagerDeviceBLE: HandleOnBleDidInitializeErrorEvent: Error initializing BLE Framework: " + errorMessage);

    private void HandleOnBleDidConnectEvent(string peripheralID)
    {
        if (Pending(peripheralID) is not { } attempt) return;
        if (tryToConnect == peripheralID) tryToConnect = "";
        attempt.Progress = HostClock.Realtime;
        if (attempt.Device.ScanServices()) ConnectionDone(attempt);
    }

    private void HandleOnBleDidConnectErrorEvent(string errorMessage)
    {
        DebugLog.Log("ManagerDeviceBLE: HandleOnBleDidConnectErrorEvent: Error connect BLE Framework: " + errorMessage);
        // The error text starts with the address when the plug-in names it; else it is the attempt in progress.
        var attempt = Pending(BLEControllerEventHandler.AddressOf(errorMessage)) ?? Pending(tryToConnect);
        if (attempt is not null) FailAttempt(attempt);
        else if (autoConnection) NextConnect();
    }

    private void SubscriptionACK(string peripheralID, string uuid)
    {
        if (!devicesConnected.TryGetValue(peripheralID, out var device)) return;
        var attempt = Pending(peripheralID);
        if (attempt is not null) attempt.Progress = HostClock.Realtime;
        if (device.SubscriptionACK(uuid) && attempt is not null) ConnectionDone(attempt);
    }

    private void ConnectionDone(DeviceAttempt attempt)
    {
        attempt.Done = true;
        var device = attempt.Device;
        onConnectionDone?.Invoke(device);
        if (connectionPermitted.TryGetValue(device.name, out var cp)) cp.counterActive++;
        if (autoConnection) NextConnect();
    }

    private void HandleOnDidReceiveDataEvent(string peripheralID, string uuid, byte[] data)
    {
        if (devicesConnected.TryGetValue(peripheralID, out var device)) device.HandleOnDidReceiveDataEvent(uuid, data);
    }

    private void WriteError()
    {
        DebugLog.Log("WriteError");
        BLEController.NextWriteFromError();
    }

    // ---- disconnecting ----

    public void disconnect(string peripheralID, bool scanOnEnd, bool allDevices)
    {
        if (disconnectProcess) return;
        scanAfterDisconnection = scanOnEnd;
        disconnectAll = allDevices;
        disconnectProcess = true;
        if (attempts.TryGetValue(peripheralID, out var attempt)) attempt.Disconnecting = attempt.Awaited = true;
        int generation = ++disconnections;
        if (BLEController.eventController != null) BLEController.eventController.StartRoutine(DisconnectionLimit(peripheralID, generation));
        BLEController.DisconnectPeripheral(peripheralID);
    }

    private IEnumerator DisconnectionLimit(string peripheralID, int generation)
    {
        yield return new WaitRealSeconds(DISCONNECT_TIME_LIMIT);
        if (!disconnectProcess || generation != disconnections) yield break;
        DebugLog.Warning("ManagerDeviceBLE: the disconnection of " + peripheralID + " was not answered in " +
            DISCONNECT_TIME_LIMIT.ToString(CultureInfo.InvariantCulture) + " s");
        DisconnectionRefused(peripheralID);
    }

    private void OnDisconnected(string peripheralID)
    {
        BLEController.ClearWriteCommands();
        attempts.TryGetValue(peripheralID, out var attempt);
        if (attempt is { Abandoned: true })
        {
            attempts.Remove(peripheralID);
            return;
        }
        if (!devicesConnected.TryGetValue(peripheralID, out var device)) return;
        attempts.Remove(peripheralID);
        disconnectProcess = false;
        if (attempt is { Done: true } && connectionPermitted.TryGetValue(device.name, out var cp))
            cp.counterActive = Math.Max(0, cp.counterActive - 1);
        device.HandleOnDidReceiveDisconnect();
        devicesConnected.Remove(peripheralID);
        if (tryToConnect == peripheralID) tryToConnect = "";
        onDisconnectionDone?.Invoke(device);
        AfterDisconnection();
    }

    /// <summary>After a device left while a disconnection ran: the scan that waited for it, or the next device.</summary>
    private void AfterDisconnection()
    {
        if (devicesConnected.Count == 0)
        {
            disconnectAll = false;
            isConnected = false;
            if (scanAfterDisconnection) StartScan();
        }
        else if (disconnectAll)
        {
            disconnect(FirstOfDictionary(devicesConnected).Key, scanAfterDisconnection, true);
        }
    }

    /// <summary>
    /// A refused disconnection ends the disconnection under way (the device stays connected), so
    /// later scans and disconnections are not ignored for good. The refusal for a dropped attempt,
    /// or for another device than the one being disconnected, leaves that disconnection running.
    /// </summary>
    private void HandleOnBleDidDisconnectErrorEvent(string errorMessage)
    {
        DebugLog.Warning("ManagerDeviceBLE: HandleOnBleDidDisconnectErrorEvent: " + errorMessage);
        DisconnectionRefused(BLEControllerEventHandler.AddressOf(errorMessage));
    }

    private void DisconnectionRefused(string peripheralID)
    {
        if (!attempts.TryGetValue(peripheralID, out var attempt))
        {
            // An error that names none of our devices can only be for the disconnection under way.
            EndDisconnection();
            return;
        }
        bool awaited = attempt.Awaited;
        attempt.Disconnecting = attempt.Awaited = false;
        if (attempt.Abandoned)
        {
            attempts.Remove(attempt.Device.deviceID);
            return;
        }
        if (awaited) EndDisconnection();
    }

    private void EndDisconnection()
    {
        disconnectProcess = false;
        disconnectAll = false;
    }

    // ---- other operations ----

    public bool isConnectionReady() => isConnected;

    public void Command(string peripheralID, string command, object[] userParameters)
    {
        if (!devicesConnected.TryGetValue(peripheralID, out var device)) return;
        var method = device.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == command && m.GetParameters().Length == userParameters.Length);
        if (method is null)
        {
            DebugLog.Log("Mothod " + command + " NOT exits in " + device.GetType().Name);
            return;
        }
        try
        {
            method.Invoke(device, userParameters);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            DebugLog.Error("ManagerDeviceBLE: Command " + command + " failed: " + (e.InnerException ?? e).Message);
        }
    }

    public static string BytesToString(byte[] data)
    {
        var sb = new System.Text.StringBuilder(data.Length * 2);
        foreach (var b in data) sb.AppendFormat(CultureInfo.InvariantCulture, "{0:X2}", b);
        return sb.ToString().ToLowerInvariant();
    }

    /// <summary>Hexadecimal text to bytes; an odd length or a non-hex digit gives one zero byte.</summary>
    public static byte[] StringToBytes(string hexString)
    {
        if (hexString.Length % 2 != 0) return new byte[1];
        var bytes = new byte[hexString.Length / 2];
        for (int i = 0; i < bytes.Length; i++)
        {
            if (!byte.TryParse(hexString.AsSpan(2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out bytes[i]))
            {
                DebugLog.Warning("ManagerDeviceBLE: StringToBytes: not hexadecimal: " + hexString);
                return new byte[1];
            }
        }
        return bytes;
    }

    public static int ByteToInt(byte[] b)
    {
        int result = 0;
        foreach (var x in b) result = (result << 8) | x;
        return result;
    }

    public static KeyValuePair<TKey, TValue> FirstOfDictionary<TKey, TValue>(Dictionary<TKey, TValue> dictionary) where TKey : notnull =>
        dictionary.First();
}
