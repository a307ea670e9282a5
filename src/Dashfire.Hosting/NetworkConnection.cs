using Dashfire.Engine;

namespace Dashfire.Hosting;

/// <summary>
/// One link between the server and a client. On the server there is one per client (the host's
/// own client has id 0); on a client there is one, to the server.
/// </summary>
public sealed class NetworkConnection
{
    private readonly Action<NetworkConnection> disconnect;

    internal NetworkConnection(int connectionId, string address, Action<NetworkConnection> disconnect)
    {
        ConnectionId = connectionId;
        Address = address;
        this.disconnect = disconnect;
    }

    public int ConnectionId { get; }
    public string Address { get; }
    public bool IsLocal => ConnectionId == 0;
    /// <summary>This connection's player object, once the server added one.</summary>
    public GameObject? PlayerObject { get; internal set; }
    public bool IsConnected { get; internal set; } = true;

    /// <summary>Ends this connection at once.</summary>
    public void Disconnect()
    {
        if (!IsConnected) return;
        IsConnected = false;
        disconnect(this);
    }

    public override string ToString() => $"connection {ConnectionId} ({Address})";
}
