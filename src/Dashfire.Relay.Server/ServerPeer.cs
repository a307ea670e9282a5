namespace Dashfire.Relay.Server;

/// <summary>One connected client as the server tracks it.</summary>
internal sealed class ServerPeer(int id, long nowMs, int burst)
{
    public int Id { get; } = id;
    public string? GameVersion { get; set; }
    public string NickName { get; set; } = "";
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public bool Dropped { get; set; }
    /// <summary>The token that reclaims this participant's seat after a drop.</summary>
    public string? SeatToken { get; set; }
    /// <summary>The connection dropped; the seat waits for its return.</summary>
    public bool Away { get; set; }
    public long AwaySinceMs { get; set; }

    // Token bucket for the message-rate limit.
    private double tokens = burst;
    private long lastRefillMs = nowMs;

    public bool TakeToken(long nowMs, int perSecond, int burstSize)
    {
        tokens = Math.Min(burstSize, tokens + (nowMs - lastRefillMs) * perSecond / 1000.0);
        lastRefillMs = nowMs;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    // Stream updates held for this receiver until every other sender of the room has spoken.
    public readonly List<Protocol.StreamEntry> PendingStream = new();
    public readonly HashSet<int> PendingSenders = new();
    /// <summary>Stopwatch ticks when the oldest held update arrived.</summary>
    public long PendingSinceTicks;
    public Protocol.SequenceGate StreamIn;
    public uint StreamOut;
    public readonly List<long> PendingArrivals = new();

    public override string ToString() => $"peer {Id} ({(NickName.Length > 0 ? NickName : "no name")})";
}
