/*
 * Checks how the tutorial spawner makes its player and brings it back. The tests drive the real
 * scene through TutorialFixture, frame by frame, so waits such as the 0.3 s before a respawn are
 * counted in frames of 1/60 s. The connected case also runs a relay server over an in-memory
 * network, which Until polls in turn with the game.
 */
using System.Diagnostics;
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;
using Dashfire.Relay.Server;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dashfire.Game.Tests.Tutorial;

public class TutorialSpawnerTests
{
    [Fact]
    public void Entering_offline_makes_the_player_on_the_first_frame_in_a_bare_tutorial_room()
    {
        using var f = new TutorialFixture();
        f.Load();
        // Loading alone makes no player; the spawner needs the frame that follows.
        Assert.Null(f.Spawner.player);
        f.Tick();

        var player = f.Spawner.player;
        Assert.NotNull(player);
        Assert.True(f.Client.OfflineMode);
        Assert.Equal("tutorial", f.Client.CurrentRoom!.Name);
        Assert.Empty(f.Client.CurrentRoom.CustomProperties);
        Assert.Equal(f.Spawner.Transform.Position, player!.Transform.Position);
        Assert.Single(f.Game.Scene.FindObjectsOfType<PlayerPhysics>());
    }

    [Fact]
    public void A_player_without_a_name_keeps_a_working_player()
    {
        using var f = new TutorialFixture();
        // States the starting point: the store holds no name, so the one found below was made up
        // for the player.
        Assert.Equal("", f.Game.Settings.GetString(StoreKeys.Username));
        f.Load();
        f.Tick(2);

        var manager = f.Spawner.player!.GetComponent<PlayerManager>();
        Assert.NotNull(manager);
        Assert.StartsWith("Player#", manager!.username);
        // It walks: the local body takes the keyboard's axis.
        var start = f.Body.Transform.Position.X;
        f.Game.Input.SetAxis("Horizontal", 1);
        f.Tick(30);
        // 30 frames are half a second, so the body must average more than 3 units a second.
        Assert.True(f.Body.Transform.Position.X > start + 1.5f, $"moved from {start} to {f.Body.Transform.Position.X}");
    }

    [Theory]
    [InlineData(true)]   // connected to the server
    [InlineData(false)]  // still connecting when the tutorial opens
    public void Entering_while_connected_disconnects_first_and_makes_the_player_from_the_disconnect(bool waitUntilConnected)
    {
        // Client and server share this network object, so no socket is opened. The port set on the
        // client below must match the server's 5000.
        var net = new InMemoryNetwork();
        var server = new RelayServer(net.CreateServer(), new ServerOptions { Port = 5000 }, NullLogger.Instance);
        server.Start();
        using var f = new TutorialFixture(new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = 3 }));
        f.Game.Settings.SetInt(RelayClient.PortKey, 5000);
        f.Client.TransportFactory = net.CreateClient;
        f.Client.GameVersion = "test";
        f.Client.NickName = "Newcomer";
        // A scene without objects lets the client begin connecting before the tutorial's spawner
        // exists.
        f.Game.Scenes.Register("Empty", _ => { });
        f.Game.Scenes.LoadNow("Empty");
        f.Client.ConnectUsingSettings();
        // When this is skipped the server has not been polled yet, so the tutorial opens on a
        // client that is still connecting.
        if (waitUntilConnected) Until(() => f.Client.IsConnectedAndReady, server, f);
        Assert.NotEqual(ClientState.Disconnected, f.Client.State);
        Assert.False(f.Client.OfflineMode);

        f.Load();
        f.Tick();
        Assert.Null(f.Spawner.player); // start only asked to disconnect
        // The player depends on the disconnect going through, so the server and the game are
        // stepped until it is there.
        Until(() => f.Spawner.player is not null, server, f);

        Assert.Equal(DisconnectCause.DisconnectByClientLogic, f.Client.LastDisconnectCause);
        Assert.True(f.Client.OfflineMode);
        Assert.Equal("tutorial", f.Client.CurrentRoom!.Name);
        // Ten more frames give a second player, made by mistake, time to show up.
        f.Tick(10);
        Assert.Single(f.Game.Scene.FindObjectsOfType<PlayerPhysics>());
        Assert.Equal("Newcomer", f.Spawner.player!.GetComponent<PlayerManager>()!.username);
    }

    [Fact]
    public void Falling_into_a_kill_zone_leaves_remains_there_and_brings_the_body_back_after_0_3_seconds()
    {
        using var f = new TutorialFixture();
        f.Load();
        f.Tick(5);
        var home = f.Spawner.Transform.Position;
        // The zone named KillZoneBelow is left out; the test wants one of the others on the
        // course.
        var zone = f.Game.Scene.FindObjectsOfType<ColliderInteractions>().First(c => c.GameObject.Name.StartsWith("KillZone", StringComparison.Ordinal) && c.GameObject.Name != "KillZoneBelow").Transform.Position;

        // Placed 1.2 above the zone at rest, the body falls in by its own weight.
        f.Place(zone + new Vector3(0, 1.2f, 0));
        var hiddenAt = -1;
        // Stops at the first frame that finds the body switched off, or after 60 frames, one
        // second, with hiddenAt still -1.
        for (var i = 0; i < 60 && hiddenAt < 0; i++)
        {
            f.Tick();
            if (!f.Body.ActiveSelf) hiddenAt = i;
        }
        Assert.True(hiddenAt >= 0, "the kill zone never took the body");
        // Read while the body is hidden, before the respawn moves it back to the spawner.
        var where = f.Body.Transform.Position;
        var remains = f.Game.Scene.FindObjectsOfType<ParticleSystem>().Where(p => p.GameObject.Name == "Giblets").ToList();
        Assert.Single(remains);
        Assert.True(Vector3.Distance(where, remains[0].Transform.Position) < 0.01f);

        // Counted from the frame that hid the body, 16 frames are 0.267 s and the 3 below make
        // 0.317 s, so the two checks stand on either side of 0.3 s.
        f.Tick(16); // 0.27 s
        Assert.False(f.Body.ActiveSelf);
        f.Tick(3);  // past 0.3 s
        Assert.True(f.Body.ActiveSelf);
        Assert.True(Vector3.Distance(home, f.Body.Transform.Position) < 0.05f, $"back at {f.Body.Transform.Position}, spawner at {home}");
        Assert.True(f.Body.GetComponent<RigidBody>()!.Velocity.Length() < 1f, "the fall's speed carried over");
    }

    [Fact]
    public void Two_respawns_within_0_3_seconds_each_leave_remains_and_the_body_comes_back()
    {
        using var f = new TutorialFixture();
        f.Load();
        f.Tick(5);
        using (f.Game.Enter()) f.Spawner.RespawnPlayer();
        // 6 frames are 0.1 s, so the second respawn arrives while the first is still waiting.
        f.Tick(6);
        using (f.Game.Enter()) f.Spawner.RespawnPlayer();
        f.Tick(1);
        Assert.Equal(2, f.Game.Scene.FindObjectsOfType<ParticleSystem>().Count(p => p.GameObject.Name == "Giblets"));
        // By now 31 frames, about 0.52 s, have passed since the second call, so both waits are
        // over.
        f.Tick(30);
        Assert.True(f.Body.ActiveSelf);
    }

    [Fact]
    public void Checkpoints_move_the_spawn_point_forward_only()
    {
        using var f = new TutorialFixture();
        f.Load();
        f.Tick();
        var sideways = f.Station("Dash sideways");
        using (f.Game.Enter()) sideways.Reach();
        var there = f.Spawner.Transform.Position;
        Assert.Equal(sideways.Transform.Position + sideways.spawnOffset, there);
        // This station comes earlier in the course than the one already reached, so the spawn
        // point must stay where it is.
        using (f.Game.Enter()) f.Station("Dash up").Reach();
        Assert.Equal(there, f.Spawner.Transform.Position);
    }

    /// <summary>
    /// Steps server and game by hand until the condition holds, testing it before the first step.
    /// The limit is 5 s of real time, not game time, and running out throws.
    /// </summary>
    private static void Until(Func<bool> condition, RelayServer server, TutorialFixture f)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > 5000) throw new TimeoutException("timed out");
            server.Poll();
            f.Tick();
            Thread.Sleep(1);
        }
    }
}
