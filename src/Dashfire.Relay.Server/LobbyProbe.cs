/*
 * Runs rounds in which short-lived clients make a room, wait for it to show in another server's
 * lobby and join it from both sides, then reduces the timings to percentiles. One thread drives it
 * all: DriveUntil polls the waiting client and the ones passed to it, so a connected client left
 * out of that call makes no progress. Those polls raise the callbacks that set the flags and times
 * Measure reads. The clients share one clock, so times taken by different clients can be
 * subtracted.
 */
using System.Diagnostics;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Server;

/// <summary>
/// The load test's look at the shared lobby under load: rooms made through the second server
/// (wherever placement puts them), how soon a player in the other server's lobby sees each, and
/// what a join costs on the room's own server and from the other one (redirect, new connection
/// and hello included).
/// </summary>
internal static class LobbyProbe
{
    /// <summary>The probe's figures, or what stopped it (servers that do not share a lobby, say, with Redis unreachable).</summary>
    public static Dictionary<string, object> TryMeasure(int[] ports)
    {
        // Timeouts and refusals become a probeError entry; other exceptions, such as the index
        // error from fewer than two ports, still reach the caller.
        try { return Measure(ports); }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException) { return new() { ["probeError"] = e.Message }; }
    }

    public static Dictionary<string, object> Measure(int[] ports, int rounds = 10)
    {
        var lobbyMs = new List<double>();
        var directMs = new List<double>();
        var redirectedMs = new List<double>();
        // A watcher in each of the first two servers' lobbies: whichever server the room lands on, the other one's watcher measures.
        using var watcherA = new ProbeClient(ports[0]);
        using var watcherB = new ProbeClient(ports[1]);
        // Both watchers must be in before the first create, or the first sample would include
        // their own connecting.
        watcherA.DriveUntil(() => watcherA.InLobby && watcherB.InLobby, "the probe's watchers to join the lobby", watcherB);
        for (var i = 0; i < rounds; i++)
        {
            var name = $"PROBE{i}";
            using var host = new ProbeClient(ports[1]) { Enter = new CreateRoomMessage { Name = name, Options = new RoomOptions { MaxPlayers = 6 } } };
            host.DriveUntil(() => host.InRoom, $"{name} to be made", watcherA, watcherB);
            // Port is read only now because a redirect may have moved the host. A room on ports[0]
            // is timed by watcherB; one anywhere else by watcherA.
            var (watcher, other) = host.Port == ports[0] ? (watcherB, watcherA) : (watcherA, watcherB);
            // The listing may already have arrived during the previous wait, which drove the
            // watchers too.
            watcher.DriveUntil(() => watcher.SeenAt.ContainsKey(name), $"{name} to be listed on the other server", host, other);
            lobbyMs.Add(watcher.SeenAt[name] - host.JoinedAt);

            using var near = new ProbeClient(host.Port) { Enter = new JoinRoomMessage { Name = name } };
            near.DriveUntil(() => near.InRoom, $"a join of {name} on its server", host, watcherA, watcherB);
            directMs.Add(near.JoinedAt - near.AskedAt);
            using var far = new ProbeClient(watcher.Port) { Enter = new JoinRoomMessage { Name = name } };
            far.DriveUntil(() => far.InRoom, $"a join of {name} from the other server", host, watcherA, watcherB, near);
            redirectedMs.Add(far.JoinedAt - far.AskedAt);
        }
        // Nearest-rank percentile, 0 when empty. With 10 samples, q = 0.5 gives index 5 - 1 = 4,
        // the fifth smallest, and q = 1 gives index 9, the maximum.
        double P(List<double> v, double q) => v.Count == 0 ? 0 : Math.Round(v.Order().ElementAt(Math.Min(v.Count - 1, (int)Math.Ceiling(v.Count * q) - 1)), 1);
        return new()
        {
            ["lobbyAcrossServersP50Ms"] = P(lobbyMs, 0.5),
            ["lobbyAcrossServersMaxMs"] = P(lobbyMs, 1),
            ["probeJoinDirectP50Ms"] = P(directMs, 0.5),
            ["probeJoinRedirectedP50Ms"] = P(redirectedMs, 0.5),
            ["probeJoinRedirectedMaxMs"] = P(redirectedMs, 1),
            ["probeSamples"] = lobbyMs.Count,
        };
    }

    /// <summary>A bare protocol client: hello, then the lobby (no Enter) or one create/join, following redirects.</summary>
    private sealed class ProbeClient : IClientTransportEvents, IDisposable
    {
        private static readonly Stopwatch Clock = Stopwatch.StartNew();
        private readonly WireWriter writer = new(256);
        private LiteNetClientTransport transport = new(manualMode: true);
        /// <summary>
        /// Port to reconnect to after a redirect; 0 means none is pending.
        /// </summary>
        private int moveTo;

        /// <summary>
        /// Enter is set after this constructor runs, which is early enough because callbacks come
        /// only through Poll.
        /// </summary>
        public ProbeClient(int port) { Port = port; transport.Connect("127.0.0.1", port); }

        public RelayMessage? Enter { get; init; }
        public int Port { get; private set; }
        public bool InLobby { get; private set; }
        public bool InRoom { get; private set; }
        public double AskedAt { get; private set; } = -1;
        public double JoinedAt { get; private set; }
        public readonly Dictionary<string, double> SeenAt = new(StringComparer.Ordinal);

        private static double Now => Clock.Elapsed.TotalMilliseconds;

        public void DriveUntil(Func<bool> done, string what, params ProbeClient[] others)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.ElapsedMilliseconds > 10_000) throw new TimeoutException($"timed out waiting for {what}");
                Tick();
                foreach (var o in others) o.Tick();
                // The pause spares the processor but limits how finely times can be resolved.
                Thread.Sleep(1);
            }
        }

        private void Tick()
        {
            transport.Poll(this);
            // The move waits until Poll has returned, so a transport is not disposed inside its
            // own callback.
            if (moveTo == 0) return;
            transport.Dispose();
            transport = new LiteNetClientTransport(manualMode: true);
            Port = moveTo;
            moveTo = 0;
            transport.Connect("127.0.0.1", Port);
        }

        private void Send(RelayMessage m)
        {
            RelayCodec.Encode(m, writer);
            transport.Send(writer.Span, m.Reliable);
            transport.Flush();
        }

        public void OnConnected() => Send(new HelloMessage { GameVersion = "loadtest", NickName = "Probe", ClientTimeMs = (long)Now });

        public void OnReceived(ReadOnlySpan<byte> data, long arrivedTicks)
        {
            switch (RelayCodec.Decode(data))
            {
                case WelcomeMessage when Enter is null: Send(new JoinLobbyMessage()); break;
                case WelcomeMessage:
                    // Only the first welcome sets this, so a redirected join counts the second
                    // connection and hello but not the first.
                    if (AskedAt < 0) AskedAt = Now;
                    Send(Enter);
                    break;
                case LobbyJoinedMessage: InLobby = true; break;
                case RoomListMessage l:
                    // TryAdd keeps the first sighting; later updates of the same room do not move
                    // its time.
                    foreach (var e in l.Rooms) if (!e.Removed) SeenAt.TryAdd(e.Name, Now);
                    break;
                // Only the port is used, since Tick reconnects to the loopback address.
                case RedirectMessage r when RelayAddress.TryParse(r.Address, out _, out var port): moveTo = port; break;
                case RoomJoinedMessage: InRoom = true; JoinedAt = Now; break;
                case OperationFailedMessage f: throw new InvalidOperationException($"the probe was refused: {f.Message}");
            }
        }

        /// <summary>
        /// A lost connection is not reported here; a wait that depended on it ends in DriveUntil's
        /// timeout.
        /// </summary>
        public void OnClosed(TransportCloseReason reason, CloseCode code) { }

        public void Dispose() => transport.Dispose();
    }
}
