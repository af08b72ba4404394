namespace BLE;

/// <summary>The base of every device class: a connected (or connecting) BLE peripheral.</summary>
public class DeviceBLE
{
    /// <summary>The device's address from the device list; its key everywhere.</summary>
    public string deviceID = "";

    /// <summary>The advertised name it was found under.</summary>
    public string name = "";

    /// <summary>The device's own handshake is complete.</summary>
    public bool isConnected;

    public Action? onDidReceiveSensorsData;

    public virtual void HandleOnDidReceiveDataEvent(string UuidCharacteristic, byte[] data) { }

    /// <summary>Discovery after the link is up; true when the connection is done at once (no handshake).</summary>
    public virtual bool ScanServices() => true;

    /// <summary>One subscription acknowledged; true when the handshake is complete.</summary>
    public virtual bool SubscriptionACK(string UuidCharacteristic) => true;

    public virtual void HandleOnDidReceiveDisconnect() => isConnected = false;

    public static bool stringContains(string? id, string? what) =>
        id is not null && what is not null && id.ToLowerInvariant().Contains(what.ToLowerInvariant(), StringComparison.Ordinal);
}
