using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay;

/// <summary>
/// Following a room to its server. When the lobby spans several servers, a create or join may be
/// answered with a redirect: the client opens a second connection to the room's server, says
/// hello there with the same game version and nickname, and repeats the operation. Only when that
/// server puts it in the room does the new connection replace the old one, so the game sees the
/// usual room-joined callback, a little later; a failure on the way (unreachable, refused, too
/// many hops) is the usual create or join failure, and the client is still where it was.
/// </summary>
public sealed partial class RelayClient
{
    /// <summary>Hops one create or join may take; more means the servers disagree about the room.</summary>
    public const int MaxRedirects = 3;

    private RedirectLeg? leg;
    private RelayMessage? lastEnter;
    private RelayOperation lastEnterOp;
    private int redirects;
    private string? serverHost;
    private int serverPort;

    /// <summary>The server this client talks to now: the stored one, or the one a redirect moved it to.</summary>
    public string CurrentServerHost => serverHost ?? ServerHost;
    public int CurrentServerPort => serverHost is null ? ServerPort : serverPort;

    /// <summary>Remembers a create or join as sent, to repeat it on the room's server.</summary>
    private void Entering(RelayOperation op, RelayMessage m)
    {
        lastEnter = m;
        lastEnterOp = op;
        redirects = 0;
        DropLeg();
    }

    private void OnRedirect(RedirectMessage m)
    {
        if (State != ClientState.Joining || lastEnter is null)
        {
            Warn($"Ignored a redirect to {m.Address}: no create or join is under way.");
            return;
        }
        DropLeg();
        if (++redirects > MaxRedirects || !RelayAddress.TryParse(m.Address, out var host, out var port))
        {
            Warn($"Not following the redirect to {m.Address} ({(redirects > MaxRedirects ? "too many hops" : "not HOST:PORT")}).");
            EnterFailed();
            return;
        }
        leg = new RedirectLeg(this, TransportFactory(), host, port, lastEnter);
        try { leg.Transport.Connect(host, port); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or FormatException)
        {
            Warn($"Could not connect to the room's server {m.Address}: {e.Message}");
            DropLeg();
            EnterFailed();
        }
    }

    /// <summary>The create or join did not reach its room: reported as that operation's failure.</summary>
    private void EnterFailed(short code = RelayErrorCodes.RoomServerUnreachable, string text = RelayErrorCodes.RoomServerUnreachableText)
        => backlog.Enqueue(new OperationFailedMessage { Operation = lastEnterOp, Code = code, Message = text });

    /// <summary>The room's server took us in: its connection becomes the client's, the old one closes.</summary>
    private void Promote(RedirectLeg from, double offsetMs)
    {
        var old = transport;
        transport = from.Transport;
        leg = null;
        serverHost = from.Host;
        serverPort = from.Port;
        serverOffsetMs = offsetMs;
        old?.Dispose();
        Game.Log.Plain($"Moved to the room's server {from.Host}:{from.Port}.");
    }

    private void DropLeg()
    {
        var l = leg;
        leg = null;
        l?.Transport.Dispose();
    }

    private void PollLeg() => leg?.Transport.Poll(leg);

    /// <summary>The second connection while it is not yet the client's own.</summary>
    private sealed class RedirectLeg(RelayClient client, IClientTransport transport, string host, int port, RelayMessage repeat) : IClientTransportEvents
    {
        private readonly WireWriter writer = new(512);
        private bool promoted;
        public IClientTransport Transport { get; } = transport;
        public string Host { get; } = host;
        public int Port { get; } = port;

        public void OnConnected()
        {
            Send(new HelloMessage
            {
                GameVersion = client.GameVersion,
                NickName = client.LocalPlayer.NickName.Length <= RelayLimits.MaxNameLength ? client.LocalPlayer.NickName : "",
                ClientTimeMs = (long)client.clock.Elapsed.TotalMilliseconds,
            });
            Transport.Flush();
        }

        public void OnReceived(ReadOnlySpan<byte> data, long arrivedTicks)
        {
            RelayMessage m;
            try { m = RelayCodec.Decode(data); }
            catch (MalformedMessageException e) { client.Warn($"Dropped a malformed message from the room's server: {e.Message}"); return; }
            // Once promoted, what the same poll still brings belongs to the room, in order.
            if (promoted) { client.backlog.Enqueue(m); return; }
            if (client.leg != this) return;
            switch (m)
            {
                case WelcomeMessage w:
                    offsetMs = w.ServerOffsetMs(client.ClockMsAt(arrivedTicks));
                    Send(repeat);
                    break;
                case RoomJoinedMessage:
                    promoted = true;
                    client.Promote(this, offsetMs);
                    client.backlog.Enqueue(m);
                    break;
                case RedirectMessage r: client.OnRedirect(r); break;
                case OperationFailedMessage f:
                    client.DropLeg();
                    client.backlog.Enqueue(f);
                    break;
                // Room counts and the like belong to a lobby we are not in yet.
            }
        }

        public void OnClosed(TransportCloseReason reason, CloseCode code)
        {
            if (promoted || client.leg != this) return;
            client.DropLeg();
            client.EnterFailed();
        }

        private double offsetMs;

        private void Send(RelayMessage m)
        {
            RelayCodec.Encode(m, writer);
            Transport.Send(writer.Span, m.Reliable);
        }
    }
}
