using System.Net;

namespace Dashfire.Relay.Transport;

/// <summary>
/// The door's per-address budgets: how many peers one address holds, a token bucket for its
/// connection requests, and a short ban after one of its peers was kicked. Checking costs a
/// dictionary look-up, so a flood of requests from fresh ports is turned away cheaply. The socket
/// thread asks, the server's thread tells of connections and kicks: every call takes the lock.
/// </summary>
public sealed class AddressGate
{
    /// <summary>Addresses remembered at most; idle ones are forgotten first when it fills.</summary>
    private const int MaxEntries = 65_536;

    private sealed class Entry
    {
        public int Peers;
        public double Tokens;
        public long RefillMs;
        public long BannedUntilMs;
    }

    private readonly Dictionary<IPAddress, Entry> entries = new();
    private readonly Lock sync = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private long refused;

    public AddressLimits Limits { get; set; } = new(int.MaxValue, int.MaxValue, int.MaxValue, 0);

    /// <summary>Requests turned away by the budgets (counted, not logged one by one).</summary>
    public long Refused => Interlocked.Read(ref refused);

    public int Count { get { lock (sync) return entries.Count; } }

    /// <summary>Whether a connection request from this address may be considered at all.</summary>
    public bool Admit(IPAddress address)
    {
        lock (sync) return AdmitLocked(address, clock.ElapsedMilliseconds);
    }

    private bool AdmitLocked(IPAddress address, long nowMs)
    {
        var e = Get(address, nowMs);
        e.Tokens = Math.Min(Limits.ConnectBurst, e.Tokens + (nowMs - e.RefillMs) * (double)Limits.ConnectsPerSecond / 1000);
        e.RefillMs = nowMs;
        if (nowMs < e.BannedUntilMs || e.Peers >= Limits.MaxPeersPerAddress || e.Tokens < 1) { Interlocked.Increment(ref refused); return false; }
        e.Tokens -= 1;
        return true;
    }

    /// <summary>Takes one of the address's places for a connection being accepted; false when none is free.</summary>
    public bool Take(IPAddress address)
    {
        lock (sync)
        {
            var e = Get(address, clock.ElapsedMilliseconds);
            if (e.Peers >= Limits.MaxPeersPerAddress) return false;
            e.Peers++;
            return true;
        }
    }

    public void Disconnected(IPAddress address)
    {
        lock (sync)
            if (entries.TryGetValue(address, out var e) && e.Peers > 0) e.Peers--;
    }

    public void Ban(IPAddress address)
    {
        var nowMs = clock.ElapsedMilliseconds;
        lock (sync)
            if (Limits.KickBanMs > 0) Get(address, nowMs).BannedUntilMs = nowMs + Limits.KickBanMs;
    }

    private Entry Get(IPAddress address, long nowMs)
    {
        if (entries.TryGetValue(address, out var e)) return e;
        if (entries.Count >= MaxEntries) Prune(nowMs);
        entries[address] = e = new Entry { Tokens = Limits.ConnectBurst, RefillMs = nowMs };
        return e;
    }

    /// <summary>Forgets addresses that hold no peer and are not banned; their buckets refill to full anyway.</summary>
    private void Prune(long nowMs)
    {
        foreach (var (a, e) in entries.ToList())
            if (e.Peers == 0 && e.BannedUntilMs <= nowMs) entries.Remove(a);
    }
}
