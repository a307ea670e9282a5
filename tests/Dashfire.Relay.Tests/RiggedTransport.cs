using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Tests;

/// <summary>
/// The in-memory server transport with faults set on purpose: sending to <see cref="Doomed"/>
/// throws, as an unforeseen fault deep in a reply would, and <see cref="Backlog"/> tells how many
/// packets wait for a peer that does not take them.
/// </summary>
internal sealed class RiggedTransport(IServerTransport inner) : IServerTransport
{
    public int Doomed = -1;
    public readonly Dictionary<int, int> Backlog = new();

    public void Start(int port) => inner.Start(port);

    public void Send(int peer, ReadOnlySpan<byte> data, bool reliable)
    {
        if (peer == Doomed) throw new InvalidOperationException("a fault nobody foresaw");
        inner.Send(peer, data, reliable);
    }

    public int QueuedPackets(int peer) => Backlog.GetValueOrDefault(peer);
    public void Close(int peer, CloseCode code) => inner.Close(peer, code);
    public void Poll(IServerTransportEvents events) => inner.Poll(events);
    public void Flush() => inner.Flush();
    public int MaxPeers { get => inner.MaxPeers; set => inner.MaxPeers = value; }
    public TransportStats Stats => inner.Stats;
    public void Dispose() => inner.Dispose();
}
