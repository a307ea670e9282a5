using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Dashfire.Relay.Transport;

/// <summary>
/// The parts of LiteNetLib (the version pinned in Directory.Packages.props) that the server's own
/// receive and update loop needs and the library keeps to itself. A renamed member fails at the
/// first call, which every server test makes.
/// </summary>
internal static class LiteNetInternals
{
    private const string Packet = "LiteNetLib.NetPacket, LiteNetLib";

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void Update(LiteNetPeer peer, float deltaTimeMs);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NextPeer")]
    public static extern ref LiteNetPeer? NextPeer(LiteNetPeer peer);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "RemovePeer")]
    public static extern void RemovePeer(LiteNetManager manager, LiteNetPeer peer, bool enableWriteLock);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_updateTriggerEvent")]
    public static extern ref AutoResetEvent UpdateTrigger(LiteNetManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_logicThread")]
    public static extern ref Thread? LogicThread(LiteNetManager manager);

    // ---- the receive path, for BatchReceive ----

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolGetPacket")]
    [return: UnsafeAccessorType(Packet)]
    public static extern object PoolGetPacket(LiteNetManager manager, int size);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RawData")]
    public static extern ref byte[] RawData([UnsafeAccessorType(Packet)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Size")]
    public static extern ref int Size([UnsafeAccessorType(Packet)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "TryGetPeer")]
    public static extern bool TryGetPeer(LiteNetManager manager, IPEndPoint endPoint, out LiteNetPeer peer);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OnMessageReceived")]
    public static extern void OnMessageReceived(LiteNetManager manager, [UnsafeAccessorType(Packet)] object packet, IPEndPoint from);

    /// <summary>Whether LiteNetLib runs without threads; also whether it hands events out at once rather than queueing them for PollEvents.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_manualMode")]
    public static extern ref bool ManualMode(LiteNetManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    public static extern ref Socket? Socket(LiteNetManager manager);
}
