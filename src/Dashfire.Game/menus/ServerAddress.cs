using System.Globalization;
using System.Net;

namespace Dashfire.Game;

/// <summary>Checks a typed relay server address before it is stored.</summary>
public static class ServerAddress
{
    public const int MaxHostLength = 253;

    /// <summary>A host name or IP address without spaces, and a port from 1 to 65535.</summary>
    public static bool TryParse(string host, string port, out int portNumber, out string problem)
    {
        portNumber = 0;
        problem = "";
        if (host.Length == 0 || host.Length > MaxHostLength || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            problem = "Server must be a host name or an IP address.";
            return false;
        }
        if (!int.TryParse(port.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out portNumber) || portNumber is < IPEndPoint.MinPort + 1 or > IPEndPoint.MaxPort)
        {
            problem = "Port must be a number from 1 to 65535.";
            return false;
        }
        return true;
    }

    /// <summary>Why an address is refused ("" when it is fine).</summary>
    public static string Problem(string host, string port) => TryParse(host, port, out _, out var problem) ? "" : problem;
}
