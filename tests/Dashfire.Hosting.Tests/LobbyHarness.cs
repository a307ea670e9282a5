using System.Diagnostics;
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
    private readonly List<NetworkManager> managers = new();

    /// <summary>
    /// The port the harness's server took. The server asks for port 0 and gets one the system picks
    /// as it binds: a port found free and let go first could be taken by another test process in
    /// the meantime, and this one's clients would then talk to that process.
    /// </summary>
    public int Port => ServerPort ?? throw new InvalidOperationException("no manager of this harness has started a server");

    private int? ServerPort => managers.FirstOrDefault(m => m.IsServer)?.Server.LocalPort;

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
        // The first manager is the server (every test starts it before making its clients).
        m.networkPort = ServerPort ?? 0;
        managers.Add(m);
        m.maxConnections = maxConnections;
        m.autoCreatePlayer = autoCreatePlayer;
        m.roomPlayerPrefab = game.Content.LoadTemplate("SpawnablePrefabs/RoomPlayer");
        return m;
    }

    /// <summary>Frames every game gets before a wait may time out: ten seconds of game time.</summary>
    private const int MinSteps = 600;

    /// <summary>
    /// Steps until the condition holds. It gives up once the time is out and the games have had
    /// <see cref="MinSteps"/> frames: a machine busy with other test runs steps slowly, and what
    /// is awaited takes frames as well as time. A minute is the end either way.
    /// </summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        var steps = 0;
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs && steps >= MinSteps || sw.ElapsedMilliseconds > 60_000)
                throw new TimeoutException($"Timed out waiting until {what} ({steps} frames, {sw.ElapsedMilliseconds} ms).");
            Step();
            steps++;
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

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        foreach (var g in games) foreach (var m in g.Scene.FindObjectsOfType<NetworkManager>(true)) m.StopHost();
    }
}

[CollectionDefinition(LobbyHarness.Collection)]
public sealed class LobbyServerCollection;

