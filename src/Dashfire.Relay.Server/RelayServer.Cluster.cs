using Dashfire.Relay.Protocol;
using Dashfire.Relay.Server.Cluster;
using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

/// <summary>
/// Several servers behind one lobby (with --redis). Each room lives on one server; every lobby
/// lists the others' rooms beside its own with the same updates and removals; a create or join
/// whose room is elsewhere is answered with a redirect to that server, and a new room goes to the
/// least loaded one. Names are claimed in Redis before a room is made, so they stay unique across
/// servers. Without Redis (or while it is away) all of this falls back to the server alone.
/// </summary>
public sealed partial class RelayServer
{
    private ClusterLink? cluster;
    /// <summary>The others' rooms as this server's lobbies were last told them.</summary>
    private ClusterView shownView = ClusterView.Empty;
    private long nextPictureMs;
    private readonly List<PendingCreate> pendingCreates = new();
    /// <summary>
    /// Rooms sent to other servers that the lobby does not list yet. They count towards their
    /// server's load until they show (or could no longer: the creator never went, or the server
    /// is gone), so a burst of creates spreads out however late the target publishes them.
    /// </summary>
    private readonly List<Placement> placements = new();

    private sealed record PendingCreate(ServerPeer Peer, string Name, RoomOptions Options, RelayOperation Op, Task<ClaimResult> Claim);
    private readonly record struct Placement(string ServerId, string Version, string Name, long AtMs);

    /// <summary>Whether this server shares its lobby and Redis answered its last heartbeat.</summary>
    public bool ClusterAvailable => cluster?.Available ?? false;

    /// <summary>How many other live servers the lobby spans (as last read).</summary>
    public int OtherServers => shownView.Servers.Count;

    private void StartCluster()
    {
        if (Options.Redis is null) return;
        if (ClusterSettings.Problems(Options).FirstOrDefault() is { } problem) throw new ArgumentException(problem);
        cluster = ClusterLink.Start(Options, logger);
    }

    private void StopCluster()
    {
        cluster?.Dispose();
        cluster = null;
    }

    /// <summary>Each tick: finish creates whose claim came back, hand Redis a fresh picture now and then, show what changed elsewhere.</summary>
    private void TendCluster()
    {
        if (cluster is null) return;
        FinishPendingCreates();
        if (NowMs >= nextPictureMs)
        {
            nextPictureMs = NowMs + Math.Max(1, Options.ClusterHeartbeatMs / 2);
            cluster.Offer(Picture());
        }
        var view = cluster.View;
        if (ReferenceEquals(view, shownView)) return;
        var before = shownView;
        shownView = view;
        placements.RemoveAll(x => view.Find(x.Version, x.Name) is not null || NowMs - x.AtMs > Options.ClusterExpiryMs
                                  || !view.Servers.Any(s => s.Id == x.ServerId));
        foreach (var (version, lobby) in lobbies) ShowRemoteChanges(version, lobby, before, view);
    }

    private LocalPicture Picture()
    {
        var published = new List<PublishedRoom>(RoomCount);
        foreach (var (version, lobby) in lobbies)
            foreach (var room in lobby.Rooms.Values)
                if (room.Participants.Count > 0 && Encode(new RoomListMessage { Rooms = [room.ListEntry(removed: false)] }))
                    published.Add(new PublishedRoom(version, room.Name, writer.Span.ToArray()));
        return new LocalPicture(RoomCount + pendingCreates.Count, PeerCount, published);
    }

    /// <summary>A remote room shows in a lobby as a local one would: open, visible, not empty, and not hidden by a local room of its name.</summary>
    private static bool Listable(RemoteRoom? r, ServerLobby lobby)
        => r is { Entry: { IsOpen: true, IsVisible: true, PlayerCount: > 0 } } && !lobby.Rooms.ContainsKey(r.Entry.Name);

    private void ShowRemoteChanges(string version, ServerLobby lobby, ClusterView before, ClusterView after)
    {
        var changes = new List<RoomListEntry>();
        var old = before.Rooms.GetValueOrDefault(version);
        var now = after.Rooms.GetValueOrDefault(version);
        if (now is not null)
            foreach (var (name, r) in now)
            {
                if (!Listable(r, lobby)) continue;
                var was = old?.GetValueOrDefault(name);
                if (!Listable(was, lobby) || !was!.Row.AsSpan().SequenceEqual(r.Row)) changes.Add(r.Entry);
            }
        if (old is not null)
            foreach (var (name, r) in old)
                if (Listable(r, lobby) && !Listable(now?.GetValueOrDefault(name), lobby))
                    changes.Add(new RoomListEntry(name, 0, 0, false, false, true, new()));
        if (changes.Count > 0) SendRoomList(changes, lobby.Subscribers, always: false);
    }

    /// <summary>The rows of the others' rooms for a full list.</summary>
    private IEnumerable<RoomListEntry> RemoteRows(string version, ServerLobby lobby)
        => shownView.Rooms.GetValueOrDefault(version)?.Values.Where(r => Listable(r, lobby)).Select(r => r.Entry) ?? [];

    /// <summary>Rooms of the version on every server, for the room count players see.</summary>
    private int AllRooms(string version, ServerLobby lobby) => lobby.Rooms.Count + shownView.Count(version);

    /// <summary>A join for a room this server does not hold but another does: send the player there.</summary>
    private bool RedirectToRoom(ServerPeer p, string name, RelayOperation op)
    {
        if (shownView.Find(p.GameVersion!, name) is not { } r) return false;
        Send(p, new RedirectMessage { Operation = op, Address = r.Server.Address, RoomName = name });
        logger.LogDebug("Sent {Peer} to {Address} for room {Room}", p, r.Server.Address, name);
        return true;
    }

    /// <summary>
    /// With the lobby shared, a new room first needs its name: refused if another server lists it,
    /// placed on a less loaded server if there is one, otherwise claimed in Redis and made when the
    /// claim comes back. False when this server is alone and the room is made at once.
    /// </summary>
    private bool CreateThroughCluster(ServerPeer p, string name, RoomOptions options, RelayOperation op, RelayOperation repeatAs)
    {
        if (cluster is null) return false;
        if (shownView.Find(p.GameVersion!, name) is not null || pendingCreates.Any(c => c.Name == name && c.Peer.GameVersion == p.GameVersion))
        {
            Fail(p, op, RelayErrorCodes.RoomNameTaken, RelayErrorCodes.RoomNameTakenText);
            return true;
        }
        if (pendingCreates.Any(c => c.Peer == p)) { Fail(p, op, RelayErrorCodes.NotAllowed, "Already making a room."); return true; }
        if (cluster.Available && LeastLoaded() is { } target)
        {
            placements.Add(new Placement(target.Id, p.GameVersion!, name, NowMs));
            Send(p, new RedirectMessage { Operation = repeatAs, Address = target.Address, RoomName = name });
            logger.LogDebug("Placed room {Room} of {Peer} on {Address}", name, p, target.Address);
            return true;
        }
        if (RoomCount + pendingCreates.Count >= Options.MaxRooms) { Fail(p, op, RelayErrorCodes.ServerFull, RelayErrorCodes.ServerFullText); return true; }
        pendingCreates.Add(new PendingCreate(p, name, options, op, cluster.Claim(p.GameVersion!, name)));
        return true;
    }

    /// <summary>The other server with fewer rooms than this one (the fewest of all); none when this one is as light as any.</summary>
    /// <remarks>Rooms are the load that matters: a room's players and traffic come with it, and a server's limit is in rooms.</remarks>
    private ClusterServer? LeastLoaded()
    {
        ClusterServer? best = null;
        var least = RoomCount + pendingCreates.Count;
        foreach (var s in shownView.Servers)
        {
            var load = s.Rooms;
            foreach (var x in placements) if (x.ServerId == s.Id) load++;
            if (load < least) { best = s; least = load; }
        }
        return best;
    }

    private void FinishPendingCreates()
    {
        for (var i = 0; i < pendingCreates.Count; i++)
        {
            var c = pendingCreates[i];
            if (!c.Claim.IsCompleted) continue;
            pendingCreates.RemoveAt(i--);
            var result = c.Claim.Result;
            var p = c.Peer;
            var gone = p.Dropped || !peers.ContainsKey(p.Id) || p.Room is not null;
            if (result == ClaimResult.Taken && !gone) Fail(p, c.Op, RelayErrorCodes.RoomNameTaken, RelayErrorCodes.RoomNameTakenText);
            else if (!gone) CreateRoomNow(p, c.Name, c.Options, c.Op);
            // A claim won for a room that was not made after all is given back at once.
            if (result == ClaimResult.Won && !Lobby(p.GameVersion!).Rooms.ContainsKey(c.Name)) cluster?.Release(p.GameVersion!, c.Name);
        }
    }

    private void ReleaseName(ServerRoom room) => cluster?.Release(room.Version, room.Name);
}
