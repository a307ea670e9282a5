using System.Net;
using System.Net.Sockets;

namespace Dashfire.Tests;

/// <summary>
/// UDP ports on the loopback for tests' own servers. A port found free is let go before the server
/// binds it, and the test projects run side by side, so another process can take it in between:
/// a server that cannot bind is made again on another port. Linked into each test project that
/// starts servers of its own.
/// </summary>
internal static class LoopbackPorts
{
    /// <summary>A UDP port nothing on the loopback held a moment ago.</summary>
    public static int Free()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// A server made by <paramref name="make"/> for a free port and started by
    /// <paramref name="start"/>, with the port it got; one whose port was taken meanwhile is
    /// disposed and made again, a few times.
    /// </summary>
    public static (T Server, int Port) Start<T>(Func<int, T> make, Action<T> start) where T : IDisposable
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = Free();
            var server = make(port);
            try
            {
                start(server);
                return (server, port);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 5)
            {
                server.Dispose();
            }
        }
    }
}
