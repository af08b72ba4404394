namespace BLE;

/// <summary>One scan result.</summary>
public class DeviceINFO
{
    public string name = "";
    public string address = "";

    /// <summary>The advertising bytes in Base64.</summary>
    public string advertising = "";

    public int rssi;
}
