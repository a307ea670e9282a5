using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Server.Cluster;

/// <summary>The checks on the cluster settings that a [Range] cannot make alone.</summary>
internal static class ClusterSettings
{
    public static IEnumerable<string> Problems(ServerOptions o)
    {
        if (o.Redis is { } redis && !RelayAddress.TryParse(redis, out _, out _))
            yield return $"Redis (--redis, {SettingsBinder.EnvironmentPrefix}REDIS): '{redis}' is not HOST:PORT";
        if (o.PublicAddress is { } pub && !RelayAddress.TryParse(pub, out _, out _))
            yield return $"PublicAddress (--public-address, {SettingsBinder.EnvironmentPrefix}PUBLIC_ADDRESS): '{pub}' is not HOST:PORT";
        if (o.Redis is not null && o.ClusterExpiryMs < 3 * o.ClusterHeartbeatMs)
            yield return $"ClusterExpiryMs ({o.ClusterExpiryMs}) must be at least three heartbeats ({3 * o.ClusterHeartbeatMs}), or a live server would blink out of the lobby";
    }

    /// <summary>What players are told to connect to for this server's rooms.</summary>
    public static string PublicAddress(ServerOptions o) => o.PublicAddress ?? $"127.0.0.1:{o.Port}";
}
