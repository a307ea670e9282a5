using System.Diagnostics;
using System.Net;
using Dashfire.Engine;
using Dashfire.Relay;
using Dashfire.Relay.Server;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dashfire.Game.Tests.Online;

/// <summary>
/// A real "Game" scene on several game instances in one room of an in-process relay server
/// (in memory, still serialized, or over loopback UDP), stepped together frame by frame. The
/// first participant creates the room and loads the match for all, as the waiting room does.
/// </summary>
internal sealed class OnlineMatch : IDisposable
{
    public const float Frame = 1 / 60f;
    private readonly InMemoryNetwork memory = new();
    private readonly IServerTransport serverTransport;
    private readonly bool udp;
    public readonly int Port;
    public readonly RelayServer Server;
    /// <summary>The participants still playing (a test takes out one that leaves).</summary>
    public readonly List<GameInstance> Games = new();
    private readonly List<GameInstance> everyGame = new();
    public readonly Dictionary<GameInstance, CuttableTransport> Links = new();
    public bool ServerRunning = true;
    /// <summary>Participants whose cable is out: every new link of theirs is cut from the start.</summary>
    public readonly HashSet<GameInstance> Unplugged = new();

    public OnlineMatch(string mode, string map = "arena", int players = 2, bool udp = false, int seatKeptMs = 20_000, params string[] nicks)
    {
        this.udp = udp;
        IServerTransport? transport = null;
        (Server, Port) = Dashfire.Tests.LoopbackPorts.Start(udp, port =>
            new RelayServer(transport = udp ? new LiteNetServerTransport(IPAddress.Loopback) : memory.CreateServer(),
                TestServerOptions.FastStepped(port), NullLogger.Instance) { SeatKeptMs = seatKeptMs });
        serverTransport = transport!;
        for (var i = 0; i < players; i++) Games.Add(Participant(i < nicks.Length ? nicks[i] : "P" + (i + 1), seed: 11 + i));
        everyGame.AddRange(Games);
        Until(() => Games.All(g => Client(g).IsConnectedAndReady), "everyone connects");
        var options = new RoomOptions { MaxPlayers = 6 };
        options.CustomRoomProperties[RoomProps.Mode] = mode;
        options.CustomRoomProperties[RoomProps.Map] = map;
        using (Games[0].Enter()) Client(Games[0]).CreateRoom("match", options);
        Until(() => Client(Games[0]).InRoom, "the room is made");
        foreach (var g in Games.Skip(1))
        {
            using (g.Enter()) Client(g).JoinRoom("match");
            Until(() => Client(g).InRoom, "a participant joins");
        }
        Until(() => Games.All(g => Client(g).CurrentRoom?.PlayerCount == players), "everyone sees everyone");
        using (Games[0].Enter()) Client(Games[0]).LoadLevel(SceneNames.Game);
        Until(() => Games.All(g => Controller(g) is { MainPlayer: not null } && Managers(g).Count == players), "every machine has every player");
    }

    private GameInstance Participant(string nick, int seed)
    {
        var game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = seed });
        game.Settings.SetString(RelayClient.HostKey, "127.0.0.1");
        game.Settings.SetInt(RelayClient.PortKey, Port);
        var client = RelayClient.For(game);
        client.TransportFactory = () =>
        {
            var link = new CuttableTransport(udp ? new LiteNetClientTransport(disconnectTimeoutMs: 1500) : memory.CreateClient());
            if (Unplugged.Contains(game)) link.Cut();
            Links[game] = link;
            return link;
        };
        client.GameVersion = "test";
        client.NickName = nick;
        client.AutomaticallySyncScene = true;
        game.Scenes.Register("Lobby", _ => { });
        game.Scenes.LoadNow("Lobby");
        using (game.Enter()) client.ConnectUsingSettings();
        return game;
    }

    public static RelayClient Client(GameInstance g) => RelayClient.For(g);
    public static GameController? Controller(GameInstance g) => g.Scene.FindObjectOfType<GameController>();
    public static List<PlayerManager> Managers(GameInstance g) => g.Scene.FindObjectsOfType<PlayerManager>();

    /// <summary>The copy on <paramref name="on"/> of the player owned by <paramref name="owner"/>.</summary>
    public static PlayerManager PlayerOf(GameInstance on, GameInstance owner)
    {
        var actor = Client(owner).LocalPlayer.ActorNumber;
        return Managers(on).Single(m => m.GetComponent<RelaySync>()!.PV!.OwnerActorNr == actor);
    }

    public static PlayerPhysics Body(PlayerManager m) => m.actor!.GetComponent<PlayerPhysics>()!;

    /// <summary>
    /// On the victim's machine, the killer's copy stands where the killer stands on its own machine
    /// (a spawn point, on the ground) and lands a fatal hit on the victim two units away: a plain kill.
    /// </summary>
    public static void Kill(GameInstance victimOwner, GameInstance killerOwner)
    {
        var spot = Body(PlayerOf(killerOwner, killerOwner)).Transform.Position;
        using var _ = victimOwner.Enter();
        var killer = Body(PlayerOf(victimOwner, killerOwner));
        var victim = Body(PlayerOf(victimOwner, victimOwner));
        killer.Transform.Position = spot;
        victim.Transform.Position = spot + new System.Numerics.Vector3(2, 0, 0);
        victim.GetHurt(killer.Transform, victim.health);
    }

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frames++;
            if (ServerRunning) Server.Poll();
            foreach (var g in Games) g.Tick(Frame);
            if (udp) Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the condition holds; gives up after <paramref name="maxFrames"/> frames (20 s of play) or 10 s of real time.</summary>
    public Func<string>? Describe;

    public void Until(Func<bool> condition, string what, int maxFrames = 1200)
    {
        var sw = Stopwatch.StartNew();
        for (var frames = 0; !condition(); frames++)
        {
            if (frames > maxFrames || sw.ElapsedMilliseconds > 10000) throw new TimeoutException($"Timed out waiting until {what}. {Describe?.Invoke()}");
            Step();
            // Streams go out at a rate in real time; let some pass between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>Presses a control of <paramref name="g"/>'s scene with the pointer, as a player would: down on it one frame, up the next.</summary>
    public void Press(GameInstance g, string path)
    {
        var control = g.Scene.Find(path) ?? throw new InvalidOperationException($"No control at '{path}'.");
        Assert.True(control.ActiveInHierarchy, $"'{path}' is not shown.");
        var at = control.GetComponent<RectTransform>()!.ScreenRect.Center;
        g.Input.SetPointer(at, true);
        Step();
        g.Input.SetPointer(at, false);
        Step();
    }

    /// <summary>The server process dies: no goodbye, every client times out.</summary>
    public void KillServer()
    {
        ServerRunning = false;
        if (serverTransport is InMemoryServerTransport m) m.Vanish();
        else ((LiteNetServerTransport)serverTransport).Abandon();
    }

    public void Dispose()
    {
        foreach (var g in everyGame) g.Dispose();
        if (ServerRunning) Server.Dispose();
    }
}

/// <summary>A client link that a test can cut, as a pulled cable would: nothing more arrives and the client times out.</summary>
internal sealed class CuttableTransport(IClientTransport inner) : IClientTransport
{
    private bool cut, told, connected;

    public void Cut()
    {
        cut = true;
        if (connected) inner.Close(); // the server sees the peer go, as after its own time-out
    }

    public void Connect(string host, int port)
    {
        if (cut) return;
        connected = true;
        inner.Connect(host, port);
    }
    public void Send(ReadOnlySpan<byte> data, bool reliable) { if (!cut) inner.Send(data, reliable); }
    public void Close() => inner.Close();
    public void Flush() { if (!cut) inner.Flush(); }
    public TransportStats Stats => inner.Stats;
    public void Dispose() => inner.Dispose();

    public void Poll(IClientTransportEvents events)
    {
        if (!cut) { inner.Poll(events); return; }
        if (told) return;
        told = true;
        events.OnClosed(TransportCloseReason.Timeout, CloseCode.None);
    }
}
