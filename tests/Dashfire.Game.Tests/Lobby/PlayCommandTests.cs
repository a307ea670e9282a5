/*
 * Runs the headless "play" command and judges it by its exit code, its error text and the JSON
 * report it prints. Offline play and bad options run inside the test process through Runner.Run.
 * The two-player test starts real child processes with Start, keeps the server moving with Pump
 * while they play, and collects their reports with Finish. Start, Finish and AssertMetAndPlayed
 * are internal because the test across two servers uses them as well.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Dashfire.Headless;
using Dashfire.Relay.Server;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>The headless scripted player: offline on its own, and two processes meeting in one room of a real server.</summary>
public sealed class PlayCommandTests
{
    /// <summary>
    /// Standard output must hold nothing but the JSON report, since all of it is parsed; anything
    /// for people to read belongs in the error writer.
    /// </summary>
    private static (int Code, JsonObject Report, string Errors) Play(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Runner.Run(["play", .. args], output, errors);
        return (code, JsonNode.Parse(output.ToString())!.AsObject(), errors.ToString());
    }

    [Fact]
    public void With_no_server_it_reaches_the_offline_notice_and_still_plays_a_quick_match_against_five_bots()
    {
        // Port 1 is used as an address where no relay server answers, which sends the player down
        // the offline path.
        var (code, report, errors) = Play("--name", "Solo", "--server", "127.0.0.1:1", "--quick", "--seconds", "10");
        Assert.True(code == 0, errors + report);
        Assert.StartsWith("You are currently in offline mode.", report["offlineNotice"]!.GetValue<string>());
        // The first visit greets with what is new; leaving the first match brings the plain advert over the lobby.
        Assert.Equal(["Connect", "WhatsNew", "Connect", "Browser", "WaitingRoom", "Game", "AdvertPanel/Backdrop", "Connect"],
            report["screens"]!.AsArray().Select(s => s!.GetValue<string>()));
        Assert.False(report["room"]!["online"]!.GetValue<bool>());
        Assert.Matches("^ROOM[0-9]+$", report["room"]!["name"]!.GetValue<string>());
        // Solo and the five bots.
        Assert.Equal(6, report["players"]!.AsArray().Count);
        Assert.True(report["ended"]!.GetValue<bool>());
        Assert.True(report["returnedToLobby"]!.GetValue<bool>());
    }

    /// <summary>
    /// "exactly one" appears twice because both sides of the rule are tried: no way into a room
    /// given, and two given at once. Port 70000 is above 65535. The second value is only a part of
    /// the expected error text, so the rest of the wording may change.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--quick" }, "--name")]
    [InlineData(new[] { "--name", "A" }, "exactly one")]
    [InlineData(new[] { "--name", "A", "--create", "R", "--map", "arena" }, "--mode")]
    [InlineData(new[] { "--name", "A", "--join", "R", "--quick" }, "exactly one")]
    [InlineData(new[] { "--name", "A", "--quick", "--server", "nohost" }, "HOST:PORT")]
    [InlineData(new[] { "--name", "A", "--quick", "--server", "127.0.0.1:70000" }, "Port must")]
    [InlineData(new[] { "--name", "A", "--create", "R", "--map", "moon", "--mode", "Death Match" }, "unknown map")]
    public void Bad_options_are_refused_with_the_reason(string[] args, string reason)
    {
        var errors = new StringWriter();
        Assert.Equal(2, Runner.Run(["play", .. args], new StringWriter(), errors));
        Assert.Contains(reason, errors.ToString());
    }

    [Fact]
    public async Task Two_processes_against_one_server_meet_in_the_same_room_and_play_one_match()
    {
        var port = LobbyNet.FreeUdpPort();
        using var server = new RelayServer(new LiteNetServerTransport(IPAddress.Loopback), new ServerOptions { Port = port }, NullLogger.Instance);
        server.Start();
        using var stop = new CancellationTokenSource();
        // The server only advances when polled, and the players are separate processes, so it has
        // to be pumped in the background while the test awaits them.
        var pump = Pump(server, stop.Token);
        try
        {
            var address = $"127.0.0.1:{port}";
            var ann = Start("--name", "Ann", "--server", address, "--create", "duel", "--map", "arena", "--mode", "Death Match", "--players", "2", "--seconds", "4");
            // Ben is started before Ann is awaited: she plays with "--players 2" and needs him in
            // the room to get her match.
            var ben = Start("--name", "Ben", "--server", address, "--join", "duel", "--players", "2", "--seconds", "4", "--seed", "2");
            var a = await Finish(ann);
            var b = await Finish(ben);
            foreach (var r in new[] { a, b }) AssertMetAndPlayed(r);
        }
        finally
        {
            // The pump must have ended before the using declaration disposes the server, or Poll
            // could run on a disposed one. Awaiting it also brings out any exception thrown while
            // polling.
            stop.Cancel();
            await pump.WaitAsync(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>Polls the server every couple of milliseconds until stopped, as its own loop would.</summary>
    internal static Task Pump(RelayServer server, CancellationToken stop) => Task.Run(async () =>
    {
        // The delay is not given the token, so a stop ends the loop normally within about 2 ms
        // instead of cancelling the task with an exception.
        while (!stop.IsCancellationRequested) { server.Poll(); await Task.Delay(2); }
    });

    /// <summary>Ann's and Ben's report of one online match of the room DUEL, ended and back in the lobby.</summary>
    internal static void AssertMetAndPlayed(JsonObject r)
    {
        // Both sides typed "duel"; the game turns room names into upper case.
        Assert.Equal("DUEL", r["room"]!["name"]!.GetValue<string>());
        Assert.True(r["room"]!["online"]!.GetValue<bool>());
        // Sorted first, because the order of the players may differ between the two reports.
        Assert.Equal(["Ann", "Ben"], r["room"]!["participants"]!.AsArray().Select(p => p!.GetValue<string>()).Order());
        Assert.True(r["ended"]!.GetValue<bool>());
        Assert.True(r["returnedToLobby"]!.GetValue<bool>());
        Assert.Equal(["Ann", "Ben"], r["players"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()).Order());
    }

    internal static Process Start(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. Arguments go through
        // ArgumentList, so a value with a space, such as "Death Match", arrives as one argument.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dashfire.Headless.dll"));
        psi.ArgumentList.Add("play");
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    internal static async Task<JsonObject> Finish(Process p)
    {
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            // Killing the whole tree closes the pipes, which lets the pending read of the errors
            // finish and appear in the failure message.
            p.Kill(entireProcessTree: true);
            Assert.Fail("a play process did not finish within 90 s\n" + await errors);
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{await errors}\n{await output}");
        return JsonNode.Parse(await output)!.AsObject();
    }
}
