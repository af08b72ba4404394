using System.Text.Json;
using Platform;

namespace BLE;

/// <summary>
/// The app's only door to the native BLE plug-in: one wrapper per plug-in call, the creation of the
/// message receiver, and a first-in-first-out queue for writes that wait for an acknowledgement.
/// Main thread only.
/// </summary>
public static class BLEController
{
    private const string PLUGIN_CLASS = "com.quorvan.ble.BleFramework";

    public const int LIST_COMMAND_LIMIT = 1024;

    public static BLEControllerEventHandler? eventController;

    // Parallel lists: entry i of each is the i-th queued write; entry 0 is in flight.
    public static List<byte[]> commands = new();
    public static List<string> uuidCommands = new();
    public static List<string> peripheralCommands = new();

    // One cached callback, so a second subscription in the process is a no-op.
    private static readonly Action writeAck = WriteACK;
    private static bool writeAckSubscribed;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        eventController = null;
        ClearWriteCommands();
        writeAckSubscribed = false;
        pluginClass = null;
    }

    public static bool firstInitBLEFramework => eventController == null;

    /// <summary>
    /// How the plug-in's device and service lists are parsed: a repeated key is a parse error, so it
    /// is reported where the text is read instead of throwing later from a lookup.
    /// </summary>
    internal static readonly JsonDocumentOptions PluginJson = new() { AllowDuplicateProperties = false };

    public static void InitBLEFramework()
    {
        if (eventController != null) return;
        var holder = new SceneObject("BLEControllerEventHandler");
        eventController = holder.AddComponent<BLEControllerEventHandler>();
        HostObject.KeepAcrossLoads(holder);
        if (DeviceInfo.IsAndroid) AndroidCall("_InitBLEFramework");
        if (!writeAckSubscribed)
        {
            BLEControllerEventHandler.OnBleDidReceiveAckWriteEvent += writeAck;
            writeAckSubscribed = true;
        }
    }

    public static bool SearchDevicesDidFinish() => AndroidCall<bool>("_SearchDevicesDidFinish");

    public static void ScanForPeripherals()
    {
        if (SearchDevicesDidFinish()) AndroidCall("_ScanForPeripherals", 5, 8);
    }

    public static void ScanForAdvPeripherals(int offsetByte, int numBytes) => AndroidCall("_ScanForAdvPeripherals", offsetByte, numBytes);

    public static void StopScan() => AndroidCall("_StopScan");

    public static bool IsDeviceConnected(string peripheralID) => AndroidCall<bool>("_IsDeviceConnected", peripheralID);

    public static string? GetListOfDevices() => AndroidCall<string>("_GetListOfDevices");

    public static string? GetListOfServices(string peripheralID) => AndroidCall<string>("_GetListServices", peripheralID);

    public static bool ConnectPeripheralAtIndex(int peripheralIndex) => AndroidCall<bool>("_ConnectPeripheralAtIndex", peripheralIndex);

    public static bool ConnectPeripheral(string peripheralID) => AndroidCall<bool>("_ConnectPeripheral", peripheralID);

    public static bool BondPeripheral(string peripheralID) => AndroidCall<bool>("_CreateBondPeripheral", peripheralID);

    public static bool RemoveBondPeripheral(string peripheralID) => AndroidCall<bool>("_RemoveBondPeripheral", peripheralID);

    public static void DisconnectPeripheral(string peripheralID) => AndroidCall("_DisconnectPeripheral", peripheralID);

    // The arguments of a write, in one array for every write (the bridge copies what it records), and
    // the flag boxed once: a connected robot gets a motor packet every 0.1 s.
    private static readonly object?[] sendArgs = new object?[4];
    private static readonly object WithResponse = true, WithoutResponse = false;

    public static bool SendData(string peripheralID, string Uuid, byte[] data, int length, bool withResponse)
    {
        sendArgs[0] = peripheralID;
        sendArgs[1] = Uuid;
        sendArgs[2] = data;
        sendArgs[3] = withResponse ? WithResponse : WithoutResponse;
        try { return AndroidCall<bool>("_SendData", sendArgs); }
        finally { Array.Clear(sendArgs); }
    }

    public static bool SetCharacteristicNotification(string peripheralID, string Uuid, bool enabled) =>
        AndroidCall<bool>("_SetCharacteristicNotification", peripheralID, Uuid, enabled);

    public static bool ReadData(string peripheralID, string Uuid) => true;

    // ---- write path ----

    public static void WriteCommand(string peripheralID, string chUuid, byte[] data, bool withResponse)
    {
        if (!withResponse)
        {
            SendData(peripheralID, chUuid, data, data.Length, false);
            return;
        }
        if (commands.Count >= LIST_COMMAND_LIMIT) return;
        uuidCommands.Add(chUuid);
        commands.Add(data);
        peripheralCommands.Add(peripheralID);
        if (commands.Count == 1) SendHead();
    }

    public static void WriteACK()
    {
        if (commands.Count == 0) return;
        commands.RemoveAt(0);
        uuidCommands.RemoveAt(0);
        peripheralCommands.RemoveAt(0);
        if (commands.Count > 0) SendHead();
    }

    /// <summary>A queued write failed: it is dropped, not retried, and the queue moves on.</summary>
    public static void NextWriteFromError() => WriteACK();

    public static void ClearWriteCommands()
    {
        commands.Clear();
        uuidCommands.Clear();
        peripheralCommands.Clear();
    }

    public static bool queueWithValue() => commands.Count > 0;

    private static void SendHead() => SendData(peripheralCommands[0], uuidCommands[0], commands[0], commands[0].Length, true);

    // ---- plug-in calls ----

    private static void AndroidCall(string method, params object?[] args) => AndroidCall<object>(method, args);

    // The plug-in's class, kept while the bridge holds the same implementation of it; the plug-in
    // instance is still fetched anew for every call, with the current activity.
    private static JavaClass? pluginClass;
    private static readonly object?[] instanceArgs = new object?[1];

    private static JavaClass PluginClass()
    {
        if (pluginClass is { Exists: true } kept && ReferenceEquals(kept.Target, JavaBridge.Lookup(PLUGIN_CLASS))) return kept;
        return pluginClass = new JavaClass(PLUGIN_CLASS);
    }

    private static T? AndroidCall<T>(string method, params object?[] args)
    {
        using var activity = JavaBridge.CurrentActivity;
        instanceArgs[0] = activity;
        JavaObject? instance;
        try { instance = PluginClass().CallStatic<JavaObject>("getInstance", instanceArgs); }
        finally { instanceArgs[0] = null; }
        using (instance) return instance is null ? default : instance.Call<T>(method, args);
    }
}
