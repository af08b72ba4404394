using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace BLE;

/// <summary>
/// Receives the BLE plug-in's one-string messages on the object "BLEControllerEventHandler", splits
/// them into fields ("~"), decodes Base64 payloads and raises the matching static event. Malformed
/// messages are logged and dropped.
/// </summary>
public sealed class BLEControllerEventHandler : Behaviour
{
    private const string SUCCESS = "Success";
    private const char SEPARATOR = '~';

    public static event Action? OnBleDidInitializeEvent;
    public static event Action<string>? OnBleDidInitializeErrorEvent;
    public static event Action<string>? OnBleDidConnectEvent;
    public static event Action<string>? OnBleDidConnectErrorEvent;
    public static event Action<string>? OnBleDidDisconnectEvent;
    public static event Action<string>? OnBleDidDisconnectErrorEvent;
    public static event Action<string, string>? OnBleDidReceiveACKSubscriptionEvent;
    public static event Action<string, string, byte[]>? OnBleDidReceiveDataEvent;
    public static event Action? OnBleDidReceiveAckWriteEvent;
    public static event Action? OnBleDidReceiveErrorWriteEvent;
    public static event Action<JsonArray>? OnBleDidCompletePeripheralScanEvent;
    public static event Action<string>? OnBleDidCompletePeripheralScanErrorEvent;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        OnBleDidInitializeEvent = null;
        OnBleDidInitializeErrorEvent = null;
        OnBleDidConnectEvent = null;
        OnBleDidConnectErrorEvent = null;
        OnBleDidDisconnectEvent = null;
        OnBleDidDisconnectErrorEvent = null;
        OnBleDidReceiveACKSubscriptionEvent = null;
        OnBleDidReceiveDataEvent = null;
        OnBleDidReceiveAckWriteEvent = null;
        OnBleDidReceiveErrorWriteEvent = null;
        OnBleDidCompletePeripheralScanEvent = null;
        OnBleDidCompletePeripheralScanErrorEvent = null;
    }

    public void OnBleDidInitialize(string message)
    {
        if (message == SUCCESS) OnBleDidInitializeEvent?.Invoke();
        else OnBleDidInitializeErrorEvent?.Invoke(message ?? "");
    }

    public void OnBleDidConnect(string message)
    {
        DebugLog.Log("OnBleDidConnect: " + message);
        var f = Split(message);
        if (f.Length > 1 && f[1] == SUCCESS) OnBleDidConnectEvent?.Invoke(f[0]);
        else OnBleDidConnectErrorEvent?.Invoke(message ?? "");
    }

    public void OnBleDidDisconnect(string message)
    {
        DebugLog.Log("OnBleDidDisconnect: " + message);
        var f = Split(message);
        if (f.Length > 1 && f[1] == SUCCESS) OnBleDidDisconnectEvent?.Invoke(f[0]);
        else OnBleDidDisconnectErrorEvent?.Invoke(message ?? "");
    }

    public void OnBleDidReceiveACKWrite(string message)
    {
        if (message == SUCCESS) OnBleDidReceiveAckWriteEvent?.Invoke();
        else OnBleDidReceiveErrorWriteEvent?.Invoke();
    }

    public void OnBleDidReceiveACKSubscription(string message)
    {
        var handler = OnBleDidReceiveACKSubscriptionEvent;
        if (handler is null) return;
        var f = Split(message);
        if (f.Length < 2)
        {
            Malformed(nameof(OnBleDidReceiveACKSubscription), message);
            return;
        }
        handler(f[0], f[1]);
    }

    public void OnBleDidReceiveData(string message)
    {
        var f = Split(message);
        if (f.Length < 3)
        {
            Malformed(nameof(OnBleDidReceiveData), message);
            return;
        }
        // Decoded once into an array of the payload's exact length, which the handlers keep; line
        // breaks and spaces in the Base64 text (as some encoders add) count for nothing.
        var text = f[2];
        int chars = 0, padding = 0;
        foreach (char ch in text)
        {
            if (char.IsWhiteSpace(ch)) continue;
            chars++;
            padding = ch == '=' ? padding + 1 : 0;
        }
        var data = new byte[Math.Max(0, chars / 4 * 3 - padding)];
        if (chars % 4 != 0 || !Convert.TryFromBase64String(text, data, out int length) || length != data.Length)
        {
            Malformed(nameof(OnBleDidReceiveData), message);
            return;
        }
        OnBleDidReceiveDataEvent?.Invoke(f[0], f[1], data);
    }

    public void OnBleDidCompletePeripheralScan(string message)
    {
        if (message != SUCCESS)
        {
            OnBleDidCompletePeripheralScanErrorEvent?.Invoke(message ?? "");
            return;
        }
        OnBleDidCompletePeripheralScanEvent?.Invoke(ReadDeviceList(BLEController.GetListOfDevices()));
    }

    /// <summary>The "data" array of a device list text; empty when the text lacks it or is not JSON.</summary>
    private static JsonArray ReadDeviceList(string? text)
    {
        try
        {
            if (text is not null && JsonNode.Parse(text, null, BLEController.PluginJson) is JsonObject root && root["data"] is JsonArray data)
            {
                root.Remove("data");
                return data;
            }
        }
        catch (JsonException e)
        {
            DebugLog.Warning("BLEControllerEventHandler: device list is not valid JSON: " + e.Message);
        }
        return new JsonArray();
    }

    private static string[] Split(string? message) => (message ?? "").Split(SEPARATOR);

    /// <summary>The address a message starts with (its first field); the whole text when it has no separator.</summary>
    public static string AddressOf(string? message)
    {
        var text = message ?? "";
        int end = text.IndexOf(SEPARATOR, StringComparison.Ordinal);
        return end < 0 ? text : text[..end];
    }

    private static void Malformed(string method, string? message) =>
        DebugLog.Warning("BLEControllerEventHandler: " + method + ": malformed message dropped: " + message);
}
