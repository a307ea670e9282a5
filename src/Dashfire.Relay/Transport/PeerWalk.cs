using System.Diagnostics;
using LiteNetLib;

namespace Dashfire.Relay.Transport;

/// <summary>
/// Updates every peer of the server once per <see cref="PassMs"/> (acknowledgements, resends,
/// pings, time-outs), a share of them at each flush, so that no tick of the server loop stalls on
/// a walk over a thousand peers. Each visit moves a peer's timers by the length of the last pass,
/// the time between two visits; the updates between visits, made for what was sent, move nothing.
/// </summary>
internal sealed class PeerWalk(LiteNetManager manager)
{
    public const double PassMs = 15;
    private const double MaxChargeMs = 100;

    private LiteNetPeer? cursor;
    private bool passing;
    private long passStart = Stopwatch.GetTimestamp();
    private float passMs = (float)PassMs;
    private int passPeers, visited;
    private readonly List<LiteNetPeer> expired = new();

    /// <summary>Visits the peers due by <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Step(long now)
    {
        var sinceStart = Stopwatch.GetElapsedTime(passStart, now).TotalMilliseconds;
        if (!passing)
        {
            if (sinceStart < PassMs) return;
            // A pass charges its peers at most MaxChargeMs: after a loop that stalled (or a transport
            // started long after it was made) the receive thread kept hearing them meanwhile and
            // clearing their silence, which the whole gap charged at once would undo, dropping
            // every one. A silent peer is then dropped that much later, never sooner.
            passMs = (float)Math.Min(sinceStart, MaxChargeMs);
            passStart = now;
            sinceStart = 0;
            passing = true;
            cursor = manager.FirstPeer;
            passPeers = Math.Max(1, manager.ConnectedPeersCount);
            visited = 0;
        }
        // Peers who joined in the pass wait for the next; a loop that fell behind catches up at once.
        var due = sinceStart >= PassMs ? int.MaxValue : (int)Math.Ceiling(passPeers * sinceStart / PassMs);
        for (; cursor is not null && visited < due; visited++)
        {
            var p = cursor;
            cursor = Volatile.Read(ref LiteNetInternals.NextPeer(p));
            if (p.ConnectionState == ConnectionState.Disconnected && p.TimeSinceLastPacket > manager.DisconnectTimeout) expired.Add(p);
            else LiteNetInternals.Update(p, passMs);
        }
        if (cursor is null) passing = false;
        if (expired.Count == 0) return;
        foreach (var p in expired) LiteNetInternals.RemovePeer(manager, p, true);
        expired.Clear();
    }
}
