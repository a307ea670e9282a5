using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay;

/// <summary>
/// Coming back after a dropped connection. While in a room whose server keeps seats, a drop does
/// not end the session at once: the client stays in its room (objects, scene and all), reconnects
/// every second and reclaims its seat under the server's token, as the same actor; what changed
/// meanwhile (participants, master, properties, objects) is caught up from the server's picture.
/// Calls and updates of the gap are lost. Only when the seat's time runs out, or the server no
/// longer keeps it, is the room left and the drop reported as usual.
/// </summary>
public sealed partial class RelayClient
{
    private const double ResumeRetryMs = 1000;
    private string? seatToken;
    private int seatKeptMs;
    private bool resuming;
    private double resumeStartMs, nextResumeAttemptMs;
    private DisconnectCause resumeCause;
    private HashSet<int>? resumeSeen;

    /// <summary>The connection dropped and the client is trying to take its seat back.</summary>
    public bool IsResuming => resuming;

    private double NowMs => clock.Elapsed.TotalMilliseconds;

    private bool BeginResume(TransportCloseReason reason, CloseCode code, DisconnectCause cause)
    {
        if (seatToken is null || offline || State != ClientState.Joined || CurrentRoom is null) return false;
        if (reason is TransportCloseReason.ClosedLocally || code is CloseCode.Kicked or CloseCode.ServerShutdown) return false;
        resuming = true;
        resumeCause = cause;
        resumeStartMs = NowMs;
        nextResumeAttemptMs = NowMs + ResumeRetryMs;
        DropTransport();
        Warn($"The connection dropped ({cause}); trying to come back for {seatKeptMs / 1000} s.");
        Dispatch(c => c.OnConnectionInterrupted(cause));
        return true;
    }

    /// <summary>Each poll while resuming: a new attempt every second, until the seat's time is up.</summary>
    private void ResumeStep()
    {
        if (!resuming) return;
        if (NowMs - resumeStartMs > seatKeptMs) { GiveUpResume(); return; }
        if (transport is not null || NowMs < nextResumeAttemptMs) return;
        nextResumeAttemptMs = NowMs + ResumeRetryMs;
        transport = TransportFactory();
        try { transport.Connect(CurrentServerHost, CurrentServerPort); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or FormatException) { DropTransport(); }
    }

    /// <summary>A failed attempt while resuming: wait for the next one.</summary>
    private void ResumeAttemptClosed() => DropTransport();

    private void SendResume()
    {
        RelayCodec.Encode(new ResumeSeatMessage { Token = seatToken ?? "" }, writer);
        transport?.Send(writer.Span, true);
    }

    /// <summary>The server's picture of the room we are back in: catch up without touching what still stands.</summary>
    private void OnRoomResumed(RoomJoinedMessage m)
    {
        var room = CurrentRoom!;
        room.MasterClientId = m.MasterActor;
        room.SetFlags(m.MaxPlayers, m.IsOpen, m.IsVisible);
        room.Props.Clear();
        foreach (var (k, v) in m.Properties) room.Props[k] = v;
        var present = m.Participants.Select(p => p.Actor).ToHashSet();
        foreach (var gone in room.Members.Values.Where(p => !p.IsLocal && !present.Contains(p.ActorNumber)).ToList())
        {
            room.Members.Remove(gone.ActorNumber);
            RemoveObjectsOf(gone.ActorNumber);
            Dispatch(c => c.OnPlayerLeftRoom(gone));
        }
        foreach (var p in m.Participants)
        {
            if (p.Actor == LocalPlayer.ActorNumber) continue;
            var known = room.Members.TryGetValue(p.Actor, out var who);
            who ??= new RelayParticipant(this, p.Actor, p.NickName, isLocal: false);
            who.NickName = p.NickName;
            who.Props.Clear();
            foreach (var (k, v) in p.Properties) who.Props[k] = v;
            room.Members[p.Actor] = who;
            if (!known) Dispatch(c => c.OnPlayerEnteredRoom(who));
        }
        streamIn.Reset();
        resumeSeen = new HashSet<int>();
        Dispatch(c => c.OnRoomPropertiesUpdate(m.Properties));
        if (room.GetPlayer(m.MasterActor) is { } master) Dispatch(c => c.OnMasterClientSwitched(master));
    }

    /// <summary>The end of the picture: objects the room no longer holds go, and play goes on.</summary>
    private void OnSeatResumed()
    {
        if (!resuming) return;
        var seen = resumeSeen ?? new HashSet<int>();
        foreach (var c in creations.Values.Where(c => !seen.Contains(c.BaseViewId)).ToList())
        {
            creations.Remove(c.BaseViewId);
            if (!c.Root.IsDestroyed) Game.Destroy(c.Root);
        }
        resumeSeen = null;
        resuming = false;
        State = ClientState.Joined;
        Game.Log.Plain("Back in the room after a dropped connection.");
        Dispatch(c => c.OnConnectionResumed());
    }

    /// <summary>The seat is lost (time up, refused, or the player chose to stop waiting): the drop is reported as it happened.</summary>
    private void GiveUpResume()
    {
        if (!resuming) return;
        resuming = false;
        resumeSeen = null;
        seatToken = null;
        DropTransport();
        Lost(resumeCause);
    }

    private void DropTransport()
    {
        var t = transport;
        transport = null;
        t?.Dispose();
    }
}
