/*
 * Runs the packaged relay executable in three ways: serving a room, refusing a bad config file,
 * and running its own load test. The serving test collects the child's output in a queue filled by
 * reader callbacks, which WaitForLine moves into a list, while Step ticks an in-process game
 * client until a condition holds. The order there matters: the server must report its port before
 * the client connects, and the room must exist before SIGTERM is sent. The other two tests let the
 * process end by itself and read its exit code and streams.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dashfire.Engine;
using Dashfire.Relay;
using Dashfire.Relay.Transport;

namespace Dashfire.Packaging.Tests;

/// <summary>
/// The packaged relay server run as its service unit runs it (the executable and a config
/// file), serving a real client over loopback UDP, then stopped with SIGTERM.
/// </summary>
[Collection(PackagesCollection.Name)]
public sealed class PackagedServerTests(Packages packages) : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("dashfire-operator-").FullName;

    [Fact]
    public void Serves_a_room_from_its_config_file_and_tells_the_player_when_SIGTERM_stops_it()
    {
        // The number is chosen before the start because the config file, the awaited log line and
        // the client's settings must all agree on it.
        var port = FreeUdpPort();
        var config = Path.Combine(home, "relay.json");
        File.WriteAllText(config, $$"""{ "Port": {{port}}, "MaxRooms": 10, "LogFormat": "Json", "LogLevel": "Debug" }""");
        // Started by the shipped unit's own ExecStart line, with its install paths pointing here.
        var unit = ExecStart(File.ReadAllLines(Path.Combine(packages.Server, "dashfire-relay.service")))
            .Select(w => w.Replace("/opt/dashfire-relay", packages.Server, StringComparison.Ordinal).Replace("/etc/dashfire/relay.json", config, StringComparison.Ordinal)).ToArray();
        // Both output callbacks add from pool threads, so the queue has to be thread-safe. It is
        // never marked complete, which is why WaitForLine needs its own time limit.
        var lines = new BlockingCollection<string>();
        using var server = Process.Start(Packages.Bare(unit[0], home, unit[1..]))!;
        // A null Data marks the end of the stream and is not a line.
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            var log = new List<string>();
            WaitForLine(lines, log, $"listening on port {port}");

            using var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1 });
            game.Settings.SetString(RelayClient.HostKey, "127.0.0.1");
            game.Settings.SetInt(RelayClient.PortKey, port);
            game.Scenes.Register("Lobby", _ => { });
            game.Scenes.LoadNow("Lobby");
            var client = RelayClient.For(game);
            client.TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000);
            client.NickName = "Operator";
            client.ConnectUsingSettings();
            // The text is a function so that it is built at the moment of failure. The log holds
            // lines already taken from the queue, and enumerating the queue adds the rest without
            // consuming them.
            Step(game, () => client.IsConnectedAndReady, () => $"the client connects (state {client.State}, last cause {client.LastDisconnectCause}); the server said:\n{string.Join("\n", log.Concat(lines))}");
            Assert.Equal(ApplicationInfo.BuildVersion, client.GameVersion);
            client.CreateRoom("PACKAGED");
            Step(game, () => client.InRoom, "the room is created");

            // Process.Kill sends SIGKILL on Unix, which a server cannot handle, so the kill
            // program delivers SIGTERM instead.
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
            Step(game, () => !client.IsConnectedAndReady, "the client hears that the server stops");
            // The step above ends on any loss of connection; the cause shows that the server
            // announced the stop.
            Assert.Equal(DisconnectCause.DisconnectByServerLogic, client.LastDisconnectCause);

            Assert.True(server.WaitForExit(10_000), "the server did not stop on SIGTERM");
            // The overload with a time limit may return before the output callbacks have finished.
            // This one waits for both streams to end, so the queue is complete when it is copied
            // below.
            server.WaitForExit();
            Assert.Equal(0, server.ExitCode);
            log.AddRange(lines);
            Assert.Contains(log, l => l.Contains("Shutting down: telling 1 players in 1 rooms"));
            // Structured logs, as the config file asked: every line is one JSON object.
            Assert.All(log, l => Assert.StartsWith("{", l));
        }
        finally
        {
            // Reached with a live process when an assertion or a wait failed; otherwise the server
            // would outlive the test.
            if (!server.HasExited) server.Kill();
        }
    }

    [Fact]
    public async Task A_typo_in_the_config_file_stops_the_server_at_start_with_exit_code_2()
    {
        var config = Path.Combine(home, "relay.json");
        // The key lacks the final s of the real setting, MaxRooms, used in the first test.
        File.WriteAllText(config, """{ "MaxRoom": 10 }""");
        using var server = Process.Start(Packages.Bare(Path.Combine(packages.Server, "Dashfire.Relay.Server"), home, "--config", config))!;
        var errors = server.StandardError.ReadToEndAsync();
        // When the limit passes, the wait throws and the test fails instead of hanging.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync(limit.Token);
        Assert.Equal(2, server.ExitCode);
        Assert.Contains("unknown setting 'MaxRoom'", await errors);
    }

    [Fact]
    public async Task Its_load_test_runs_rooms_against_a_server_of_its_own_and_reports_one_json_line()
    {
        var psi = Packages.Bare(Path.Combine(packages.Server, "Dashfire.Relay.Server"), home, "loadtest", "--rooms", "1", "--clients-per-room", "2", "--seconds", "1");
        using var run = Process.Start(psi)!;
        // Both streams are read from the start, because a child blocks once a pipe that nobody
        // reads is full.
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await run.WaitForExitAsync(limit.Token);
        Assert.True(run.ExitCode == 0, await errors);
        // Trimming first matters: with a trailing newline the last piece of the split would be
        // empty instead of the report.
        var report = System.Text.Json.Nodes.JsonNode.Parse((await output).Trim().Split('\n')[^1])!;
        Assert.Equal((1, 2), ((int)report["rooms"]!, (int)report["clientsPerRoom"]!));
        Assert.Equal(0, (long)report["lostReliable"]!);
        Assert.True((double)report["relayedPerSecond"]! > 0, "nothing was relayed");
    }

    private static string[] ExecStart(string[] unitFile)
    {
        // Single throws unless the unit has exactly one such line, so an added second command
        // would show up here.
        var line = unitFile.Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal));
        return line["ExecStart=".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    private static void Step(GameInstance game, Func<bool> condition, string what) => Step(game, condition, () => what);

    /// <summary>
    /// Ticks the game until the condition holds, checking it before the first tick. Each round
    /// advances game time by 1/60 s but sleeps about 2 ms, so game time can run faster than real
    /// time; the 15 second limit is real time.
    /// </summary>
    private static void Step(GameInstance game, Func<bool> condition, Func<string> what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"timed out waiting until {what()}");
            game.Tick(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Moves lines from the queue to the log up to and including the match, leaving later ones
    /// queued. When time runs out, the cancellation is swallowed so that the final throw can report
    /// everything the server said.
    /// </summary>
    private static void WaitForLine(BlockingCollection<string> lines, List<string> log, string text)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            foreach (var line in lines.GetConsumingEnumerable(limit.Token))
            {
                log.Add(line);
                if (line.Contains(text, StringComparison.Ordinal)) return;
            }
        }
        catch (OperationCanceledException) { }
        throw new TimeoutException($"the server never said '{text}':\n{string.Join("\n", log)}");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The socket closes on return, which
    /// leaves the number for the server to bind.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        try { Directory.Delete(home, recursive: true); } catch (IOException) { }
    }
}
