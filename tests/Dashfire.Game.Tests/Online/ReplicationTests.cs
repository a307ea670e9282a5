/*
 * Joins two game instances to one room and compares a networked player on its owner's side with
 * its copy on the other. The constructor brings both into the room, so each test starts with a as
 * the room's creator and b as the one who joined. Nothing moves by itself: Step advances the
 * server and both games, and Until repeats it until a condition holds. Calls that instantiate,
 * dash or score run inside the Enter scope of the game they belong to.
 */
using System.Diagnostics;
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;
using Dashfire.Relay.Server;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dashfire.Game.Tests.Online;

/// <summary>Two participants with the real player template, through an in-process relay server (in memory, still serialized).</summary>
public sealed class ReplicationTests : IDisposable
{
    private readonly InMemoryNetwork net = new();
    private readonly RelayServer server;
    private readonly GameInstance a, b;

    public ReplicationTests()
    {
        server = new RelayServer(net.CreateServer(), new ServerOptions { Port = 5000 }, NullLogger.Instance);
        server.Start();
        a = Participant("Alice");
        b = Participant("Bob");
        // Each stage waits for the one before: the room can be made only once connected, and
        // joined only once it exists. The last wait also looks at a, so both sides agree on two
        // players before a test begins.
        Until(() => RelayClient.For(a).IsConnectedAndReady && RelayClient.For(b).IsConnectedAndReady, "both connect");
        RelayClient.For(a).CreateRoom("duel", new RoomOptions { MaxPlayers = 6 });
        Until(() => RelayClient.For(a).InRoom, "the room is made");
        RelayClient.For(b).JoinRoom("duel");
        Until(() => RelayClient.For(b).InRoom && RelayClient.For(a).CurrentRoom!.PlayerCount == 2, "both are in");
    }

    private GameInstance Participant(string nick)
    {
        // The nick's length gives a repeatable seed that differs between the two: 5 for Alice, 3
        // for Bob.
        var game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = nick.Length });
        // Address, port and transport are set before ConnectUsingSettings. The port has to equal
        // the one given to the server in the constructor.
        game.Settings.SetString(RelayClient.HostKey, "127.0.0.1");
        game.Settings.SetInt(RelayClient.PortKey, 5000);
        var client = RelayClient.For(game);
        client.TransportFactory = net.CreateClient;
        client.GameVersion = "test";
        client.NickName = nick;
        // The scene's builder is empty, so the arena holds only what the tests and the relay put
        // there.
        game.Scenes.Register("Arena", _ => { });
        game.Scenes.LoadNow("Arena");
        client.ConnectUsingSettings();
        return game;
    }

    /// <summary>
    /// The server goes first, so what a game sends during its tick waits for the poll of the next
    /// step. A change therefore needs several steps to cross, which is why tests wait with Until.
    /// </summary>
    private void Step()
    {
        server.Poll();
        a.Tick(1 / 60f);
        b.Tick(1 / 60f);
    }

    private void Until(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is five seconds of real time, whatever the game time; the condition is
            // tested before each step, so one that already holds costs no frame.
            if (sw.ElapsedMilliseconds > 5000) throw new TimeoutException($"Timed out waiting until {what}.");
            Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        a.Dispose();
        b.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Inactive children are searched too, so the body is found even while its object is switched
    /// off.
    /// </summary>
    private static PlayerPhysics BodyOf(GameObject root) => root.GetComponentInChildren<PlayerPhysics>(includeInactive: true)!;

    [Fact]
    public void A_copy_owned_elsewhere_is_never_steered_here_and_follows_its_owner()
    {
        GameObject mine;
        using (a.Enter()) mine = RelayClient.For(a).Instantiate(RelayPrefabs.Player, new Vector3(3, 4, 0))!;
        var view = mine.GetComponent<RelayView>()!.ViewId;
        // The view id is the same on both sides, which is how the owner's object is matched to its
        // copy.
        Until(() => RelayClient.For(b).Find(view) is not null, "the copy appears");
        var copy = RelayClient.For(b).Find(view)!.GameObject;
        var body = BodyOf(copy);
        // One more step gives the new copy a frame to set itself up before its flags are read.
        Step();

        Assert.True(mine.GetComponent<RelaySync>()!.IsMine);
        Assert.False(copy.GetComponent<RelaySync>()!.IsMine);
        Assert.False(body.isAI);
        Assert.False(body.botInput!.Enabled);
        Assert.Equal(b.Layers.NameToLayer(LayerNames.OtherPlayer), body.GameObject.Layer);
        Assert.Equal(a.Layers.NameToLayer(LayerNames.Player), BodyOf(mine).GameObject.Layer);
        Assert.False(copy.Transform.Find("Camera")!.GameObject.ActiveSelf); // only the owner keeps its camera

        // The owner's state reaches the copy: a REGULAR team shows as NONE elsewhere.
        mine.GetComponent<PlayerManager>()!.MyTeam = Teams.REGULAR;
        BodyOf(mine).Transform.Position = new Vector3(-5, 9, 0);
        BodyOf(mine).health = 2;
        // Health is written last and serves as the signal: once 2 shows on the copy, the team set
        // before it is expected there too.
        Until(() => body.health == 2, "the stream arrives");
        Assert.Equal(Teams.NONE, copy.GetComponent<PlayerManager>()!.MyTeam);
        Assert.Equal(Teams.REGULAR, mine.GetComponent<PlayerManager>()!.MyTeam);
        Assert.Equal("Alice", copy.GetComponent<PlayerManager>()!.username);

        // A bot made by one participant exists only there, with its controller on.
        GameObject bot;
        // Made through the game itself and not through the relay client, so no copy is announced
        // to the other participant.
        using (a.Enter()) bot = a.Instantiate("Bots/Bot", new Vector3(1, 1, 0));
        using (a.Enter())
        {
            // The flag is set before CreationSetup, so that the setup treats this body as a bot.
            BodyOf(bot).isAI = true;
            BodyOf(bot).CreationSetup();
        }
        Step();
        Assert.True(BodyOf(bot).botInput!.Enabled);
        // Looks for enabled controllers only, since the copy of Alice's player carries a disabled
        // one in this scene.
        Assert.DoesNotContain(b.Scene.FindObjectsOfType<BotsAI>(), ai => ai.Enabled);
    }

    [Fact]
    public void A_dash_shot_is_repeated_on_the_copy_and_a_scored_kill_reaches_every_copy()
    {
        GameObject mine;
        using (a.Enter()) mine = RelayClient.For(a).Instantiate(RelayPrefabs.Player, new Vector3(0, 0, 0))!;
        var view = mine.GetComponent<RelayView>()!.ViewId;
        Until(() => RelayClient.For(b).Find(view) is not null, "the copy appears");
        var copy = RelayClient.For(b).Find(view)!.GameObject;

        using (a.Enter()) BodyOf(mine).PressDash(135);
        // A positive time since the last shot shows that the copy fired; the angle must then be
        // the owner's 135, down and to the right.
        Until(() => BodyOf(copy).TimeSinceShoot > 0, "the copy dash-shoots too");
        Assert.Equal(135f, BodyOf(copy).lastAngle);

        // Scored on the owner alone, so the 150 on the copy can only have come over the relay.
        using (a.Enter()) mine.GetComponent<PlayerManager>()!.IncreaseScore(BodyOf(mine), KillStyle.DownwardsKill);
        Until(() => copy.GetComponent<PlayerManager>()!.score == 150, "the copy adds the points");
        Assert.Equal(150, mine.GetComponent<PlayerManager>()!.score);
        Assert.False(copy.GetComponent<PlayerManager>()!.shouldAnnounce); // only the owner announces
    }
}
