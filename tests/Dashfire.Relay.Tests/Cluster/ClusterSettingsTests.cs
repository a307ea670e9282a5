/*
 * Checks how relay addresses are parsed and how the cluster settings are validated, by calling the
 * parser and the settings loader directly without starting a server or Redis.
 */
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Server;

namespace Dashfire.Relay.Tests.Cluster;

public sealed class ClusterSettingsTests
{
    [Theory]
    [InlineData("127.0.0.1:6379", "127.0.0.1", 6379)]
    [InlineData("redis.example:1", "redis.example", 1)]
    [InlineData("[::1]:47777", "::1", 47777)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData(":6379", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:65536", null, 0)]
    [InlineData("host:+80", null, 0)]
    [InlineData("::1:80", null, 0)]
    [InlineData("ho st:80", null, 0)]
    [InlineData("", null, 0)]
    public void Addresses_are_host_and_port_or_nothing(string text, string? host, int port)
    {
        // A null host in a row means the text must be refused, and the row's port is then not
        // compared. Port 1 is accepted while 0 and 65536 are not, and an IPv6 host needs its
        // brackets, which are stripped from the result.
        Assert.Equal(host is not null, RelayAddress.TryParse(text, out var h, out var p));
        if (host is not null) Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// With a heartbeat of 1000 ms the expiry must be 3000 or more, so 2000 is a problem once Redis
    /// is set.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Redis", "127.0.0.1:6379", "PublicAddress", "10.0.0.5:47777" }, null)]
    [InlineData(new[] { "Redis", "localhost" }, "Redis (--redis")]
    [InlineData(new[] { "Redis", "127.0.0.1:6379", "PublicAddress", "nowhere" }, "PublicAddress (--public-address")]
    [InlineData(new[] { "Redis", "127.0.0.1:6379", "ClusterHeartbeatMs", "1000", "ClusterExpiryMs", "2000" }, "at least three heartbeats")]
    // Alone, the cluster timings do not matter.
    [InlineData(new[] { "ClusterHeartbeatMs", "1000", "ClusterExpiryMs", "2000" }, null)]
    public void Cluster_settings_come_from_the_command_line_and_are_checked(string[] pairs, string? problem)
    {
        var typed = new Dictionary<string, string>();
        // The array alternates name and value, so its length must be even.
        for (var i = 0; i < pairs.Length; i += 2) typed[pairs[i]] = pairs[i + 1];
        var (settings, problems) = ServerSettings.Load(null, typed, "DASHFIRE_RELAY_TEST_UNSET_");
        if (problem is null)
        {
            Assert.Empty(problems);
            // In the row without Redis the lookup gives null, so the setting must be null too.
            Assert.Equal(typed.GetValueOrDefault("Redis"), settings.Server.Redis);
        }
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }
}
