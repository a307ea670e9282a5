using System.Runtime.CompilerServices;

namespace Dashfire.Relay.Tests;

/// <summary>
/// Most tests here step servers and clients in a blocking loop on their own test thread, many at
/// once. The pool's default minimum then sits at the core count and grows by one thread a second,
/// so the Redis link's awaits (which resume on the pool) could wait seconds for a thread while the
/// whole machine is busy. A server in production has no such crowd of blocked threads.
/// </summary>
internal static class ThreadPoolWarmth
{
    [ModuleInitializer]
    internal static void Warm()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
