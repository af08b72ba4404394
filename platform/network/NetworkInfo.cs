using System.Net;

namespace Platform;

/// <summary>The device's own host name and the addresses it resolves to; tests can stand in a network.</summary>
public static class NetworkInfo
{
    private static (string Host, IPAddress[] Addresses)? standIn;

    [ResetWithRuntime]
    private static void Reset() => standIn = null;

    public static string HostName => standIn is { } s ? s.Host : Dns.GetHostName();

    /// <exception cref="System.Net.Sockets.SocketException">The name does not resolve.</exception>
    public static IPAddress[] AddressesOf(string host) =>
        standIn is { } s && s.Host == host ? s.Addresses : Dns.GetHostAddresses(host);

    /// <summary>Answers with this host name and these addresses until the runtime is reset.</summary>
    public static void StandIn(string host, params IPAddress[] addresses)
    {
        standIn = (host, addresses);
    }
}
