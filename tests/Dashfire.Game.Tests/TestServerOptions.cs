using Dashfire.Relay.Server;

namespace Dashfire.Game.Tests;

/// <summary>
/// Server settings for tests that step games many frames per real millisecond. The server's
/// message budgets are per second of wall time, so at that pace a fair client would run over
/// them and lose messages at random; here they are lifted, everything else stays as shipped.
/// </summary>
public static class TestServerOptions
{
    public static ServerOptions FastStepped(int port) => new()
    {
        Port = port,
        MessagesPerSecond = 100_000,
        MessageBurst = 100_000,
        MessagesPerSecondPerAddress = 1_000_000,
        MessageBurstPerAddress = 1_000_000,
    };
}
