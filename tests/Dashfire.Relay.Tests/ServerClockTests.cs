namespace Dashfire.Relay.Tests;

/// <summary>
/// Players of a room send on the room's tick, read on the server's clock; a clock read a frame late
/// puts each player's tick somewhere else and the relay's held updates go out half empty.
/// </summary>
public class ServerClockTests
{
    private sealed class Connected : RelayCallbacks
    {
        public volatile bool Heard;
        public override void OnConnected() => Heard = true;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void The_servers_clock_is_taken_when_the_welcome_arrives_however_late_the_frame_that_reads_it(int frameLateMs)
    {
        using var net = TestNet.Udp();
        using var serverLoop = new CancellationTokenSource();
        // The server answers on its own thread, as it runs for real, while the game's frames stall.
        net.ServerRunning = false;
        var serverThread = new Thread(() => net.Server.Run(serverLoop.Token)) { IsBackground = true };
        serverThread.Start();
        try
        {
            // One player comes in first, so neither side's hello or welcome runs code for the first
            // time (and later) on the measured trip: that would skew the round trip, not the frame.
            var early = RelayClient.For(net.Game("Early"));
            early.ConnectUsingSettings();
            var warm = System.Diagnostics.Stopwatch.StartNew();
            while (!early.IsConnectedAndReady && warm.ElapsedMilliseconds < 5000) { early.Game.Tick(1 / 60f); Thread.Sleep(1); }
            Assert.True(early.IsConnectedAndReady, "the first player connects");

            var game = net.Game("Late");
            var client = RelayClient.For(game);
            var heard = new Connected();
            client.CallbackTargets.Add(heard);
            client.ConnectUsingSettings();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!heard.Heard && waited.ElapsedMilliseconds < 5000) { game.Tick(1 / 60f); Thread.Sleep(1); }
            Assert.True(heard.Heard, "the transport connects");

            // The hello went out in that frame; the welcome comes back while no frame runs.
            Thread.Sleep(frameLateMs);
            while (!client.IsConnectedAndReady && waited.ElapsedMilliseconds < 5000) { game.Tick(1 / 60f); Thread.Sleep(1); }
            Assert.True(client.IsConnectedAndReady, "the welcome is handled");

            // Read the server's clock on both sides at once: a welcome timed at the late frame would
            // put the client half the stall behind (75 ms).
            var error = client.ServerTimeMs - net.Server.NowMs;
            Assert.InRange(error, -15, 15);
        }
        finally
        {
            serverLoop.Cancel();
            serverThread.Join();
            net.ServerRunning = true;
        }
    }
}
