/*
 * Checks how objects, calls, state and scenes pass between clients, through the public client API
 * and with Probe components recording what arrives. The tests sit in an abstract class, and each
 * sealed subclass at the end supplies a transport through Net, so xUnit runs the whole set once
 * for each. Most start from Pair, where A is the first to enter and so is actor 1 and master.
 * Nothing arrives until the network is stepped, so a test acts, waits with Until for the effect,
 * and only then asserts.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Relay.Tests;

/// <summary>Run over the in-memory transport and again over real loopback sockets.</summary>
public abstract class ObjectTests
{
    /// <summary>
    /// Each call makes a fresh server, which the calling test owns and disposes.
    /// </summary>
    protected abstract TestNet Net(Dashfire.Relay.Server.ServerOptions? options = null);

    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    /// <summary>
    /// Gives null while the view hasn't arrived or has no Probe, so a wait can ask again and again
    /// without throwing.
    /// </summary>
    private static Probe? ProbeOf(GameInstance g, int viewId) => C(g).Find(viewId)?.GetComponent<Probe>();

    [Fact]
    public void A_networked_creation_appears_for_all_owned_by_its_creator()
    {
        using var net = Net();
        var (a, b) = Pair(net);
        var player = C(a).Instantiate(Fixtures.Player, new Vector3(3, 4, 0))!;
        var view = player.GetComponent<RelayView>()!;
        // Ids start at the actor's number times 1000 plus 1, so actor 1 gets 1001 first. The
        // nested view takes the next one, and the copy at B must carry the same pair, since calls
        // find their object by id.
        Assert.Equal(1001, view.ViewId);
        Assert.Equal(1002, player.Transform.Find("actor")!.GameObject.GetComponent<RelayView>()!.ViewId);

        net.Until(() => C(b).Find(1001) is not null, "the copy appears");
        var copy = C(b).Find(1001)!;
        Assert.False(copy.IsMine);
        Assert.False(copy.GetComponent<Probe>()!.ownerAtAwake);
        Assert.Equal(1, copy.OwnerActorNr);
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.Equal(1002, C(b).Find(1002)!.ViewId);
        Assert.True(view.IsMine);
    }

    [Fact]
    public void Buffered_calls_and_creations_reach_a_later_joiner_in_order_and_unbuffered_ones_do_not()
    {
        using var net = Net();
        var a = net.Connected("A");
        C(a).CreateRoom("R");
        net.Until(() => C(a).InRoom, "in");
        var first = C(a).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<RelayView>()!;
        first.RPC("Mark", RpcTarget.OthersBuffered, "one");
        // A is alone in the room and this call isn't buffered, so nobody ever gets it. It sits
        // between two buffered calls to show that replay skips it and keeps the rest in order.
        first.RPC("Mark", RpcTarget.Others, "lost");
        first.RPC("KillCountRPC", RpcTarget.AllBuffered, 100, Style.Downwards);
        // Created between calls on the first object, so the replay has to mix creations and calls;
        // a call sent ahead of its object would have nothing to land on.
        var second = C(a).Instantiate(Fixtures.Flag, Vector3.One)!.GetComponent<RelayView>()!;
        second.RPC("Mark", RpcTarget.OthersBuffered, "two");
        first.RPC("Mark", RpcTarget.OthersBuffered, "three");
        net.Run(2);

        var late = net.Connected("Late");
        C(late).JoinRoom("R");
        // The patterns also fail on null, so this holds only when both objects exist with exactly
        // 1 and 3 calls.
        net.Until(() => ProbeOf(late, second.ViewId) is { Calls.Count: 1 } && ProbeOf(late, first.ViewId) is { Calls.Count: 3 }, "the buffer is replayed");

        Assert.Equal(["one", "Kill 100 Downwards", "three"], ProbeOf(late, first.ViewId)!.Calls);
        Assert.Equal(["two"], ProbeOf(late, second.ViewId)!.Calls);
        // AllBuffered runs at the sender too and OthersBuffered does not, so A's own object has
        // just the kill call.
        Assert.Equal(["Kill 100 Downwards"], first.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Calls_by_name_carry_typed_arguments_and_the_sender()
    {
        using var net = Net();
        var (a, b) = Pair(net);
        var view = C(a).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<RelayView>()!;
        net.Until(() => C(b).Find(view.ViewId) is not null, "copy");

        // The non-owner calls on the owner's object: the server stamps the real sender.
        var copy = C(b).Find(view.ViewId)!;
        copy.RPC("DashRPC", RpcTarget.Others, 45.5f, false, 180f);
        copy.RPC("Who", RpcTarget.Others, C(b).LocalPlayer);
        // Neither this call nor the next may run: one names no method, the other a method not
        // marked for remote calls. The receiver logs both and carries on.
        copy.RPC("NoSuchMethod", RpcTarget.Others, 1);
        copy.RPC("Secret", RpcTarget.Others, "open sesame");
        net.Until(() => view.GetComponent<Probe>()!.Calls.Count == 2, "the calls arrive");
        // Actor 2 appears twice in the second entry, once as the argument and once as the sender.
        Assert.Equal(["Dash 45.5 False 180", "Who 2 from 2"], view.GetComponent<Probe>()!.Calls);
        net.Until(() => a.Log.Entries.Any(e => e.Message.Contains("No remote call 'NoSuchMethod'")), "the unknown method is reported");
        net.Until(() => a.Log.Entries.Any(e => e.Message.Contains("No remote call 'Secret'")), "a public method not marked for the network is refused");
        // Checked after the refusal is logged, so the call has been handled by now and isn't just
        // late.
        Assert.DoesNotContain("secret open sesame", view.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void An_owners_objects_go_when_it_leaves_and_room_objects_stay()
    {
        using var net = Net();
        var (a, b) = Pair(net);
        var mine = C(a).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<RelayView>()!.ViewId;
        var roomObject = C(a).InstantiateRoomObject(Fixtures.Flag, Vector3.Zero)!.GetComponent<RelayView>()!.ViewId;
        // B isn't the master, so it gets null back and no object is made.
        Assert.Null(C(b).InstantiateRoomObject(Fixtures.Flag, Vector3.Zero));
        net.Until(() => C(b).Find(mine) is not null && C(b).Find(roomObject) is not null, "both appear");
        Assert.False(C(b).Find(roomObject)!.IsMine);

        C(a).LeaveRoom();
        net.Until(() => C(b).Find(mine) is null, "the leaver's player goes");
        Assert.NotNull(C(b).Find(roomObject));
        // A's leaving makes B the master, and control of room objects goes with that, so the same
        // copy that wasn't B's above is now.
        Assert.True(C(b).Find(roomObject)!.IsMine);

        var late = net.Connected("Late");
        C(late).JoinRoom("R");
        net.Until(() => C(late).Find(roomObject) is not null, "the room object reaches the next joiner");
        // A's player was created before the flag, so an in-order replay would have brought it by
        // the time the flag is there.
        Assert.Null(C(late).Find(mine));
    }

    [Fact]
    public void Removal_for_all_by_the_owner_and_refused_to_anyone_else()
    {
        using var net = Net();
        var (a, b) = Pair(net);
        var obj = C(a).Instantiate(Fixtures.Player, Vector3.Zero)!;
        var id = obj.GetComponent<RelayView>()!.ViewId;
        net.Until(() => C(b).Find(id) is not null, "copy");

        // The client throws at the caller, so B learns of the refusal at once and its copy stays
        // until A removes the object.
        Assert.Throws<RelayOperationException>(() => C(b).Destroy(C(b).Find(id)!.GameObject));
        C(a).Destroy(obj);
        net.Until(() => C(b).Find(id) is null, "removed for all");

        var late = net.Connected("Late");
        C(late).JoinRoom("R");
        net.Until(() => C(late).InRoom, "late joins");
        // An absence can't be waited for, so a few more steps give a wrongly kept creation time to
        // turn up.
        net.Run(3);
        Assert.Null(C(late).Find(id));
    }

    [Fact]
    public void State_streams_reach_the_others_in_order_and_never_overwrite_the_owner()
    {
        using var net = Net();
        var (a, b) = Pair(net);
        C(a).SerializationRate = 20;
        var owner = C(a).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<Probe>()!;
        net.Until(() => ProbeOf(b, 1001) is not null, "copy");
        for (var i = 1; i <= 5; i++)
        {
            owner.counter = i;
            owner.place = new Vector3(i, -i, 0);
            // Null on even rounds, so the stream has to carry both a missing string and the change
            // back to a real one.
            owner.label = i % 2 == 0 ? null : $"n{i}";
            // Counter, place and label are set together before the network moves, so once the
            // counter matches, the other two must match as well.
            net.Until(() => ProbeOf(b, 1001)!.counter == i, $"update {i} arrives", 3000);
            var copy = ProbeOf(b, 1001)!;
            Assert.Equal(new Vector3(i, -i, 0), copy.place);
            Assert.Equal(owner.label, copy.label);
        }
        var received = ProbeOf(b, 1001)!.Received;
        // Comparing with the sorted list lets repeats through but fails on any step back, such as
        // 3 after 4.
        Assert.Equal(received.OrderBy(x => x), received);
        // Updates flow from the owner outwards; one coming back here could undo a newer local
        // value.
        Assert.Empty(owner.Received);
    }

    [Fact]
    public void A_value_of_the_wrong_type_stops_the_update_at_that_value()
    {
        using var net = Net();
        var (a, b) = Pair(net);
        var owner = C(a).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<Probe>()!;
        net.Until(() => ProbeOf(b, 1001) is not null, "copy");
        owner.counter = 7;
        owner.place = new Vector3(7, 7, 0);
        // Set along with the new values and before any step, so no well-formed update carrying 7
        // can go out first.
        owner.sendWrongType = true;
        net.Until(() => ProbeOf(b, 1001)!.Received.Contains(7), "the update arrives");
        var copy = ProbeOf(b, 1001)!;
        Assert.Equal(new Vector3(7, 7, 0), copy.place);   // applied before the bad value
        Assert.Equal("probe", copy.label);                 // the bad value and all after it are not
        Assert.Equal(7, copy.counter);                      // the fourth value (14 / 2) never ran
        // The bad value ends in a warning in B's log and not in an exception that would stop its
        // message handling.
        Assert.Contains(b.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Stream update of", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_synchronisation_brings_followers_into_the_masters_scene()
    {
        using var net = Net();
        var (a, b) = Pair(net);
        // Following is each client's own choice, and the late joiner below makes it before
        // joining, so that it already holds when the room's scene is announced.
        C(b).AutomaticallySyncScene = true;
        C(a).LoadLevel("Game");
        net.Until(() => b.Scenes.ActiveSceneName == "Game", "the follower loads the scene");
        Assert.Equal("Game", a.Scenes.ActiveSceneName);

        // A later joiner follows into the room's scene, then gets the objects made there.
        var player = C(a).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<RelayView>()!.ViewId;
        var late = net.Connected("Late");
        C(late).AutomaticallySyncScene = true;
        C(late).JoinRoom("R");
        // Objects made in "Game" must come after the scene change; loaded the other way round, the
        // new scene could sweep them away.
        net.Until(() => C(late).Find(player) is not null, "the joiner sees the player");
        Assert.Equal("Game", late.Scenes.ActiveSceneName);

        // Without sync a participant stays where it is.
        var still = net.Connected("Still");
        C(still).JoinRoom("R");
        net.Until(() => C(still).InRoom, "in");
        // Gives a scene change time to arrive, so that staying in "Lobby" means something.
        net.Run(5);
        Assert.Equal("Lobby", still.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_follower_without_the_masters_scene_stays_and_keeps_hearing_the_room()
    {
        using var net = Net();
        var (a, b) = Pair(net);
        C(b).AutomaticallySyncScene = true;
        // No client has this scene. The follower must report it and stay put, and the creation
        // sent next shows that it didn't stop handling messages while waiting for a load.
        C(a).LoadLevel("Nowhere");
        net.Until(() => b.Log.Entries.Any(e => e.Message.Contains("'Nowhere'")), "the follower reports the missing scene");
        var view = C(a).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<RelayView>()!;
        net.Until(() => C(b).Find(view.ViewId) is not null, "later messages still arrive");
        Assert.Equal("Lobby", b.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Order matters: A enters first, which the tests rely on for id 1001 and for A's right to make
    /// room objects and change the scene.
    /// </summary>
    private static (GameInstance, GameInstance) Pair(TestNet net)
    {
        var room = net.Room("R", "A", "B");
        return (room[0], room[1]);
    }
}

/// <summary>
/// Takes the sockets out of the picture, so a test that fails here as well points to the relay
/// logic.
/// </summary>
public sealed class ObjectTestsInMemory : ObjectTests
{
    protected override TestNet Net(Dashfire.Relay.Server.ServerOptions? options = null) => TestNet.InMemory(options);
}

/// <summary>
/// Sends the same messages through real sockets, where arrival takes real time; this is why the
/// tests wait for effects and don't count steps.
/// </summary>
public sealed class ObjectTestsOverUdp : ObjectTests
{
    protected override TestNet Net(Dashfire.Relay.Server.ServerOptions? options = null) => TestNet.Udp(options);
}
