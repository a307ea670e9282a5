using System.Diagnostics;
using System.Net;
using Dashfire.Engine;
using Dashfire.Relay.Server;
using Dashfire.Relay.Transport;
using Dashfire.Tests;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Dashfire.Relay.Tests;

/// <summary>
/// A relay server and any number of game instances in one test, stepped together frame by
/// frame. In-memory by default (still byte-serialized); <see cref="Udp"/> uses real loopback
/// sockets on a fresh port.
/// </summary>
public sealed class TestNet : IDisposable
{
    private readonly List<GameInstance> games = new();
    private readonly string contentRoot;
    public readonly InMemoryNetwork Memory = new();
    public readonly CapturingLogger ServerLog = new();

    /// <summary>
    /// How long a UDP client waits for the server before it gives up. LiteNetLib pings once a
    /// second, so a time-out near that fails whenever a loaded machine delays one ping; only the
    /// tests about time-outs use a short one.
    /// </summary>
    public int ClientTimeoutMs { get; }

    private TestNet(bool udp, ServerOptions? options, int clientTimeoutMs = 5000, Func<IServerTransport, IServerTransport>? wrap = null)
    {
        IsUdp = udp;
        ClientTimeoutMs = clientTimeoutMs;
        contentRoot = Path.Combine(Path.GetTempPath(), "dashfire-relay-tests", Guid.NewGuid().ToString("N"));
        Fixtures.WriteContent(contentRoot);
        var o = options ?? new ServerOptions();
        IServerTransport? transport = null;
        RelayServer Make(int port)
        {
            o.Port = port;
            transport = udp ? new LiteNetServerTransport(IPAddress.Loopback) : Memory.CreateServer();
            if (wrap is not null) transport = wrap(transport);
            return new RelayServer(transport, o, ServerLog);
        }
        (Server, Port) = LoopbackPorts.Start(udp, Make);
        ServerTransport = transport!;
    }

    public static TestNet InMemory(ServerOptions? options = null) => new(false, options);

    /// <summary>In memory, with the server's transport wrapped (to make it fail on purpose).</summary>
    public static TestNet InMemory(Func<IServerTransport, IServerTransport> wrap) => new(false, null, wrap: wrap);
    public static TestNet Udp(ServerOptions? options = null, int clientTimeoutMs = 5000) => new(true, options, clientTimeoutMs);

    public IReadOnlyList<GameInstance> Games() => games;

    public bool IsUdp { get; }
    public int Port { get; }
    public RelayServer Server { get; }
    public IServerTransport ServerTransport { get; }
    public bool ServerRunning { get; set; } = true;

    /// <summary>A game whose client points at this server (through the settings store, as players set it).</summary>
    public GameInstance Game(string nick = "", string version = "1.0")
    {
        var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = contentRoot });
        game.Settings.SetString(RelayClient.HostKey, "127.0.0.1");
        game.Settings.SetInt(RelayClient.PortKey, Port);
        var client = RelayClient.For(game);
        if (!IsUdp) client.TransportFactory = Memory.CreateClient;
        else client.TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: ClientTimeoutMs);
        client.GameVersion = version;
        client.NickName = nick;
        game.Scenes.Register("Lobby", _ => { });
        game.Scenes.Register("Game", _ => { });
        game.Scenes.LoadNow("Lobby");
        games.Add(game);
        return game;
    }

    /// <summary>A game connected to the master server (and optionally in the lobby).</summary>
    public GameInstance Connected(string nick, bool lobby = false, string version = "1.0")
    {
        var g = Game(nick, version);
        var c = RelayClient.For(g);
        c.ConnectUsingSettings();
        Until(() => c.IsConnectedAndReady, $"{nick} connects");
        if (lobby) { c.JoinLobby(); Until(() => c.InLobby, $"{nick} joins the lobby"); }
        return g;
    }

    /// <summary>Two (or more) games in one room; the first created it.</summary>
    public GameInstance[] Room(string name, params string[] nicks)
    {
        var list = nicks.Select(n => Connected(n)).ToArray();
        RelayClient.For(list[0]).CreateRoom(name, new RoomOptions { MaxPlayers = 6 });
        Until(() => RelayClient.For(list[0]).InRoom, "the room is created");
        foreach (var g in list.Skip(1))
        {
            RelayClient.For(g).JoinRoom(name);
            Until(() => RelayClient.For(g).InRoom, "a participant joins");
        }
        Until(() => list.All(g => RelayClient.For(g).CurrentRoom!.PlayerCount == list.Length), "everyone sees everyone");
        return list;
    }

    /// <summary>One frame for the server and every game.</summary>
    public void Step()
    {
        if (ServerRunning) Server.Poll();
        foreach (var g in games) g.Tick(1 / 60f);
        if (IsUdp) Thread.Sleep(1);
    }

    /// <summary>Steps until the condition holds; fails the test after the time-out.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"Timed out waiting until {what}.");
            Step();
        }
    }

    /// <summary>Steps for a while (to show that something does not happen).</summary>
    public void Run(int frames) { for (var i = 0; i < frames; i++) Step(); }

    /// <summary>Steps for at least this much real time (streams follow the real clock).</summary>
    public void RunFor(int ms) { var sw = Stopwatch.StartNew(); while (sw.ElapsedMilliseconds < ms) { Step(); if (!IsUdp) Thread.Sleep(1); } }

    public static int FreeUdpPort() => LoopbackPorts.Free();

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        if (ServerRunning) Server.Dispose();
        try { Directory.Delete(contentRoot, true); } catch (IOException) { }
    }
}

/// <summary>Keeps the server's log lines so tests can see its warnings.</summary>
public sealed class CapturingLogger : ILogger
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (Lines) Lines.Add((logLevel, formatter(state, exception)));
    }
    public int Warnings { get { lock (Lines) return Lines.Count(l => l.Level == LogLevel.Warning); } }
    public bool Has(string part) { lock (Lines) return Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal)); }
}
