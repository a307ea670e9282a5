using System.Diagnostics;
using System.Net;
using Dashfire.Engine;
using Dashfire.Relay;
using Dashfire.Relay.Server;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>
/// Game instances on the real "Lobby" scene, all stepped together with an in-process relay server
/// over the in-memory transport (still serialized). Without a server every connection fails, as
/// when no server is reachable.
/// </summary>
internal sealed class LobbyNet : IDisposable
{
    public const string Paths = "Canvas";
    public const float Dt = 1 / 60f;
    private readonly InMemoryNetwork net = new();
    private readonly List<GameInstance> games = new();
    private readonly int port;

    private readonly bool udp;

    public LobbyNet(bool withServer = true, bool udp = false)
    {
        this.udp = udp;
        if (!withServer) port = udp ? FreeUdpPort() : Dashfire.Tests.LoopbackPorts.InMemory;
        else (Server, port) = Dashfire.Tests.LoopbackPorts.Start(udp, p =>
            new RelayServer(udp ? new LiteNetServerTransport(IPAddress.Loopback) : net.CreateServer(), TestServerOptions.FastStepped(p), NullLogger.Instance));
    }

    public static int FreeUdpPort() => Dashfire.Tests.LoopbackPorts.Free();

    public RelayServer? Server { get; }
    public IReadOnlyList<GameInstance> Games => games;

    /// <summary>A game that has seen the tutorial already (unless told otherwise), opened on "Lobby".</summary>
    public GameInstance Open(int seed = 1, bool firstStart = false, Action<GameInstance>? before = null, string? contentRoot = null)
    {
        var game = Make(seed, contentRoot: contentRoot);
        if (!firstStart) game.Settings.SetInt(StoreKeys.FirstTime, 1);
        before?.Invoke(game);
        game.Scenes.LoadNow(SceneNames.Lobby);
        return game;
    }

    /// <summary>A game with the content and the in-memory connection, no scene yet.</summary>
    public GameInstance Make(int seed = 1, string? settingsPath = null, string? contentRoot = null)
    {
        var game = new GameInstance(new GameOptions { ContentRoot = contentRoot ?? ContentLibrary.Locate(), InMemorySettings = settingsPath is null, SettingsPath = settingsPath, Seed = seed });
        game.Settings.SetInt(RelayClient.PortKey, port);
        game.Settings.SetString(RelayClient.HostKey, "127.0.0.1");
        if (!udp) RelayClient.For(game).TransportFactory = net.CreateClient;
        // A run that has greeted the player already: the one-time panel has tests of its own.
        using (game.Enter()) StatisticsController.panelShown = true;
        games.Add(game);
        return game;
    }

    public void Step()
    {
        Server?.Poll();
        foreach (var g in games) g.Tick(Dt);
        // Real sockets need a moment for the datagrams to cross.
        if (udp) Thread.Sleep(1);
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    public UIDriver Driver(GameInstance game) => new(game, Step);

    /// <summary>Through the connection screen as a person: wait for the play button, type the name, press it.</summary>
    public UIDriver ToBrowser(GameInstance game, string name)
    {
        var ui = Driver(game);
        Until(() => ui.IsShown(LobbyPaths.ConnectButton), "the play button shows");
        ui.Type(LobbyPaths.Username, name);
        ui.Click(LobbyPaths.ConnectButton);
        Until(() => ui.IsShown(LobbyPaths.Browser), "the room browser opens");
        return ui;
    }

    /// <summary>Steps until the condition holds, failing the test after five seconds of wall time.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 3000)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; !condition(); i++)
        {
            if (i > maxFrames || sw.ElapsedMilliseconds > (udp ? 30_000 : 10_000)) throw new TimeoutException($"Timed out waiting until {what}.");
            Step();
        }
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        Server?.Dispose();
    }
}

internal static class GameChecks
{
    public static T Component<T>(this GameInstance game, string path) where T : class
        => game.Scene.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");

    public static T Find<T>(this GameInstance game) where T : class
        => game.Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in {game.Scenes.ActiveSceneName}");
}
