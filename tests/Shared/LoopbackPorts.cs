using System.Net;
using System.Net.Sockets;
using Dashfire.Relay.Server;

namespace Dashfire.Tests;

/// <summary>
/// Ports for tests' own relay servers. A UDP port found free is let go before the server binds it,
/// and the test projects run side by side, so another process can take it in between: a server
/// that cannot bind is made again on another port. Linked into each test project that starts
/// servers of its own.
/// </summary>
internal static class LoopbackPorts
{
    /// <summary>The port the in-memory network's servers are said to listen on.</summary>
    public const int InMemory = 5000;

    /// <summary>A UDP port nothing on the loopback held a moment ago.</summary>
    public static int Free()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// A server made by <paramref name="make"/> for its port and started, with that port: a free
    /// loopback port when it listens on UDP (one taken meanwhile is given up and the server made
    /// again, a few times), else <see cref="InMemory"/>.
    /// </summary>
    public static (RelayServer Server, int Port) Start(bool udp, Func<int, RelayServer> make)
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = udp ? Free() : InMemory;
            var server = make(port);
            try
            {
                server.Start();
                return (server, port);
            }
            catch (SocketException e) when (udp && e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 5)
            {
                server.Dispose();
            }
        }
    }
}
