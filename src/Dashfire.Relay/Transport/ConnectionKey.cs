using LiteNetLib.Utils;

namespace Dashfire.Relay.Transport;

/// <summary>
/// The key a connection request must carry, compared as the bytes the client's writer puts on the
/// wire. Comparing bytes instead of decoding a string means no request, however malformed its
/// text, can throw.
/// </summary>
public static class ConnectionKey
{
    private static readonly byte[] Expected = Encode(Protocol.RelayLimits.ConnectionKey);

    public static byte[] Encode(string key)
    {
        var w = new NetDataWriter();
        w.Put(key);
        return w.CopyData();
    }

    public static bool Matches(ReadOnlySpan<byte> data) => data.SequenceEqual(Expected);
}
