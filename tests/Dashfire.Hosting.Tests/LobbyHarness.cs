using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Hosting.Tests;

/// <summary>Games with a lobby manager each, on one free loopback port, stepped together until something holds.</summary>
internal sealed class LobbyHarness(string contentRoot) : IDisposable
{
    /// <summary>
    /// The lobby's connect and disconnect events are static, so classes whose clients connect run
    /// one after another: a client of one test would otherwise be counted by another's listener.
    /// </summary>
    public const string Collection = "Lobby server";

    private readonly List<GameInstance> games = new();

    public int Port { get; } = FreePort();

    /// <summary>A game in <paramref name="scene"/> whose manager takes players in "Menu", with the room player of its content.</summary>
    public NetworkManagerLobby Manager(int maxConnections = 4, bool autoCreatePlayer = true, string scene = "Menu")
    {
        var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = contentRoot });
        game.Scenes.Register("Menu", _ => { });
        game.Scenes.Register("Game", _ => { });
        game.Scenes.LoadNow(scene);
        games.Add(game);
        using var _ = game.Enter();
        var obj = game.CreateObject("NetworkManager");
        game.KeepAcrossLoads(obj);
        var m = obj.AddComponent<NetworkManagerLobby>();
        m.menuScene = "Menu";
        m.networkPort = Port;
        m.maxConnections = maxConnections;
        m.autoCreatePlayer = autoCreatePlayer;
        m.roomPlayerPrefab = game.Content.LoadTemplate("SpawnablePrefabs/RoomPlayer");
        return m;
    }

    public void Until(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"Timed out waiting until {what}.");
            Step();
        }
    }

    public void Run(int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) Step();
    }

    private void Step()
    {
        foreach (var g in games) g.Tick(1 / 60f);
        Thread.Sleep(1);
    }

    public static int RoomPlayers(NetworkManager m) => m.Game.Scene.FindObjectsOfType<NetworkRoomPlayerLobby>().Count;

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        foreach (var g in games) foreach (var m in g.Scene.FindObjectsOfType<NetworkManager>(true)) m.StopHost();
    }
}

[CollectionDefinition(LobbyHarness.Collection)]
public sealed class LobbyServerCollection;

