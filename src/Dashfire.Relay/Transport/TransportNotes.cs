using LiteNetLib;

namespace Dashfire.Relay.Transport;

/// <summary>
/// Takes LiteNetLib's own diagnostics (a line per bad datagram when left alone, enough to fill a
/// disk under a flood) and only counts them.
/// </summary>
public sealed class TransportNotes : INetLogger
{
    private static long count;
    private static int installed;

    /// <summary>Diagnostics the transport library wrote since the process started.</summary>
    public static long Count => Interlocked.Read(ref count);

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0) NetDebug.Logger = new TransportNotes();
    }

    internal static void Note() => Interlocked.Increment(ref count);

    public void WriteNet(NetLogLevel level, string str, params object[] args) => Note();
}
