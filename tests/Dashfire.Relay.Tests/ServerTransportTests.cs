using System.Diagnostics;
using System.Net;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Tests;

/// <summary>
/// The server's UDP transport on its own, over loopback: what waits on the socket is taken in at
/// the server loop's poll, nothing goes on the wire before it flushes, and its walks over the
/// peers still keep time.
/// </summary>
public sealed class ServerTransportTests : IServerTransportEvents, IClientTransportEvents, IDisposable
{
    private readonly LiteNetServerTransport server = new(IPAddress.Loopback, disconnectTimeoutMs: 1000);
    // A client without threads of its own: between its polls it neither sends nor answers.
    private readonly LiteNetClientTransport client = new(manualMode: true, disconnectTimeoutMs: 5000);
    private int peer = -1;
    private bool peerClosed, clientConnected, clientClosed;
    private readonly List<byte[]> clientGot = new();
    private readonly List<byte[]> serverGot = new();

    /// <summary>Starts the server (after <paramref name="startAfterMs"/>) and connects the client.</summary>
    private void Connect(int startAfterMs = 0)
    {
        Thread.Sleep(startAfterMs);
        server.Start(TestNet.FreeUdpPort());
        client.Connect("127.0.0.1", server.LocalPort);
        // The request is waiting when the server loop first runs, as when players come back to a
        // restarted server: the first flush already has a peer.
        for (var i = 0; i < 50; i++) { client.Poll(this); client.Flush(); Thread.Sleep(1); }
        Pump(() => peer >= 0 && clientConnected, "the client connects");
        // Let any connect request still on its way be answered before the client falls quiet.
        var settle = Stopwatch.StartNew();
        Pump(() => settle.ElapsedMilliseconds > 100, "settling");
    }

    [Fact]
    public void A_send_goes_on_the_wire_at_the_flush_and_not_before()
    {
        Connect();
        var before = server.PacketsSentTo(peer);
        server.Send(peer, [1, 2, 3], reliable: false);
        // LiteNetLib's own logic thread, were it running, would have sent it by now.
        Thread.Sleep(60);
        Assert.Equal(before, server.PacketsSentTo(peer));

        server.Flush();
        Pump(() => clientGot.Count > 0, "the client receives it");
        Assert.Equal(new byte[] { 1, 2, 3 }, clientGot[0]);
    }

    [Fact]
    public void A_reliable_burst_beyond_the_window_arrives_whole_and_in_order()
    {
        Connect();
        const int count = 600;
        for (var i = 0; i < count; i++) server.Send(peer, BitConverter.GetBytes(i), reliable: true);
        Pump(() => clientGot.Count == count, "the whole burst arrives", 20000);
        Assert.Equal(Enumerable.Range(0, count), clientGot.Select(b => BitConverter.ToInt32(b)));
        Assert.Equal(0, server.QueuedPackets(peer));
    }

    [Fact]
    public void What_arrived_between_two_polls_is_all_taken_in_at_the_next_in_order()
    {
        Connect();
        // One datagram per client flush, several times what one receive call takes, all waiting
        // on the socket before the server looks (well within a socket buffer at Linux's default).
        const int count = 200;
        for (var i = 0; i < count; i++) { client.Send(BitConverter.GetBytes(i), reliable: false); client.Flush(); }
        Thread.Sleep(50);
        serverGot.Clear();
        server.Poll(this);
        Assert.Equal(Enumerable.Range(0, count), serverGot.Select(b => BitConverter.ToInt32(b)));
    }

    [Fact]
    public void Strangers_datagrams_of_any_length_leave_the_players_messages_flowing()
    {
        Connect();
        using var stranger = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, server.LocalPort);
        serverGot.Clear();
        for (var i = 0; i < 20; i++)
        {
            // Longer than any datagram LiteNetLib sends, then a few bytes of nothing.
            stranger.Send(new byte[3000 + i], to);
            stranger.Send([(byte)i, 0xFF, 0x00], to);
            client.Send(BitConverter.GetBytes(i), reliable: false);
            client.Flush();
        }
        Pump(() => serverGot.Count >= 20, "the player's messages arrive");
        Assert.Equal(Enumerable.Range(0, 20), serverGot.Select(b => BitConverter.ToInt32(b)));
        Assert.False(peerClosed);
    }

    [Fact]
    public void A_close_the_server_asks_for_is_reported_at_its_next_poll_and_not_inside_the_call()
    {
        Connect();
        server.Close(peer, CloseCode.Kicked);
        Assert.False(peerClosed, "reported inside Close, in the middle of whatever the server was doing");
        server.Poll(this);
        Assert.True(peerClosed, "the close is reported at the next poll");
        Pump(() => clientClosed, "the client hears it");
    }

    [Theory]
    [InlineData(0)]
    // Made well over a time-out before it starts: its first peers must not be charged for the wait.
    [InlineData(1500)]
    public void A_client_that_falls_silent_is_closed_by_the_server_and_one_that_answers_is_kept(int startAfterMs)
    {
        Connect(startAfterMs);
        // The client speaks every 50 ms for three of the server's time-outs (its pings alone come
        // once a second, the time-out's own length)...
        var answering = Stopwatch.StartNew();
        var spoke = 0L;
        Pump(() =>
        {
            if (answering.ElapsedMilliseconds - spoke >= 50) { spoke = answering.ElapsedMilliseconds; client.Send([9], reliable: false); }
            return answering.ElapsedMilliseconds > 3000;
        }, "the client answers");
        Assert.False(peerClosed);
        Assert.False(clientClosed);

        // ...then stops: only the server's own walks can notice.
        var clock = Stopwatch.StartNew();
        while (!peerClosed && clock.ElapsedMilliseconds < 10000)
        {
            server.Poll(this);
            server.Flush();
            Thread.Sleep(1);
        }
        Assert.True(peerClosed, "the server closes a peer it has not heard from");
    }

    private void Pump(Func<bool> until, string what, int timeoutMs = 10000)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"timed out waiting for: {what}");
            server.Poll(this);
            server.Flush();
            client.Poll(this);
            client.Flush();
            Thread.Sleep(1);
        }
    }

    void IServerTransportEvents.OnPeerConnected(int p) => peer = p;
    void IServerTransportEvents.OnPeerReceived(int p, ReadOnlySpan<byte> data) => serverGot.Add(data.ToArray());
    void IServerTransportEvents.OnPeerClosed(int p) => peerClosed |= p == peer;
    void IClientTransportEvents.OnConnected() => clientConnected = true;
    void IClientTransportEvents.OnReceived(ReadOnlySpan<byte> data, long arrivedTicks) => clientGot.Add(data.ToArray());
    void IClientTransportEvents.OnClosed(TransportCloseReason reason, CloseCode code) => clientClosed = true;

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }
}
