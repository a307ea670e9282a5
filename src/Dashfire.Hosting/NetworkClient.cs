/*
 * Keeps one participant's link to a server, over the network or in the same process, and mirrors
 * the server's spawned objects. Templates must be registered before a spawn message names them.
 * Over the network, the manager's frame poll drives the library's events, which set the
 * connection, create and destroy objects, and call back into the manager. A local link skips the
 * socket and messages, and calls the server directly.
 */
using System.Net;
using System.Net.Sockets;
using Dashfire.Engine;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dashfire.Hosting;

/// <summary>
/// A participant's client of a hosted server: creates what the server spawns from the templates
/// registered with it. On the host itself it is a local link to the server in the same process.
/// </summary>
public sealed class NetworkClient : ILiteNetEventListener
{
    private readonly NetworkManager manager;
    /// <summary>
    /// Keyed by template name, matched exactly against a spawn message's asset id; registering a
    /// name again replaces its template.
    /// </summary>
    private readonly Dictionary<string, Template> prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    private LiteNetManager? net;
    private LiteNetPeer? peer;

    internal NetworkClient(NetworkManager manager) => this.manager = manager;

    public bool Active { get; private set; }
    public bool IsConnected => Connection is { IsConnected: true };
    public bool IsLocal { get; private set; }
    public NetworkConnection? Connection { get; private set; }
    public IReadOnlyDictionary<string, Template> Prefabs => prefabs;
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;

    /// <summary>Lets objects spawned by the server from this template be created here.</summary>
    public void RegisterPrefab(Template template) => prefabs[template.Name] = template;

    internal void Connect(string host, int port)
    {
        net = new LiteNetManager(this) { MaxFragmentsCount = 8, AutoRecycle = true, UpdateTime = 5, DisconnectTimeout = 5000 };
        if (!net.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
        var w = new NetDataWriter();
        w.Put(NetworkServer.ConnectionKey);
        peer = net.Connect(host, port, w);
        // Active means started, not connected: the connection stays null until the peer-connected
        // event arrives.
        Active = true;
    }

    internal void ConnectLocal(NetworkConnection local)
    {
        Active = true;
        IsLocal = true;
        // All three are set before the callback, because its base version may call AddPlayer at
        // once, which needs the connection and the local flag.
        Connection = local;
        manager.OnClientConnect(local);
    }

    /// <summary>Asks the server for this client's player object.</summary>
    public void AddPlayer()
    {
        if (Connection is null) return;
        if (IsLocal) { manager.Server.HandleAddPlayer(Connection); return; }
        peer?.Send(new AddPlayerMessage().ToBytes(), DeliveryMethod.ReliableOrdered);
    }

    internal void Stop()
    {
        if (!Active) return;
        // Cleared first, so a nested call during the teardown below returns at once.
        Active = false;
        var conn = Connection;
        Connection = null;
        // Only a remote client destroys its copies; on a host the objects are left to the server.
        // This must run before the local flag is reset.
        if (!IsLocal) foreach (var id in spawned.Values) if (!id.GameObject.IsDestroyed) manager.Game.Destroy(id.GameObject);
        spawned.Clear();
        IsLocal = false;
        net?.Stop(true);
        net = null;
        peer = null;
        if (conn is not null) conn.IsConnected = false;
    }

    internal void Poll()
    {
        // Events are handled inside this call, and a disconnect can stop the client and clear the
        // field, hence the second null check.
        net?.PollEvents();
        net?.TriggerUpdate();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p)
    {
        // Disconnecting this connection drops the peer, or does nothing once the client has
        // stopped.
        Connection = new NetworkConnection(0, p.ToString(), _ => net?.DisconnectPeer(p));
        manager.OnClientConnect(Connection);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        var conn = Connection ?? new NetworkConnection(0, p.ToString(), _ => { });
        conn.IsConnected = false;
        manager.OnClientDisconnect(conn);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method)
    {
        HostingMessage m;
        // A message that cannot be read is logged and dropped, and the link stays up.
        try { m = HostingMessage.Read(reader); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            manager.Game.Log.Warning($"Malformed message from the host: {e.Message}");
            return;
        }
        switch (m)
        {
            case SpawnMessage s: OnSpawn(s); break;
            case UnspawnMessage u:
                // Removing the entry also yields the object to destroy; an id not listed here is
                // ignored.
                if (spawned.Remove(u.NetId, out var gone)) manager.Game.Destroy(gone.GameObject);
                break;
        }
    }

    private void OnSpawn(SpawnMessage s)
    {
        // A repeated id keeps the object already created.
        if (spawned.ContainsKey(s.NetId)) return;
        if (!prefabs.TryGetValue(s.AssetId, out var template))
        {
            manager.Game.Log.Warning($"The host spawned '{s.AssetId}', which is not registered here.");
            return;
        }
        var obj = manager.Game.Instantiate(template, s.Position);
        // A template without an identity component gets one, so every spawned object can be
        // tracked by its id.
        var identity = obj.GetComponent<NetworkIdentity>() ?? obj.AddComponent<NetworkIdentity>();
        identity.NetId = s.NetId;
        identity.assetId = s.AssetId;
        identity.IsLocalPlayer = s.IsLocalPlayer;
        spawned[s.NetId] = identity;
    }

    /// <summary>
    /// A client only dials out, so it turns down incoming connections.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
