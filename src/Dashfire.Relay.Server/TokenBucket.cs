namespace Dashfire.Relay.Server;

/// <summary>A message-rate budget: refills at a steady rate up to a burst, one token a message.</summary>
internal sealed class TokenBucket(long nowMs, int burst)
{
    private double tokens = burst;
    private long lastRefillMs = nowMs;

    public bool Take(long nowMs, int perSecond, int burstSize)
    {
        tokens = Math.Min(burstSize, tokens + (nowMs - lastRefillMs) * perSecond / 1000.0);
        lastRefillMs = nowMs;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}

/// <summary>What every connection from one network address shares: a message-rate budget.</summary>
internal sealed class ServerAddress(string address, long nowMs, int burst)
{
    public string Text { get; } = address;
    public int Peers { get; set; }
    private readonly TokenBucket rate = new(nowMs, burst);

    public bool TakeToken(long nowMs, int perSecond, int burstSize) => rate.Take(nowMs, perSecond, burstSize);
}
