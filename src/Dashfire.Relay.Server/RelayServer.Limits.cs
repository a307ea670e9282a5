using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

/// <summary>
/// The budgets that hold against a determined client: per address, per room and for the whole
/// server. Everything a client can make the server keep is counted here.
/// </summary>
public sealed partial class RelayServer
{
    /// <summary>A LiteNetLib packet at most, for turning queued packets into bytes.</summary>
    private const int PacketBytes = 1500;
    private const int SweepEveryMs = 250;

    private readonly Dictionary<string, ServerAddress> addresses = new(StringComparer.Ordinal);
    private long nextSweepMs;

    /// <summary>Bytes of buffered creations and calls over all rooms.</summary>
    public long BufferedBytes { get; private set; }

    /// <summary>Packets queued to peers at the last sweep.</summary>
    public long QueuedPackets { get; private set; }

    private long MemoryBudgetBytes => (long)Options.MemoryBudgetMb * 1024 * 1024;

    private ServerAddress AddressBudget(string address)
    {
        if (!addresses.TryGetValue(address, out var a)) addresses[address] = a = new ServerAddress(address, NowMs, Options.MessageBurstPerAddress);
        a.Peers++;
        return a;
    }

    private void ReleaseAddress(ServerPeer p)
    {
        if (--p.Address.Peers <= 0) addresses.Remove(p.Address.Text);
    }

    /// <summary>Whether a room may keep <paramref name="bytes"/> more for later joiners; if not, why not.</summary>
    private string? BufferRefusal(ServerRoom room, int bytes)
    {
        if (room.Buffer.Count >= RelayLimits.MaxBufferedEvents) return $"The room keeps {RelayLimits.MaxBufferedEvents} events for later joiners, its most.";
        if (room.BufferBytes + bytes > Options.RoomBufferBytes) return $"The room keeps {Options.RoomBufferBytes} bytes for later joiners, its most.";
        if (BufferedBytes + bytes + QueuedPackets * PacketBytes > MemoryBudgetBytes) return "The server holds all it may.";
        return null;
    }

    private void AddToBuffer(ServerRoom room, BufferedEvent e)
    {
        room.Buffer.Add(e);
        room.BufferBytes += e.Bytes.Length;
        BufferedBytes += e.Bytes.Length;
    }

    /// <summary>Removes buffered events matching <paramref name="gone"/>, keeping the byte counts right.</summary>
    private void RemoveFromBuffer(ServerRoom room, Predicate<BufferedEvent> gone)
    {
        var freed = 0L;
        room.Buffer.RemoveAll(e =>
        {
            if (!gone(e)) return false;
            freed += e.Bytes.Length;
            return true;
        });
        room.BufferBytes -= freed;
        BufferedBytes -= freed;
    }

    private void ForgetBuffer(ServerRoom room)
    {
        BufferedBytes -= room.BufferBytes;
        room.BufferBytes = 0;
        room.Buffer.Clear();
    }

    private void SweepIfDue()
    {
        var now = NowMs;
        if (now < nextSweepMs) return;
        nextSweepMs = now + SweepEveryMs;

        List<ServerPeer>? silent = null;
        List<(ServerPeer Peer, int Queued)>? slow = null;
        var queued = 0L;
        foreach (var p in peers.Values)
        {
            if (p.Dropped) continue;
            if (p.GameVersion is null && now - p.ConnectedMs > Options.HelloTimeoutMs) { (silent ??= new()).Add(p); continue; }
            var q = transport.QueuedPackets(p.Id);
            queued += q;
            if (q > Options.MaxQueuedPacketsPerPeer) (slow ??= new()).Add((p, q));
        }
        foreach (var p in silent ?? []) Close(p, "said no hello");
        foreach (var (p, q) in slow ?? [])
        {
            queued -= q;
            Drop(p, "{0}", "takes nothing that is sent to it");
        }
        QueuedPackets = queued;

        // Over the budget: the longest queues go first until what is left fits.
        if (BufferedBytes + queued * PacketBytes <= MemoryBudgetBytes) return;
        foreach (var (p, q) in peers.Values.Select(p => (p, q: transport.QueuedPackets(p.Id))).OrderByDescending(x => x.q).ToList())
        {
            if (BufferedBytes + queued * PacketBytes <= MemoryBudgetBytes || q == 0) break;
            queued -= q;
            Drop(p, "{0}", "takes too long to take what is sent to it while the server is short of memory");
        }
        QueuedPackets = queued;
    }

    /// <summary>Closes a peer that did nothing wrong but idle (no ban for its address).</summary>
    private void Close(ServerPeer p, string why)
    {
        p.Dropped = true;
        logger.LogInformation("Closing {Peer}: {Why}", p, why);
        Disconnect(p, CloseCode.None);
    }
}
