using System.Net;
using LiteNetLib.Layers;

namespace Dashfire.Relay.Transport;

/// <summary>
/// Sees every datagram on the socket's own thread, before LiteNetLib parses it, and throws away
/// connection requests from addresses over their budget. A flood of requests from fresh ports
/// then costs a byte test and a look-up each, and never queues up in front of the players'
/// traffic on the server's loop.
/// </summary>
internal sealed class DoorLayer(AddressGate gate) : PacketLayerBase(0)
{
    /// <summary>LiteNetLib's packet kind lives in the low five bits of the first byte; 6 asks to connect.</summary>
    private const int ConnectRequest = 6;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length == 0 || (data[0] & 0x1F) != ConnectRequest) return;
        if (!gate.Admit(endPoint.Address)) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
