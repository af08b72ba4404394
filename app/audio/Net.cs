using System.Net.Sockets;
using Platform;

namespace box;

public static class Net
{
    /// <summary>The first IPv4 address of the device's own host name.</summary>
    /// <exception cref="InvalidOperationException">There is none, or the host name does not resolve.</exception>
    public static string GetLocalIPAddress()
    {
        System.Net.IPAddress[] addresses;
        try
        {
            addresses = NetworkInfo.AddressesOf(NetworkInfo.HostName);
        }
        catch (SocketException)
        {
            addresses = [];
        }
        foreach (var a in addresses)
            if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
        throw new InvalidOperationException("No network adapters with an IPv4 address in the system!");
    }
}
