/*
 * Joins client and server transports by direct method calls: a send copies the bytes into the
 * other side's inbox, and the receiver learns of them when it calls Poll. Connects and closes
 * travel through the same queues, so a side sees them in order with the data around them. The
 * network object maps ports to servers and hands out peer ids; a server has to be started on a
 * port before a client connects to it. No locks guard the queues, counters or maps, so both ends
 * must run on one thread or be serialised by the caller.
 */
namespace Dashfire.Relay.Transport;

/// <summary>
/// A loopback "network" inside one process for fast tests: every message is still copied as bytes,
/// so what a test sends went through the real encoder and decoder.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Dictionary<int, InMemoryServerTransport> servers = new();
    /// <summary>
    /// Shared by the servers of one network and raised before use, so the first peer is 1 and two
    /// servers do not hand out the same id.
    /// </summary>
    internal int NextPeer;

    internal InMemoryServerTransport? ServerAt(int port) => servers.GetValueOrDefault(port);
    internal void Listen(int port, InMemoryServerTransport s) => servers[port] = s;
    internal void Unlisten(int port) => servers.Remove(port);

    public InMemoryClientTransport CreateClient() => new(this);
    public InMemoryServerTransport CreateServer() => new(this);
}

internal enum MemoryEventKind { Connected, Data, Closed }

/// <summary>
/// Client inboxes leave Peer at 0 and server inboxes leave Reason, Code and ArrivedTicks at their
/// defaults, because the matching Poll does not read them.
/// </summary>
internal readonly record struct MemoryEvent(MemoryEventKind Kind, byte[]? Data, TransportCloseReason Reason, CloseCode Code, int Peer, long ArrivedTicks = 0);

public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork network;
    internal readonly Queue<MemoryEvent> Inbox = new();
    private InMemoryServerTransport? server;
    private long sent, received, bytesSent, bytesReceived;

    internal InMemoryClientTransport(InMemoryNetwork network) => this.network = network;

    internal int PeerId { get; private set; } = -1;
    public TransportStats Stats => new(sent, received, bytesSent, bytesReceived);

    public void Connect(string host, int port)
    {
        server = network.ServerAt(port);
        // Failure is queued, not thrown: the caller hears of it at its next Poll, with None when
        // nothing listens on the port and ServerFull when the server refuses.
        if (server is null || !server.Accept(this))
        {
            Inbox.Enqueue(new MemoryEvent(MemoryEventKind.Closed, null, TransportCloseReason.ConnectFailed, server is null ? CloseCode.None : CloseCode.ServerFull, 0));
            server = null;
            return;
        }
        PeerId = ++network.NextPeer;
        // Attaching queues the server's Connected event before this client can send, so the server
        // meets the peer before its first data.
        server.Attach(PeerId, this);
        Inbox.Enqueue(new MemoryEvent(MemoryEventKind.Connected, null, default, default, 0));
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (server is null) return;
        sent++; bytesSent += data.Length;
        // The copy is needed because the message outlives this call, while the caller may reuse
        // its buffer. The reliable flag changes nothing here: queued messages are neither lost nor
        // reordered.
        server.Deliver(PeerId, data.ToArray());
    }

    public void Close()
    {
        if (server is null) return;
        server.Detach(PeerId);
        // Clearing the field turns a second Close, or Dispose after Close, into a no-op, so one
        // Closed event is queued.
        server = null;
        Inbox.Enqueue(new MemoryEvent(MemoryEventKind.Closed, null, TransportCloseReason.ClosedLocally, CloseCode.None, 0));
    }

    /// <summary>The server side went away without a word (a test's "server stops answering").</summary>
    internal void Lose(TransportCloseReason reason, CloseCode code)
    {
        // Leaves the server's client table alone, which lets the server call this while
        // enumerating that table.
        server = null;
        Inbox.Enqueue(new MemoryEvent(MemoryEventKind.Closed, null, reason, code, 0));
    }

    internal void Receive(byte[] data)
    {
        received++; bytesReceived += data.Length;
        // Stamped when the server sends, not when the client polls, so time spent waiting in the
        // inbox shows in the ticks.
        Inbox.Enqueue(new MemoryEvent(MemoryEventKind.Data, data, default, default, 0, System.Diagnostics.Stopwatch.GetTimestamp()));
    }

    public void Poll(IClientTransportEvents events)
    {
        // Runs until the inbox is empty, so an event queued by a handler, such as the Closed from
        // calling Close inside OnReceived, is handed out in this same call.
        while (Inbox.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case MemoryEventKind.Connected: events.OnConnected(); break;
                case MemoryEventKind.Data: events.OnReceived(e.Data, e.ArrivedTicks); break;
                case MemoryEventKind.Closed: events.OnClosed(e.Reason, e.Code); break;
            }
        }
    }

    public void Flush() { }

    public void Dispose() => Close();
}

public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork network;
    private readonly Dictionary<int, InMemoryClientTransport> clients = new();
    private readonly Queue<MemoryEvent> inbox = new();
    private int port = -1;
    private long sent, received, bytesSent, bytesReceived;

    internal InMemoryServerTransport(InMemoryNetwork network) => this.network = network;

    public int MaxPeers { get; set; } = 1000;
    public TransportStats Stats => new(sent, received, bytesSent, bytesReceived);

    public void Start(int port) { this.port = port; network.Listen(port, this); }

    /// <summary>
    /// With MaxPeers at 2 and two clients attached, a third is refused. Lowering the limit later
    /// drops nobody.
    /// </summary>
    internal bool Accept(InMemoryClientTransport c) => clients.Count < MaxPeers;
    internal void Attach(int peer, InMemoryClientTransport c) { clients[peer] = c; inbox.Enqueue(new MemoryEvent(MemoryEventKind.Connected, null, default, default, peer)); }
    /// <summary>
    /// The Remove test keeps a peer that is already gone from being reported closed twice.
    /// </summary>
    internal void Detach(int peer) { if (clients.Remove(peer)) inbox.Enqueue(new MemoryEvent(MemoryEventKind.Closed, null, default, default, peer)); }
    internal void Deliver(int peer, byte[] data) { received++; bytesReceived += data.Length; inbox.Enqueue(new MemoryEvent(MemoryEventKind.Data, data, default, default, peer)); }

    public void Send(int peer, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!clients.TryGetValue(peer, out var c)) return;
        sent++; bytesSent += data.Length;
        c.Receive(data.ToArray());
    }

    public void Close(int peer, CloseCode code)
    {
        // Data the peer sent earlier stays in the inbox and is still handed out, ahead of the
        // Closed event queued below.
        if (!clients.Remove(peer, out var c)) return;
        c.Lose(TransportCloseReason.ClosedByRemote, code);
        inbox.Enqueue(new MemoryEvent(MemoryEventKind.Closed, null, default, default, peer));
    }

    /// <summary>Stops answering: every client sees a time-out, as when a server process dies.</summary>
    public void Vanish()
    {
        // The server's own inbox gets no Closed events here, unlike in Close.
        foreach (var c in clients.Values) c.Lose(TransportCloseReason.Timeout, CloseCode.None);
        clients.Clear();
        network.Unlisten(port);
    }

    public void Poll(IServerTransportEvents events)
    {
        while (inbox.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case MemoryEventKind.Connected: events.OnPeerConnected(e.Peer); break;
                case MemoryEventKind.Data: events.OnPeerReceived(e.Peer, e.Data); break;
                case MemoryEventKind.Closed: events.OnPeerClosed(e.Peer); break;
            }
        }
    }

    public void Flush() { }

    public void Dispose()
    {
        foreach (var c in clients.Values) c.Lose(TransportCloseReason.ClosedByRemote, CloseCode.ServerShutdown);
        clients.Clear();
        // The port is still -1 if Start was not called, and then there is nothing to unregister.
        if (port >= 0) network.Unlisten(port);
    }
}
