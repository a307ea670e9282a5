using System.Net;
using System.Net.Sockets;
using Dashfire.Engine;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dashfire.Hosting;

/// <summary>
/// The hosting participant's server: accepts clients over LiteNetLib, asks its manager what to do
/// with each, and spawns objects on every client. Polled once per frame on the main thread.
/// </summary>
public sealed class NetworkServer : ILiteNetEventListener
{
    internal const string ConnectionKey = "Dashfire.Hosting/1";
    private static readonly byte[] ExpectedKey = KeyBytes();

    private static byte[] KeyBytes()
    {
        var w = new NetDataWriter();
        w.Put(ConnectionKey);
        return w.CopyData();
    }
    private readonly NetworkManager manager;
    private readonly Dictionary<int, NetworkConnection> connections = new();
    private readonly Dictionary<int, LiteNetPeer> peers = new();
    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    private LiteNetManager? net;
    private uint nextNetId;

    internal NetworkServer(NetworkManager manager) => this.manager = manager;

    public bool Active { get; private set; }
    public int LocalPort => net?.LocalPort ?? 0;
    public IReadOnlyDictionary<int, NetworkConnection> Connections => connections;
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;
    /// <summary>Connections the socket takes at most; who stays is the manager's decision.</summary>
    public int SocketLimit { get; set; } = 64;

    private GameLog Log => manager.Game.Log;

    internal void Start(int port)
    {
        net = new LiteNetManager(this) { MaxFragmentsCount = 8, AutoRecycle = true, IPv6Enabled = false, UpdateTime = 5 };
        if (!net.Start(IPAddress.Any, IPAddress.IPv6Any, port)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        Active = true;
    }

    internal NetworkConnection AddLocalConnection()
    {
        var conn = new NetworkConnection(0, "local", Drop);
        connections[0] = conn;
        return conn;
    }

    internal void Stop()
    {
        if (!Active) return;
        Active = false;
        foreach (var id in spawned.Values.ToList()) if (!id.GameObject.IsDestroyed) manager.Game.Destroy(id.GameObject);
        spawned.Clear();
        connections.Clear();
        peers.Clear();
        net?.Stop(true);
        net = null;
    }

    internal void Poll()
    {
        net?.PollEvents();
        net?.TriggerUpdate();
    }

    /// <summary>Makes <paramref name="player"/> the connection's player object and spawns it on every client.</summary>
    public void AddPlayerForConnection(NetworkConnection conn, GameObject player)
    {
        if (conn.PlayerObject is not null) { Log.Warning($"{conn} already has a player object."); return; }
        conn.PlayerObject = player;
        Spawn(player, conn);
    }

    /// <summary>Spawns a server object on every client (it needs a <see cref="NetworkIdentity"/> naming its template).</summary>
    public void Spawn(GameObject obj, NetworkConnection? owner = null)
    {
        var identity = obj.GetComponent<NetworkIdentity>() ?? obj.AddComponent<NetworkIdentity>();
        identity.NetId = ++nextNetId;
        identity.ConnectionToClient = owner;
        spawned[identity.NetId] = identity;
        if (identity.assetId.Length == 0) { Log.Warning($"'{obj.Name}' has no asset id; clients cannot create it."); return; }
        foreach (var conn in connections.Values) SendSpawn(conn, identity);
    }

    private void SendSpawn(NetworkConnection conn, NetworkIdentity identity)
    {
        if (conn.IsLocal || !peers.TryGetValue(conn.ConnectionId, out var peer)) return;
        var msg = new SpawnMessage { NetId = identity.NetId, AssetId = identity.assetId, Position = identity.Transform.Position, IsLocalPlayer = identity.ConnectionToClient == conn };
        peer.Send(msg.ToBytes(), DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Removes a spawned object here and on every client.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.GetComponent<NetworkIdentity>() is { } id && spawned.Remove(id.NetId))
        {
            var bytes = new UnspawnMessage { NetId = id.NetId }.ToBytes();
            foreach (var peer in peers.Values) peer.Send(bytes, DeliveryMethod.ReliableOrdered);
        }
        manager.Game.Destroy(obj);
    }

    internal void HandleAddPlayer(NetworkConnection conn)
    {
        if (!conn.IsConnected || conn.PlayerObject is not null) return;
        manager.OnServerAddPlayer(conn);
    }

    private void Drop(NetworkConnection conn)
    {
        // The host's own client has no socket; refused, it simply leaves the list.
        if (conn.IsLocal) { connections.Remove(0); return; }
        if (peers.TryGetValue(conn.ConnectionId, out var peer)) net?.DisconnectPeer(peer);
        // Gone for the server at once; the socket's own close event then finds nothing to do.
        Closed(conn.ConnectionId);
    }

    private void Closed(int id)
    {
        peers.Remove(id);
        if (!connections.Remove(id, out var conn)) return;
        conn.IsConnected = false;
        manager.OnServerDisconnect(conn);
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        // Never more connections than the manager allows, counting those accepted but not yet
        // given a player, so two clients arriving together cannot both take the last place.
        var held = net!.ConnectedPeersCount + (connections.ContainsKey(0) ? 1 : 0);
        if (peers.Count >= SocketLimit || held >= manager.maxConnections) { request.Reject(); return; }
        // Compared as bytes: a key that is not valid text must not throw out of the poll.
        if (request.Data.GetRemainingBytesSpan().SequenceEqual(ExpectedKey)) request.Accept();
        else request.RejectForce();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        var id = peer.Id + 1;
        var conn = new NetworkConnection(id, peer.ToString(), Drop);
        connections[id] = conn;
        peers[id] = peer;
        manager.OnServerConnect(conn);
        if (!conn.IsConnected) return;
        foreach (var identity in spawned.Values) if (identity.assetId.Length > 0) SendSpawn(conn, identity);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) => Closed(peer.Id + 1);

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (!connections.TryGetValue(peer.Id + 1, out var conn)) return;
        HostingMessage m;
        try { m = HostingMessage.Read(reader); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Any fault of decoding (a truncated body throws more kinds than one) drops the sender.
            Log.Warning($"Dropping {conn}: malformed message ({e.GetType().Name}).");
            conn.Disconnect();
            return;
        }
        if (reader.AvailableBytes > 0) { Log.Warning($"Dropping {conn}: bytes after its message."); conn.Disconnect(); return; }
        if (m is AddPlayerMessage) HandleAddPlayer(conn);
        else { Log.Warning($"Dropping {conn}: it sent a message only servers send."); conn.Disconnect(); }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
