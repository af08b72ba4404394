using System.Net;
using Platform;

namespace Game;

/// <summary>
/// The help-desk service as the deployment configures it: its address and the account a ticket is
/// sent with. The endpoint must be https (Basic credentials never travel in clear); plain http is
/// accepted only for a loopback address.
/// </summary>
public sealed class HelpDeskAccount
{
    public const string TicketPath = "/api/v2/tickets.json";
    public const string HostKey = "helpdesk.host";
    public const string UserKey = "helpdesk.user";
    public const string PasswordKey = "helpdesk.password";

    private HelpDeskAccount(string endpoint, string authString)
    {
        Endpoint = endpoint;
        AuthString = authString;
    }

    /// <summary>The ticket endpoint.</summary>
    public string Endpoint { get; }

    /// <summary>The account name, ":" and the password.</summary>
    public string AuthString { get; }

    /// <summary>The configured account, or null (with a log line) when none is usable.</summary>
    public static HelpDeskAccount? FromDeployment()
    {
        var host = Trimmed(DeploymentSettings.Text(HostKey));
        var user = DeploymentSettings.Text(UserKey);
        var password = DeploymentSettings.Text(PasswordKey);
        if (host.Length == 0 || string.IsNullOrEmpty(user) || password is null)
        {
            DebugLog.Warning("Help desk: no service or account configured");
            return null;
        }
        var address = host.Contains("://", StringComparison.Ordinal) ? host : "https://" + host;
        if (!Uri.TryCreate(address.TrimEnd('/') + TicketPath, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            DebugLog.Warning("Help desk: the configured host is no address");
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)))
        {
            // Scheme, host and port only: an address may carry an account and its password.
            DebugLog.Warning("Help desk: refused the endpoint " + uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped) + ": only https is allowed");
            return null;
        }
        return new HelpDeskAccount(uri.ToString(), user + ":" + password);
    }

    /// <summary>
    /// The host without the white space and the invisible format characters (direction marks) around it,
    /// which an address parser drops silently: a host made only of those is no host.
    /// </summary>
    private static string Trimmed(string? host)
    {
        var span = (host ?? "").AsSpan();
        static bool Blank(char c) => char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;
        while (span.Length > 0 && Blank(span[0])) span = span[1..];
        while (span.Length > 0 && Blank(span[^1])) span = span[..^1];
        return span.ToString();
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
}
