/*
 * Checks that a participant whose connection drops can come back as the same actor with a token,
 * and that other claims are refused. Room() sets up two raw peers that each hold a token, and a
 * test then drops one by disposing it, without a leave message. A new peer says hello and sends
 * the token to claim the seat. Raw peers take in messages only when polled, so each wait polls the
 * peer it is watching.
 */
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Tests;

/// <summary>Seats kept after a dropped connection: who may take one back, and what the room sees meanwhile.</summary>
public sealed class SeatTests
{
    private static RawPeer Hello(TestNet net, string version = "1.0")
    {
        var p = new RawPeer(net);
        p.Send(new HelloMessage { GameVersion = version, NickName = "Raw" });
        net.Until(() => { p.Poll(); return p.Last<WelcomeMessage>() is not null; }, "welcome");
        return p;
    }

    private static (RawPeer Master, RawPeer Other) Room(TestNet net)
    {
        var master = Hello(net);
        master.Send(new CreateRoomMessage { Name = "R", Options = new RoomOptions { MaxPlayers = 6 } });
        // Waits for the token and not just for the join, because the tests read it without a null
        // check as soon as this method returns.
        net.Until(() => { master.Poll(); return master.Last<SeatTokenMessage>() is not null; }, "the creator's seat token");
        var other = new RawPeer(net);
        other.Enter(net, "R");
        net.Until(() => { other.Poll(); return other.Last<SeatTokenMessage>() is not null; }, "the joiner's seat token");
        return (master, other);
    }

    [Fact]
    public void A_dropped_participant_takes_its_seat_back_as_the_same_actor_and_the_room_never_sees_it_leave()
    {
        using var net = TestNet.InMemory();
        var (master, other) = Room(net);
        var token = master.Last<SeatTokenMessage>()!.Token;
        var actor = master.Last<RoomJoinedMessage>()!.LocalActor;
        // Each actor has a block of view ids that starts at its number times the block size; this
        // is the first usable id in the master's block.
        master.Send(new InstantiateMessage { BaseViewId = actor * RelayLimits.ViewIdBlock + 1, ViewCount = 1, Template = "RelayPrefabs/Player" });
        net.Until(() => { other.Poll(); return other.Last<CreatedMessage>() is not null; }, "the object reaches the other");

        master.Dispose();
        net.Until(() => { other.Poll(); return other.Last<MasterChangedMessage>() is not null; }, "the master's part passes on");
        // The master's part moves on at once, although the seat is still being kept and is counted
        // as away.
        Assert.Equal(other.Last<RoomJoinedMessage>()!.LocalActor, other.Last<MasterChangedMessage>()!.Actor);
        Assert.Equal(1, net.Server.AwaySeatCount);

        var back = Hello(net);
        back.Send(new ResumeSeatMessage { Token = token });
        net.Until(() => { back.Poll(); return back.Last<SeatResumedMessage>() is not null; }, "the seat is taken back");
        // Takes in whatever is waiting for the other peer. Without this, finding no left or
        // entered message below would prove nothing.
        other.Poll();
        var joined = back.Last<RoomJoinedMessage>()!;
        Assert.Equal(actor, joined.LocalActor);
        Assert.Equal(2, joined.Participants.Count);
        // The object made before the drop is sent again to the returning peer, so it outlived the
        // connection.
        Assert.Contains(back.Received.OfType<CreatedMessage>(), c => c.BaseViewId == actor * RelayLimits.ViewIdBlock + 1);
        Assert.Empty(other.Received.OfType<ParticipantLeftMessage>());
        Assert.Empty(other.Received.OfType<ParticipantEnteredMessage>());
        Assert.Equal(0, net.Server.AwaySeatCount);
        // A fresh token for the next drop; the old one is spent.
        Assert.NotEqual(token, back.Last<SeatTokenMessage>()!.Token);
        var again = Hello(net);
        again.Send(new ResumeSeatMessage { Token = token });
        net.Until(() => { again.Poll(); return again.Last<OperationFailedMessage>() is not null; }, "a spent token is refused");
    }

    [Theory]
    [InlineData("unknown token")]
    [InlineData("seat still held")]
    [InlineData("other game version")]
    [InlineData("after the window")]
    public void A_seat_is_given_back_only_to_its_token_while_it_is_kept(string case_)
    {
        using var net = TestNet.InMemory();
        net.Server.SeatKeptMs = 300;
        var (master, other) = Room(net);
        var token = other.Last<SeatTokenMessage>()!.Token;
        // With "seat still held" the owner stays connected, so the claimant shows a genuine token
        // and must still be refused.
        if (case_ != "seat still held") other.Dispose();
        // Waits until the seat is gone, the room still stands and the master has been told of the
        // departure. The refusal then comes from the lost seat and not from a lost room.
        if (case_ == "after the window") net.Until(() => net.Server.AwaySeatCount == 0 && net.Server.RoomCount == 1 && Left(master), "the seat's time runs out", 3000);
        var claimant = Hello(net, case_ == "other game version" ? "2.0" : "1.0");
        claimant.Send(new ResumeSeatMessage { Token = case_ == "unknown token" ? "00112233445566778899AABBCCDDEEFF" : token });
        net.Until(() => { claimant.Poll(); return claimant.Last<OperationFailedMessage>() is not null; }, "the claim is refused");

        // Confirms that the failure answers the claim itself and not some other request.
        Assert.Equal(RelayOperation.ResumeSeat, claimant.Last<OperationFailedMessage>()!.Operation);
        Assert.Null(claimant.Last<RoomJoinedMessage>());
    }

    /// <summary>
    /// Polls first, since the message could not show up otherwise; the wait above calls this on
    /// each step.
    /// </summary>
    private static bool Left(RawPeer p)
    {
        p.Poll();
        return p.Last<ParticipantLeftMessage>() is not null;
    }
}
