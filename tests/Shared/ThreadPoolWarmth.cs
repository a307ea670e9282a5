using System.Runtime.CompilerServices;

namespace Dashfire.Tests;

/// <summary>
/// Many tests step servers and games in a blocking loop on their own test thread, many at once.
/// The pool's default minimum then sits at the core count and grows by about one thread a second,
/// so work that runs on the pool (the Redis link's awaits, a test's server pump) could wait seconds
/// for a thread while the machine is busy, and a test would time out. A server or game in
/// production has no such crowd of blocked threads. Linked into each test project that needs it.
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
