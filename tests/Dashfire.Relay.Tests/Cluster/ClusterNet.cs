using System.Diagnostics;
using Dashfire.Engine;
using Dashfire.Relay.Server;
using Dashfire.Relay.Server.Cluster;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Tests.Cluster;

/// <summary>
/// Relay servers sharing one lobby through a Redis of the test's own, and games connected to
/// them, stepped together. Servers and games talk over the in-memory transport (each server on
/// its own port); the servers talk to Redis for real. Heartbeats are short so faults show fast.
/// </summary>
internal sealed class ClusterNet : IDisposable
{
    public const int HeartbeatMs = 50, ExpiryMs = 400;
    private readonly List<GameInstance> games = new();
    private readonly string contentRoot;
    public readonly InMemoryNetwork Memory = new();
    public readonly RedisProcess Redis = new();
    public readonly List<RelayServer> Servers = new();
    public readonly List<CapturingLogger> Logs = new();
    public readonly List<InMemoryServerTransport> Transports = new();
    private readonly HashSet<RelayServer> stopped = new();

    private readonly Action<int, ServerOptions>? tune;

    /// <param name="tune">Changes a server's settings (by its number) before it starts.</param>
    public ClusterNet(int servers = 2, Action<int, ServerOptions>? tune = null)
    {
        this.tune = tune;
        contentRoot = Path.Combine(Path.GetTempPath(), "dashfire-relay-tests", Guid.NewGuid().ToString("N"));
        Fixtures.WriteContent(contentRoot);
        for (var i = 0; i < servers; i++) AddServer();
    }

    public static int PortOf(int server) => 6001 + server;

    public ServerOptions Options(int port) => new()
    {
        Port = port, Redis = Redis.Address, PublicAddress = $"127.0.0.1:{port}", ClusterHeartbeatMs = HeartbeatMs, ClusterExpiryMs = ExpiryMs,
    };

    public RelayServer AddServer()
    {
        var log = new CapturingLogger();
        var transport = Memory.CreateServer();
        Transports.Add(transport);
        var options = Options(PortOf(Servers.Count));
        tune?.Invoke(Servers.Count, options);
        var server = new RelayServer(transport, options, log);
        server.Start();
        Servers.Add(server);
        Logs.Add(log);
        return server;
    }

    /// <summary>A game whose stored server is the given one of the cluster, connected to it (and in its lobby if asked).</summary>
    public GameInstance Player(string nick, int server, bool lobby = false, Func<IClientTransport>? transport = null, int? port = null)
    {
        var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = contentRoot });
        game.Settings.SetString(RelayClient.HostKey, "127.0.0.1");
        game.Settings.SetInt(RelayClient.PortKey, port ?? PortOf(server));
        var client = RelayClient.For(game);
        client.TransportFactory = transport ?? Memory.CreateClient;
        client.GameVersion = "1.0";
        client.NickName = nick;
        game.Scenes.Register("Lobby", _ => { });
        game.Scenes.Register("Game", _ => { });
        game.Scenes.LoadNow("Lobby");
        games.Add(game);
        // A server process just started may still be warming up: try again as a player would.
        Until(() =>
        {
            if (client.State == ClientState.Disconnected) client.ConnectUsingSettings();
            return client.IsConnectedAndReady;
        }, $"{nick} connects", 15_000);
        if (lobby) { client.JoinLobby(); Until(() => client.InLobby, $"{nick} joins the lobby"); }
        return game;
    }

    /// <summary>Every server sees every other one (their first heartbeats are in).</summary>
    public void AllMeet() => Until(() => Servers.Where(s => !stopped.Contains(s)).All(s => s.OtherServers == Servers.Count - stopped.Count - 1), "the servers see each other");

    /// <summary>Stops a server as its operator would (Ctrl+C).</summary>
    public void StopServer(RelayServer s)
    {
        stopped.Add(s);
        s.Dispose();
    }

    public void Step()
    {
        foreach (var s in Servers) if (!stopped.Contains(s)) s.Poll();
        foreach (var g in games) g.Tick(1 / 60f);
        Thread.Sleep(1);
    }

    public void Until(Func<bool> condition, string what, int timeoutMs = 8000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"Timed out waiting until {what}.");
            Step();
        }
    }

    public void RunFor(int ms) { var sw = Stopwatch.StartNew(); while (sw.ElapsedMilliseconds < ms) Step(); }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        foreach (var s in Servers) if (!stopped.Contains(s)) s.Dispose();
        Redis.Dispose();
        try { Directory.Delete(contentRoot, true); } catch (IOException) { }
    }
}
