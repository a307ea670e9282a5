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
    public long ConnectedMs { get; } = nowMs;
    /// <summary>The budget this peer shares with every other connection from its address.</summary>
    public required ServerAddress Address { get; init; }
    /// <summary>The token that reclaims this participant's seat after a drop.</summary>
    public string? SeatToken { get; set; }
    /// <summary>The connection dropped; the seat waits for its return.</summary>
    public bool Away { get; set; }
    public long AwaySinceMs { get; set; }

    private readonly TokenBucket rate = new(nowMs, burst);
    /// <summary>Whole room lists asked for; created full on the first ask.</summary>
    private TokenBucket? lists;

    public bool TakeListToken(long nowMs, int perSecond, int burstSize) => (lists ??= new TokenBucket(nowMs, burstSize)).Take(nowMs, perSecond, burstSize);
    private int warnings;

    /// <summary>Warnings logged about one peer: the first few say what it does, the rest only count.</summary>
    public const int MaxWarnings = 20;

    public bool MayWarn() => ++warnings <= MaxWarnings;

    public bool TakeToken(long nowMs, int perSecond, int burstSize) => rate.Take(nowMs, perSecond, burstSize);

    // Stream updates held for this receiver until every other sender of the room has spoken,
    // kept as their encoded entries: they go out as the senders wrote them.
    public readonly Protocol.WireWriter PendingStream = new(512);
    public int PendingEntries;
    public readonly HashSet<int> PendingSenders = new();
    /// <summary>Stopwatch ticks when the oldest held update arrived.</summary>
    public long PendingSinceTicks;
    public Protocol.SequenceGate StreamIn;
    public uint StreamOut;
    public readonly List<long> PendingArrivals = new();

    public void ClearPendingStream()
    {
        PendingStream.Reset();
        PendingEntries = 0;
        PendingSenders.Clear();
        PendingArrivals.Clear();
    }

    public override string ToString() => $"peer {Id} ({(NickName.Length > 0 ? NickName : "no name")})";
}
