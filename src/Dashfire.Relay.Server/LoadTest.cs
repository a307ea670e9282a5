using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Dashfire.Relay.Server;

/// <summary>
/// Runs a relay server as a child process (so its CPU and memory are its own) and R × C simulated
/// clients on loopback, then prints what it measured; the last line is one JSON object.
/// </summary>
public static partial class LoadTest
{
    /// <summary>
    /// What to simulate: rooms × clients sending at a rate for some seconds; frameMs and holdMs
    /// (−1: the server's default) are for the stream-hold study; flood and hog add hostile traffic
    /// from that many other addresses and that many memory-filling connections.
    /// </summary>
    /// <param name="Ctf">Capture the Flag (the master also streams the two flags) rather than Death Match.</param>
    /// <param name="Servers">Above 1 the servers share one lobby through Redis (<paramref name="Redis"/>, or a redis-server of the test's own); room r's players start on server r mod Servers, the hostile traffic goes to the first.</param>
    public sealed record Plan(int Rooms = 1, int ClientsPerRoom = 6, int Seconds = 10, int Rate = 20, int FrameMs = 0, int HoldMs = -1, int Flood = 0, int Hog = 0, bool Ctf = true,
        int Servers = 1, string? Redis = null);

    public static int Run(Plan plan)
    {
        var (rooms, perRoom, seconds, rate, frameMs, holdMs, flood, hog, ctf, serverCount, redis) = plan;
        using var ownRedis = serverCount > 1 && redis is null ? new Cluster.RedisProcess() : null;
        redis ??= ownRedis?.Address;
        var ports = Enumerable.Range(0, serverCount).Select(_ => FreePort()).ToArray();
        var statsPaths = ports.Select(p => Path.Combine(Path.GetTempPath(), $"dashfire-loadtest-{Environment.ProcessId}-{p}.json")).ToArray();
        foreach (var f in statsPaths) File.Delete(f);
        // Each server is sized for the whole test: placement may put more than its share on one.
        var servers = ports.Select((p, i) => StartServer(p, rooms + hog, rooms * perRoom + hog, statsPaths[i], holdMs, redis)).ToList();
        var port = ports[0];
        var server = servers[0];
        try
        {
            WaitFor(() => statsPaths.All(File.Exists), 15_000, "the servers to start");
            if (serverCount > 1) Thread.Sleep(1000); // every server's first heartbeat is in
            Console.Error.WriteLine($"{serverCount} server(s) on ports {string.Join(", ", ports)}; {rooms} rooms of {perRoom} at {rate} Hz for {seconds} s");

            var clients = new List<LoadClient>();
            for (var r = 0; r < rooms; r++)
                for (var c = 0; c < perRoom; c++)
                    clients.Add(new LoadClient($"LOAD{r}", c == 0, perRoom, rate, frameMs, r * perRoom + c, ctf));
            using var stop = new CancellationTokenSource();
            var workers = StartWorkers(clients, ports, perRoom, stop.Token);

            WaitFor(() => clients.All(c => c.RoomComplete || c.Failed), 60_000, "every client to join its room",
                () => string.Join("; ", clients.GroupBy(c => c.Progress).Select(g => $"{g.Count()} {g.Key}"))
                    + (servers.FirstOrDefault(s => s.HasExited) is { } gone ? $"; a server exited with code {gone.ExitCode}" : ""));
            if (clients.Any(c => c.Failed)) throw new InvalidOperationException($"{clients.Count(c => c.Failed)} clients failed to join");
            Thread.Sleep(1000); // let streams settle before measuring

            var flooding = new FloodCounters();
            var floodThreads = flood > 0 ? StartFlood(flood, port, flooding, stop.Token) : [];
            if (hog > 0) floodThreads.Add(StartHog(hog, flood, port, flooding, stop.Token));
            if (flood > 0 || hog > 0) Thread.Sleep(2000); // let the flood reach full strength

            var before = ReadAll(statsPaths);
            var clientBefore = Sum(clients);
            foreach (var s in servers) s.Refresh();
            var cpusBefore = servers.Select(s => s.TotalProcessorTime).ToArray();
            var kernelBefore = servers.Select(s => s.PrivilegedProcessorTime).ToArray();
            var memBefore = server.WorkingSet64;
            var wall = Stopwatch.StartNew();
            foreach (var c in clients) { c.Measuring = true; c.Calling = true; }
            Thread.Sleep(seconds * 1000);
            foreach (var c in clients) c.Calling = false;
            var window = wall.Elapsed.TotalSeconds;
            Thread.Sleep(300); // the stats file is at most 250 ms old
            var after = ReadAll(statsPaths);
            var clientAfter = Sum(clients);
            foreach (var s in servers) s.Refresh();
            // The busiest server's share of one core: the figure that limits how many rooms a server holds.
            var busiest = Enumerable.Range(0, servers.Count).MaxBy(i => servers[i].TotalProcessorTime - cpusBefore[i]);
            var cpu = (servers[busiest].TotalProcessorTime - cpusBefore[busiest]).TotalSeconds;
            // On loopback a send also runs the receiving socket's side of the kernel: most of this.
            var kernel = (servers[busiest].PrivilegedProcessorTime - kernelBefore[busiest]).TotalSeconds;
            var mem = servers.Max(s => s.WorkingSet64);
            var lobby = serverCount > 1 ? LobbyProbe.TryMeasure(ports) : null;
            Thread.Sleep(1500); // drain calls in flight
            foreach (var c in clients) c.Measuring = false;
            stop.Cancel();
            foreach (var w in workers) w.Join();
            foreach (var t in floodThreads) t.Join();

            var holds = after.Hold.Zip(before.Hold, (a, b) => a - b).ToArray();
            var streamLat = clients.SelectMany(c => c.StreamLatencyMs).Order().ToArray();
            var callLat = clients.SelectMany(c => c.CallLatencyMs).Order().ToArray();
            var sent = clients.Sum(c => c.CallsSent);
            var received = clients.Sum(c => c.CallsReceived);
            var n = clients.Count;
            var result = new Dictionary<string, object>
            {
                ["rooms"] = rooms,
                ["clientsPerRoom"] = perRoom,
                ["rate"] = rate,
                ["frameMs"] = frameMs,
                ["mode"] = ctf ? "Capture the Flag" : "Death Match",
                ["seconds"] = Math.Round(window, 2),
                ["relayedPerSecond"] = Math.Round((after.Relayed - before.Relayed) / window, 1),
                ["p50Ms"] = Math.Round(HistogramPercentile(holds, 0.50), 3),
                ["p99Ms"] = Math.Round(HistogramPercentile(holds, 0.99), 3),
                ["datagramsPerRoomPerSecond"] = Math.Round((after.PacketsIn + after.PacketsOut - before.PacketsIn - before.PacketsOut) / window / rooms, 1),
                ["bytesPerClientUpPerSecond"] = Math.Round((clientAfter.Up - clientBefore.Up) / window / n, 1),
                ["bytesPerClientDownPerSecond"] = Math.Round((clientAfter.Down - clientBefore.Down) / window / n, 1),
                ["lostReliable"] = sent * (perRoom - 1) - received,
                ["serverCpuPercent"] = Math.Round(cpu / window * 100, 1),
                ["serverKernelCpuPercent"] = Math.Round(kernel / window * 100, 1),
                ["serverMemoryMb"] = Math.Round(mem / 1048576.0, 1),
                // The servers' managed allocations over the window (its stats file's own writes included).
                ["serverAllocatedBytesPerMessage"] = Math.Round((double)(after.AllocatedBytes - before.AllocatedBytes) / Math.Max(1, after.MessagesIn + after.MessagesOut - before.MessagesIn - before.MessagesOut), 3),
                ["serverGcGen0"] = after.Gen0 - before.Gen0,
                ["serverGcGen1"] = after.Gen1 - before.Gen1,
                ["serverMemoryStartMb"] = Math.Round(memBefore / 1048576.0, 1),
                ["endToEndStreamP50Ms"] = Math.Round(Percentile(streamLat, 0.50), 3),
                ["endToEndStreamP99Ms"] = Math.Round(Percentile(streamLat, 0.99), 3),
                ["endToEndCallP99Ms"] = Math.Round(Percentile(callLat, 0.99), 3),
                ["droppedPeers"] = after.Dropped,
                ["packetsPerClientUpPerSecond"] = Math.Round((clientAfter.PacketsUp - clientBefore.PacketsUp) / window / n, 1),
                ["packetsPerClientDownPerSecond"] = Math.Round((clientAfter.PacketsDown - clientBefore.PacketsDown) / window / n, 1),
                ["messagesPerRoomPerSecond"] = Math.Round((after.MessagesIn + after.MessagesOut - before.MessagesIn - before.MessagesOut) / window / rooms, 1),
                ["streamMessagesPerClientDownPerSecond"] = Math.Round(clients.Sum(c => c.StreamMessagesReceived) / window / n, 1),
                ["packetsInPerRoomPerSecond"] = Math.Round((after.PacketsIn - before.PacketsIn) / window / rooms, 1),
                ["floodAddresses"] = flood,
                ["floodRequestsPerSecond"] = Math.Round(flooding.Requests / (window + 2), 0),
                ["floodMessagesPerSecond"] = Math.Round(flooding.Messages / (window + 2), 0),
                ["floodReconnects"] = flooding.Reconnects,
                ["clientsLost"] = clients.Count(c => c.Failed),
                ["hogs"] = hog,
                ["serverBufferedMb"] = Math.Round(after.BufferedBytes / 1048576.0, 1),
                ["servers"] = serverCount,
                ["redirectedClients"] = clients.Count(c => c.Redirected),
                ["joinDirectP50Ms"] = Math.Round(Percentile(clients.Where(c => !c.Redirected).Select(c => c.JoinMs).Order().ToArray(), 0.50), 1),
                ["joinRedirectedP50Ms"] = Math.Round(Percentile(clients.Where(c => c.Redirected).Select(c => c.JoinMs).Order().ToArray(), 0.50), 1),
                ["joinRedirectedP99Ms"] = Math.Round(Percentile(clients.Where(c => c.Redirected).Select(c => c.JoinMs).Order().ToArray(), 0.99), 1),
            };
            foreach (var ((key, value), i) in (lobby ?? new()).Select((kv, i) => (kv, i))) result[key] = value;
            for (var i = 0; i < serverCount && serverCount > 1; i++) result[$"roomsOnServer{i}"] = clients.Count(c => c.Port == ports[i] && c.RoomComplete) / perRoom;
            foreach (var c in clients) c.Stop();
            Console.WriteLine(JsonSerializer.Serialize(result));
            return 0;
        }
        finally
        {
            foreach (var s in servers) StopServer(s);
            foreach (var f in statsPaths) File.Delete(f);
        }
    }

    /// <summary>Time between one worker's rooms starting to connect.</summary>
    private const double RoomStartGapMs = 10;

    private static List<Thread> StartWorkers(List<LoadClient> clients, int[] ports, int perRoom, CancellationToken stop)
    {
        var count = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var threads = new List<Thread>();
        for (var w = 0; w < count; w++)
        {
            // A room's players share a worker, as players of one match share the room's tick.
            var mine = clients.Where((_, i) => i / perRoom % count == w).ToList();
            var t = new Thread(() =>
            {
                // Players come in a room at a time, as they would, not all in one instant: a hello
                // queued behind a thousand others reads the server's clock late, and a room whose
                // players' clocks disagree by that much no longer sends on one tick.
                var started = 0;
                var nextStart = LoadClient.Now;
                while (!stop.IsCancellationRequested)
                {
                    if (started < mine.Count && LoadClient.Now >= nextStart)
                    {
                        for (var end = Math.Min(mine.Count, started + perRoom); started < end; started++)
                            mine[started].Start(ports[mine[started].Seed / perRoom % ports.Length]);
                        nextStart += RoomStartGapMs;
                    }
                    for (var i = 0; i < started; i++) mine[i].Tick();
                    SendAtTheTick(mine, started);
                    Thread.Sleep(1);
                }
                for (var i = 0; i < started; i++) mine[i].Tick();
            }) { IsBackground = true, Name = $"load-{w}" };
            t.Start();
            threads.Add(t);
        }
        return threads;
    }

    /// <summary>
    /// Stands in for each game's transport thread: updates held for a tick due within the next two
    /// milliseconds go out at that instant, all of a worker's at once, rather than whenever the
    /// worker's round of a few hundred clients comes by. The first <paramref name="running"/>
    /// clients go on with their frames meanwhile: a frame that falls in the wait is the last one
    /// before the tick for some of them, and one held back past the tick would send late.
    /// </summary>
    private static void SendAtTheTick(List<LoadClient> mine, int running)
    {
        while (true)
        {
            var due = double.PositiveInfinity;
            foreach (var c in mine) due = Math.Min(due, c.HeldDueMs);
            if (due - LoadClient.Now > 2) return;
            while (LoadClient.Now < due)
                for (var i = 0; i < running; i++) mine[i].Tick();
            var now = LoadClient.Now;
            foreach (var c in mine) c.SendHeld(now);
        }
    }

    private static (long Up, long Down, long PacketsUp, long PacketsDown) Sum(List<LoadClient> clients)
    {
        long up = 0, down = 0, pu = 0, pd = 0;
        foreach (var c in clients) { var s = c.Stats; up += s.BytesSent; down += s.BytesReceived; pu += s.PacketsSent; pd += s.PacketsReceived; }
        return (up, down, pu, pd);
    }

    private sealed record Snapshot(long PacketsIn, long PacketsOut, long Relayed, long Dropped, long[] Hold, long MessagesIn, long MessagesOut, long BufferedBytes,
        long AllocatedBytes, long Gen0, long Gen1);

    /// <summary>The servers' counters added up (hold histograms bucket by bucket).</summary>
    private static Snapshot ReadAll(string[] paths)
    {
        var all = paths.Select(ReadStats).ToList();
        return new Snapshot(all.Sum(s => s.PacketsIn), all.Sum(s => s.PacketsOut), all.Sum(s => s.Relayed), all.Sum(s => s.Dropped),
            all.Select(s => s.Hold).Aggregate((a, b) => a.Zip(b, (x, y) => x + y).ToArray()), all.Sum(s => s.MessagesIn), all.Sum(s => s.MessagesOut), all.Sum(s => s.BufferedBytes),
            all.Sum(s => s.AllocatedBytes), all.Sum(s => s.Gen0), all.Sum(s => s.Gen1));
    }

    private static Snapshot ReadStats(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                var r = doc.RootElement;
                return new Snapshot(r.GetProperty("packetsIn").GetInt64(), r.GetProperty("packetsOut").GetInt64(), r.GetProperty("relayed").GetInt64(),
                    r.GetProperty("dropped").GetInt64(), r.GetProperty("hold").EnumerateArray().Select(x => x.GetInt64()).ToArray(),
                    r.GetProperty("messagesIn").GetInt64(), r.GetProperty("messagesOut").GetInt64(),
                    r.TryGetProperty("bufferedBytes", out var b) ? b.GetInt64() : 0,
                    r.TryGetProperty("allocatedBytes", out var a) ? a.GetInt64() : 0,
                    r.TryGetProperty("gen0", out var g0) ? g0.GetInt64() : 0, r.TryGetProperty("gen1", out var g1) ? g1.GetInt64() : 0);
            }
            catch (Exception e) when ((e is IOException or JsonException) && attempt < 20) { Thread.Sleep(20); }
        }
    }

    private static double HistogramPercentile(long[] counts, double q)
    {
        var total = counts.Sum();
        if (total == 0) return 0;
        var target = (long)Math.Ceiling(total * q);
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= target) return (i + 1) * ServerStats.HoldBucketMicros / 1000.0;
        }
        return counts.Length * ServerStats.HoldBucketMicros / 1000.0;
    }

    private static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * q) - 1)];

    private static Process StartServer(int port, int rooms, int peers, string statsPath, int holdMs, string? redis)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(LoadTest).Assembly.Location);
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--max-rooms", (rooms + 8).ToString(CultureInfo.InvariantCulture),
                                   "--max-peers", (peers + 16).ToString(CultureInfo.InvariantCulture), "--log-level", "Warning", "--stats-file", statsPath })
            psi.ArgumentList.Add(a);
        // Every simulated player speaks from 127.0.0.1: lift the per-address budgets to the whole crowd's.
        var crowd = (peers + 16).ToString(CultureInfo.InvariantCulture);
        var crowdRate = ((peers + 16) * Protocol.RelayLimits.MaxMessagesPerSecond).ToString(CultureInfo.InvariantCulture);
        foreach (var a in new[] { "--max-peers-per-address", crowd, "--connects-per-second-per-address", crowd, "--connect-burst-per-address", crowd,
                                   "--messages-per-second-per-address", crowdRate, "--message-burst-per-address", crowdRate })
            psi.ArgumentList.Add(a);
        if (redis is not null) foreach (var a in new[] { "--redis", redis, "--public-address", $"127.0.0.1:{port}" }) psi.ArgumentList.Add(a);
        if (holdMs >= 0) { psi.ArgumentList.Add("--stream-hold-ms"); psi.ArgumentList.Add(holdMs.ToString(CultureInfo.InvariantCulture)); }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"[server] {e.Data}"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"[server] {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void StopServer(Process p)
    {
        if (p.HasExited) return;
        if (!OperatingSystem.IsWindows()) _ = kill(p.Id, 15); // SIGTERM: the server's own clean shutdown
        if (!p.WaitForExit(5000)) p.Kill();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static void WaitFor(Func<bool> condition, int timeoutMs, string what, Func<string>? state = null)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"timed out waiting for {what}" + (state is null ? "" : $" ({state()})"));
            Thread.Sleep(20);
        }
    }

    private static int FreePort()
    {
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.LocalEndPoint!).Port;
    }
}
