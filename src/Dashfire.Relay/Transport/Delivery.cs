using LiteNetLib;

namespace Dashfire.Relay.Transport;

/// <summary>
/// Picks how a datagram goes. Unreliable sends cannot be split into fragments, and LiteNetLib
/// throws for one larger than a packet; such an update goes reliable but unordered instead, which
/// the receiver's sequence check still puts in order.
/// </summary>
internal static class Delivery
{
    public static DeliveryMethod For(LiteNetPeer peer, int length, bool reliable)
    {
        if (reliable) return DeliveryMethod.ReliableOrdered;
        return length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableUnordered;
    }
}
