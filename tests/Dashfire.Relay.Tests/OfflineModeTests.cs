/*
 * Runs a relay client in offline mode, where room operations finish inside the call that asks for
 * them. Most tests get a game, its client and a listener from Offline() and assert right after
 * each call, without the stepping that networked tests need. The disconnect test also runs one
 * frame of the game before it checks. The last test differs: it starts from a live in-memory
 * connection to show that the two modes exclude each other. The listener's event list is compared
 * whole, so the order of callbacks is part of what is tested.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Relay.Tests;

public class OfflineModeTests
{
    private static (GameInstance Game, RelayClient Client, Listener Listener) Offline()
    {
        // A fresh GUID gives each call its own content folder, so tests that run side by side do
        // not share files.
        var root = Path.Combine(Path.GetTempPath(), "dashfire-relay-tests", Guid.NewGuid().ToString("N"));
        Fixtures.WriteContent(root);
        var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = root });
        var client = RelayClient.For(game);
        var listener = Listener.On(game);
        // Switching the mode on comes after the listener is attached, because the switch itself
        // raises "master", which the tests expect as the first event.
        client.OfflineMode = true;
        return (game, client, listener);
    }

    [Fact]
    public void A_room_is_created_and_joined_at_once_with_this_participant_as_master()
    {
        var (_, client, listener) = Offline();
        Assert.True(client.IsConnected && client.IsConnectedAndReady);
        Assert.False(client.InLobby);

        Assert.True(client.CreateRoom("tutorial"));

        Assert.True(client.InRoom);
        Assert.True(client.IsMasterClient);
        Assert.Equal("tutorial", client.CurrentRoom!.Name);
        Assert.Empty(client.CurrentRoom.CustomProperties);
        // "master" comes from switching offline mode on in Offline(); "created" and "joined", in
        // that order, come from CreateRoom.
        Assert.Equal(["master", "created", "joined"], listener.Events);
    }

    [Fact]
    public void Property_changes_take_effect_at_once()
    {
        var (_, client, _) = Offline();
        client.CreateRoom("R", new RoomOptions { MaxPlayers = 6, CustomRoomProperties = { ["Mode"] = "Death Match" } });

        // The change names BotCount alone, and Mode is still there below: a change is merged key
        // by key and does not replace the table.
        client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["BotCount"] = 4 });
        client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["Ready"] = true });
        client.CurrentRoom.MaxPlayers = 1;

        Assert.Equal(4, client.CurrentRoom.CustomProperties["BotCount"]);
        Assert.Equal("Death Match", client.CurrentRoom.CustomProperties["Mode"]);
        Assert.Equal(true, client.LocalPlayer.CustomProperties["Ready"]);
        Assert.Equal(1, client.CurrentRoom.MaxPlayers);
    }

    [Fact]
    public void Every_object_is_owned_locally_and_calls_to_all_run_here()
    {
        var (game, client, _) = Offline();
        client.CreateRoom("R");
        var player = client.Instantiate(Fixtures.Player, new Vector3(1, 2, 0))!;
        var flag = client.InstantiateRoomObject(Fixtures.Flag, Vector3.Zero)!;
        var local = game.Instantiate(Fixtures.Player); // a bot: plain local creation
        var probe = player.GetComponent<Probe>()!;

        Assert.True(probe.ownerAtAwake);
        // Three ways of creating are compared: a participant's object, a room object and a plain
        // local one. Alone in the room, this client owns each of them.
        Assert.All(new[] { player, flag, local }, o => Assert.True(o.GetComponent<RelayView>()!.IsMine));
        Assert.Equal(new Vector3(1, 2, 0), player.Transform.Position);

        var view = player.GetComponent<RelayView>()!;
        view.RPC("KillCountRPC", RpcTarget.AllBuffered, 100, Style.Aerial);
        // Others leaves out the caller, and nobody else is in an offline room, so "Mark" must be
        // missing from the calls compared below.
        view.RPC("Mark", RpcTarget.Others, "to nobody");
        view.RPC("DashRPC", RpcTarget.All, 90f, true, 270f);
        Assert.Equal(["Kill 100 Aerial", "Dash 90 True 270"], probe.Calls);
    }

    [Fact]
    public void Disconnect_leaves_offline_mode_with_the_clients_own_cause()
    {
        var (game, client, listener) = Offline();
        client.CreateRoom("R");
        var player = client.Instantiate(Fixtures.Player, Vector3.Zero)!;

        client.Disconnect();
        // One frame passes before the checks, so they do not claim that the object is destroyed
        // inside Disconnect itself.
        game.Tick(1 / 60f);

        Assert.False(client.OfflineMode);
        Assert.False(client.IsConnected);
        Assert.False(client.InRoom);
        Assert.True(player.IsDestroyed);
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, listener.Cause);
    }

    [Fact]
    public void Leaving_an_offline_room_reports_it_and_a_new_one_can_be_made()
    {
        var (_, client, listener) = Offline();
        client.CreateRoom("A");
        Assert.True(client.LeaveRoom());
        Assert.False(client.InRoom);
        Assert.True(client.JoinOrCreateRoom("B"));
        Assert.Equal("B", client.CurrentRoom!.Name);
        // The second "master" is raised by leaving: the client falls back to the ready state and
        // stays offline, so the next room needs no reconnect. No room "B" exists, so
        // JoinOrCreateRoom takes the creating path and reports both events.
        Assert.Equal(["master", "created", "joined", "left room", "master", "created", "joined"], listener.Events);
    }

    [Fact]
    public void Offline_mode_cannot_start_over_a_live_connection_and_connect_is_ignored_while_offline()
    {
        using var net = TestNet.InMemory();
        var g = net.Connected("Ann");
        var client = RelayClient.For(g);
        client.OfflineMode = true;
        // The refused switch does not throw; the property stays false and the reason goes to the
        // game's log.
        Assert.False(client.OfflineMode);
        Assert.Contains(g.Log.Entries, e => e.Message.Contains("Offline mode cannot start"));

        client.Disconnect();
        // Disconnecting takes steps of the net to finish. Setting OfflineMode before the state is
        // Disconnected could meet the refusal seen above.
        net.Until(() => client.State == ClientState.Disconnected, "the client disconnects");
        client.OfflineMode = true;
        Assert.False(client.ConnectUsingSettings());
        Assert.True(client.OfflineMode);
    }
}
