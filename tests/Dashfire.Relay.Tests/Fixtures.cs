/*
 * Supplies the objects that the network tests put into a game. WriteContent lays two templates on
 * disk under the paths that the name constants spell. Both templates carry a Probe, which streams
 * its fields and keeps what it reads, and the calls it gets, in memory for a test to inspect.
 * Listener is attached to one game through On and turns callbacks into text lines in arrival
 * order, so a test can assert on the sequence as well as the content.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Relay.Tests;

/// <summary>The small templates the network tests create: a player-like object that streams and takes calls.</summary>
public static class Fixtures
{
    public const string Player = "RelayPrefabs/Player";
    public const string Flag = "RelayPrefabs/Flag";

    public static void WriteContent(string root)
    {
        var dir = Path.Combine(root, "templates", "RelayPrefabs");
        Directory.CreateDirectory(dir);
        // The player has a second RelayView on its child, so one creation covers two views, while
        // the flag has one. RelayView comes before Probe in both templates, and Probe looks it up
        // in Awake.
        File.WriteAllText(Path.Combine(dir, "Player.json"), """
            { "name": "Player", "components": [ { "type": "RelayView" }, { "type": "Probe" } ],
              "children": [ { "name": "actor", "components": [ { "type": "RelayView" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(dir, "Flag.json"), """
            { "name": "Flag", "components": [ { "type": "RelayView" }, { "type": "Probe" } ] }
            """);
    }
}

public enum Style { Kill = 0, Aerial = 1, Downwards = 2 }

/// <summary>Streams a counter, a position and a name; records what it reads and which calls reach it.</summary>
public sealed class Probe : Component, IRelayObservable
{
    public int counter;
    public Vector3 place;
    public string? label = "probe";
    public readonly List<string> Calls = new();
    public readonly List<int> Received = new();
    /// <summary>When set, the writer puts a float where the reader expects the label.</summary>
    public bool sendWrongType;
    public bool ownerAtAwake;

    /// <summary>
    /// IsMine is captured at this moment because a later read could not show whether ownership was
    /// already settled when Awake ran.
    /// </summary>
    protected override void Awake() => ownerAtAwake = GetComponent<RelayView>()!.IsMine;

    /// <summary>
    /// The reader must take values in exactly the order the writer sends them: counter, place,
    /// label, doubled counter. A value added to one branch needs its partner at the same position
    /// in the other.
    /// </summary>
    public void OnRelaySerializeView(RelayStream stream, RelayMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(counter);
            stream.SendNext(place);
            if (sendWrongType) stream.SendNext(1.5f); else stream.SendNext(label);
            stream.SendNext(counter * 2);
        }
        else
        {
            // Received keeps the first copy, then the last value overwrites counter. A sender at
            // 21 sends 21 and 42, and 42 / 2 gives 21 again, so a misaligned read shows up as a
            // wrong counter.
            counter = (int)stream.ReceiveNext()!;
            Received.Add(counter);
            place = (Vector3)stream.ReceiveNext()!;
            label = (string?)stream.ReceiveNext();
            counter = (int)stream.ReceiveNext()! / 2;
        }
    }

    [RelayRpc] public void DashRPC(float gr, bool sb, float la) => Calls.Add($"Dash {gr} {sb} {la}");
    [RelayRpc] public void KillCountRPC(int kc, Style ks) => Calls.Add($"Kill {kc} {ks}");
    [RelayRpc] public void Mark(string text) => Calls.Add(text);
    /// <summary>Public but not marked for the network: no participant may call it remotely.</summary>
    public void Secret(string text) => Calls.Add("secret " + text);

    /// <summary>
    /// A null Sender prints as nothing after "from", so the line is still recorded.
    /// </summary>
    [RelayRpc] public void Who(RelayParticipant p, RelayMessageInfo info) => Calls.Add($"Who {p.ActorNumber} from {info.Sender?.ActorNumber}");
}

/// <summary>Records every callback of the network layer as a line.</summary>
public sealed class Listener : RelayBehaviour
{
    public readonly List<string> Events = new();
    public readonly List<RelayRoomInfo> Rooms = new();
    public DisconnectCause? Cause;

    public override void OnConnectedToMaster() => Events.Add("master");
    public override void OnJoinedLobby() => Events.Add("lobby");
    public override void OnLeftLobby() => Events.Add("left lobby");
    /// <summary>
    /// Rooms grows across updates and is not cleared, while the event line holds the size of this
    /// update alone.
    /// </summary>
    public override void OnRoomListUpdate(List<RelayRoomInfo> roomList) { Rooms.AddRange(roomList); Events.Add($"list {roomList.Count}"); }
    public override void OnCreatedRoom() => Events.Add("created");
    public override void OnJoinedRoom() => Events.Add("joined");
    public override void OnCreateRoomFailed(short returnCode, string message) => Events.Add($"create failed {returnCode} {message}");
    public override void OnJoinRoomFailed(short returnCode, string message) => Events.Add($"join failed {returnCode} {message}");
    public override void OnJoinRandomFailed(short returnCode, string message) => Events.Add($"random failed {returnCode} {message}");
    public override void OnPlayerEnteredRoom(RelayParticipant newPlayer) => Events.Add($"entered {newPlayer.NickName}");
    public override void OnPlayerLeftRoom(RelayParticipant otherPlayer) => Events.Add($"left {otherPlayer.NickName}");
    public override void OnMasterClientSwitched(RelayParticipant newMasterClient) => Events.Add($"master is {newMasterClient.NickName}");
    public override void OnLeftRoom() => Events.Add("left room");
    public override void OnDisconnected(DisconnectCause cause) { Cause = cause; Events.Add($"disconnected {cause}"); }

    public static Listener On(GameInstance game)
    {
        // The game stays entered until the method returns, so both the object and its component
        // are created inside that scope.
        using var _ = game.Enter();
        return game.CreateObject("listener").AddComponent<Listener>();
    }
}
