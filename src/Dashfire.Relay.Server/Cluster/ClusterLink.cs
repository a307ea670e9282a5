using System.Diagnostics;
using System.Globalization;
using Dashfire.Relay.Protocol;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Dashfire.Relay.Server.Cluster;

/// <summary>
/// This server's line to Redis, on a task of its own so that Redis never stalls the relay's
/// thread. Every heartbeat it renews its registration (load and public address), its room-name
/// claims and its published rooms, all under an expiry, then reads the other servers and their
/// rooms into a fresh <see cref="ClusterView"/>. The relay's thread hands it a
/// <see cref="LocalPicture"/> and reads the view; neither waits for the other. When Redis is
/// gone it says so once, keeps trying, and the next good heartbeat puts everything back.
/// </summary>
internal sealed class ClusterLink : IDisposable
{
    // Takes a free name, renews one this server holds, and refuses one another server holds:
    // 1 when the name is this server's. Both scripts below claim through it.
    private const string ClaimFunction = """
        local function claim(key, id, px)
            local v = redis.call('GET', key)
            if v == false then redis.call('SET', key, id, 'PX', px) return 1 end
            if v == id then redis.call('PEXPIRE', key, px) return 1 end
            return 0
        end
        """;

    private const string ClaimScript = ClaimFunction + "\nreturn claim(KEYS[1], ARGV[1], ARGV[2])";

    private const string ReleaseScript = "if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0";

    // A heartbeat in one step: each listed room's name is claimed and only the rooms whose names
    // are ours are published, then the registration is renewed. Done as one script, a server that
    // dies mid-beat has renewed its names and its registration or neither, so no name outlives
    // its server.
    // KEYS: registration, rooms hash, server set, then one claim per room.
    // ARGV: server id, lapse ms, registration value, then field and row per room.
    private const string BeatScript = ClaimFunction + "\n" + """
        local won = {}
        redis.call('DEL', KEYS[2])
        for i = 1, #KEYS - 3 do
            won[i] = claim(KEYS[i + 3], ARGV[1], ARGV[2])
            if won[i] == 1 then redis.call('HSET', KEYS[2], ARGV[2 + 2 * i], ARGV[3 + 2 * i]) end
        end
        if redis.call('EXISTS', KEYS[2]) == 1 then redis.call('PEXPIRE', KEYS[2], ARGV[2]) end
        redis.call('SET', KEYS[1], ARGV[3], 'PX', ARGV[2])
        redis.call('SADD', KEYS[3], ARGV[1])
        return won
        """;

    private readonly ILogger logger;
    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly string redisAddress;
    private readonly int heartbeatMs, expiryMs;
    private readonly CancellationTokenSource stop = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly HashSet<string> conflicts = new(StringComparer.Ordinal);
    private Task? loop;
    private volatile LocalPicture picture = new(0, 0, []);
    private volatile ClusterView view = ClusterView.Empty;
    private volatile bool available;
    private bool lossLogged, everUp;
    private long lastGoodMs;

    private ClusterLink(ServerOptions options, ILogger logger, ConnectionMultiplexer redis)
    {
        this.logger = logger;
        this.redis = redis;
        db = redis.GetDatabase();
        redisAddress = options.Redis!;
        heartbeatMs = options.ClusterHeartbeatMs;
        expiryMs = options.ClusterExpiryMs;
        Address = ClusterSettings.PublicAddress(options);
    }

    /// <summary>This run of the server; a restarted server is a new one.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("N");
    /// <summary>What players are sent to for this server's rooms.</summary>
    public string Address { get; }
    /// <summary>Whether the last heartbeat reached Redis.</summary>
    public bool Available => available;
    /// <summary>The others as last read; empty once Redis has been gone longer than the expiry.</summary>
    public ClusterView View => view;

    /// <summary>Connects (a Redis that is down is no reason not to serve: the link keeps trying) and starts the heartbeat.</summary>
    public static ClusterLink Start(ServerOptions options, ILogger logger)
    {
        if (!RelayAddress.TryParse(options.Redis, out var host, out var port)) throw new ArgumentException($"'{options.Redis}' is not HOST:PORT");
        var config = new ConfigurationOptions
        {
            EndPoints = { { host, port } },
            AbortOnConnectFail = false,
            ConnectTimeout = 1000,
            SyncTimeout = 1000,
            AsyncTimeout = 1000,
            ConnectRetry = 1,
            // While Redis is away, commands fail at once instead of queueing behind the reconnect.
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new LinearRetry(Math.Min(1000, options.ClusterHeartbeatMs * 2)),
            ClientName = "dashfire-relay",
        };
        var link = new ClusterLink(options, logger, ConnectionMultiplexer.Connect(config));
        if (options.PublicAddress is null) logger.LogWarning("No --public-address given: players are sent to {Address} for this server's rooms, which only works on this machine", link.Address);
        // The first heartbeat before the first player, so that a fresh server already knows the lobby.
        link.Beat();
        link.loop = Task.Run(() => link.RunAsync(link.stop.Token));
        return link;
    }

    /// <summary>The relay thread's latest picture of its own rooms and load; the next heartbeat publishes it.</summary>
    public void Offer(LocalPicture next) => picture = next;

    /// <summary>Claims a room name for this server. Unavailable when Redis cannot be asked: the room is made locally and claimed when Redis is back.</summary>
    public Task<ClaimResult> Claim(string version, string name)
    {
        if (!available) return Task.FromResult(ClaimResult.Unavailable);
        return ClaimCore(version, name);
    }

    private async Task<ClaimResult> ClaimCore(string version, string name)
    {
        try { return (int)await ClaimAsync(version, name) == 1 ? ClaimResult.Won : ClaimResult.Taken; }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { return ClaimResult.Unavailable; }
    }

    private Task<RedisResult> ClaimAsync(string version, string name)
        => db.ScriptEvaluateAsync(ClaimScript, [ClusterKeys.Claim(version, name)], [Id, LapseMs]);

    /// <summary>
    /// What everything this server writes lives for unless renewed: a heartbeat less than the
    /// expiry, so that a dead server, its rooms and its names are all gone within the expiry.
    /// Names are renewed with the registration in one script, so a name is never held longer than
    /// its server, even when the server dies in the middle of a heartbeat.
    /// </summary>
    private int LapseMs => expiryMs - heartbeatMs;

    /// <summary>Gives a name back at once when its room ends; if Redis cannot be told, the claim lapses by itself.</summary>
    public void Release(string version, string name)
    {
        if (!available) return;
        _ = ReleaseQuietly(ClusterKeys.Claim(version, name));
    }

    private async Task ReleaseQuietly(string key)
    {
        try { await db.ScriptEvaluateAsync(ReleaseScript, [key], [Id]); }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { }
    }

    private void Beat()
    {
        try { BeatAsync().GetAwaiter().GetResult(); Up(); }
        catch (Exception e) when (e is not OperationCanceledException) { Down(e); }
    }

    private async Task RunAsync(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            var started = clock.ElapsedMilliseconds;
            try { await BeatAsync(); Up(); }
            catch (Exception e) when (e is not OperationCanceledException) { Down(e); }
            var wait = heartbeatMs - (clock.ElapsedMilliseconds - started);
            try { await Task.Delay((int)Math.Max(1, wait), cancel); }
            catch (OperationCanceledException) { break; }
        }
    }

    private void Up()
    {
        lastGoodMs = clock.ElapsedMilliseconds;
        if (available) return;
        available = true;
        if (lossLogged) logger.LogWarning("Redis at {Redis} is back: this server's rooms are published again and its lobby lists every server's rooms", redisAddress);
        else if (!everUp) logger.LogInformation("Sharing the lobby through Redis at {Redis} as {Address}", redisAddress, Address);
        everUp = true;
        lossLogged = false;
    }

    private void Down(Exception e)
    {
        if (available || !lossLogged)
        {
            logger.LogWarning("Redis at {Redis} cannot be reached ({Error}); this server serves its own rooms and lobby until it is back", redisAddress, Brief(e));
            lossLogged = true;
        }
        available = false;
        // Rooms of the others can no longer be vouched for once they could have expired.
        if (clock.ElapsedMilliseconds - lastGoodMs > expiryMs) view = ClusterView.Empty;
    }

    /// <summary>The client library's messages end in a long diagnostic dump; the log line wants the cause.</summary>
    private static string Brief(Exception e)
    {
        var text = e.Message;
        var dump = text.IndexOf(", mc:", StringComparison.Ordinal);
        if (dump > 0) text = text[..dump];
        return text.Length <= 200 ? text : text[..200] + "...";
    }

    /// <summary>One heartbeat: renew what is ours (<see cref="BeatScript"/>), then read everyone else.</summary>
    private async Task BeatAsync()
    {
        var now = picture;
        var published = now.Published;
        var keys = new RedisKey[3 + published.Count];
        var args = new RedisValue[3 + 2 * published.Count];
        keys[0] = ClusterKeys.Server(Id);
        keys[1] = ClusterKeys.Rooms(Id);
        keys[2] = ClusterKeys.Servers;
        args[0] = Id;
        args[1] = LapseMs;
        args[2] = string.Create(CultureInfo.InvariantCulture, $"{now.Rooms}|{now.Peers}|{Address}");
        var fields = new string[published.Count];
        for (var i = 0; i < published.Count; i++)
        {
            var r = published[i];
            fields[i] = ClusterKeys.RoomField(r.Version, r.Name);
            keys[3 + i] = ClusterKeys.Claim(r.Version, r.Name);
            args[3 + 2 * i] = fields[i];
            args[4 + 2 * i] = r.Row;
        }
        var won = (RedisResult[])(await db.ScriptEvaluateAsync(BeatScript, keys, args))!;
        // A name another server took while Redis was away stays that server's.
        for (var i = 0; i < published.Count; i++)
        {
            if ((int)won[i] == 1) conflicts.Remove(fields[i]);
            else if (conflicts.Add(fields[i])) logger.LogWarning("Room {Room} ({Version}) stays off the shared lobby: another server took its name while Redis was away", published[i].Name, published[i].Version);
        }
        view = await ReadAsync();
    }

    private async Task<ClusterView> ReadAsync()
    {
        var ids = (await db.SetMembersAsync(ClusterKeys.Servers)).Select(v => (string)v!).Where(v => v != Id).ToArray();
        if (ids.Length == 0) return ClusterView.Empty;
        var beats = await db.StringGetAsync(ids.Select(i => (RedisKey)ClusterKeys.Server(i)).ToArray());
        var servers = new List<ClusterServer>();
        for (var i = 0; i < ids.Length; i++)
        {
            // A server whose heartbeat lapsed is dead: out of the set, and its rooms with it.
            if (beats[i].IsNull) { _ = db.SetRemoveAsync(ClusterKeys.Servers, ids[i], CommandFlags.FireAndForget); continue; }
            if (ParseServer(ids[i], beats[i]!) is { } s) servers.Add(s);
        }
        var hashes = await Task.WhenAll(servers.Select(s => db.HashGetAllAsync(ClusterKeys.Rooms(s.Id))));
        var rooms = new Dictionary<string, Dictionary<string, RemoteRoom>>(StringComparer.Ordinal);
        // Servers in a fixed order, so that two that both list a name (after a split) are seen alike everywhere.
        foreach (var (server, entries) in servers.Zip(hashes).OrderBy(x => x.First.Id, StringComparer.Ordinal))
            foreach (var e in entries)
            {
                if (!ClusterKeys.TrySplitField(e.Name!, out var version, out var name) || Row((byte[])e.Value!, name) is not { } entry) continue;
                if (!rooms.TryGetValue(version, out var byName)) rooms[version] = byName = new(StringComparer.Ordinal);
                byName.TryAdd(name, new RemoteRoom(version, server, entry, (byte[])e.Value!));
            }
        return new ClusterView(servers, rooms);
    }

    /// <summary>"rooms|peers|HOST:PORT"; anything else (another program's key, a damaged value) is ignored.</summary>
    private static ClusterServer? ParseServer(string id, string value)
    {
        var parts = value.Split('|', 3);
        if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var rooms)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var peers) || !RelayAddress.TryParse(parts[2], out _, out _))
            return null;
        return new ClusterServer(id, parts[2], rooms, peers);
    }

    /// <summary>A published row is decoded as strictly as anything from the network.</summary>
    private static RoomListEntry? Row(byte[] bytes, string name)
    {
        try { return RelayCodec.Decode(bytes) is RoomListMessage { Rooms: [var e] } && e.Name == name && !e.Removed ? e : null; }
        catch (MalformedMessageException) { return null; }
    }

    /// <summary>Stops the heartbeat and, if Redis is there, takes this server and its rooms out of the lobby at once.</summary>
    public void Dispose()
    {
        stop.Cancel();
        try { loop?.Wait(2000); } catch (AggregateException) { }
        if (available)
        {
            try
            {
                var last = picture;
                var tasks = last.Published.Select(r => db.ScriptEvaluateAsync(ReleaseScript, [ClusterKeys.Claim(r.Version, r.Name)], [Id])).Cast<Task>().ToList();
                tasks.Add(db.KeyDeleteAsync([ClusterKeys.Server(Id), ClusterKeys.Rooms(Id)]));
                tasks.Add(db.SetRemoveAsync(ClusterKeys.Servers, Id));
                Task.WaitAll(tasks.ToArray(), 1000);
            }
            catch (Exception e) when (e is AggregateException or RedisException or TimeoutException) { }
        }
        redis.Dispose();
        stop.Dispose();
    }
}
