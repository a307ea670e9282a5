using System.Diagnostics;

namespace Dashfire.Bench;

/// <summary>
/// How far this machine's caches reach right now: a random walk through blocks of growing size,
/// each load depending on the one before, timed per load. On a shared VM the last-level cache
/// can be taken by neighbours for minutes at a time; a match then runs from main memory for
/// whatever does not fit the core's own cache, and every figure moves with it. Printed beside
/// a measurement, it says which machine the figure was taken on.
/// </summary>
public static class MemoryProbe
{
    private static readonly int[] SizesKb = [256, 768, 1536, 3072, 6144, 12288];

    public static void Run(TextWriter output)
    {
        output.WriteLine("| block | ns per dependent load |");
        output.WriteLine("|---|---|");
        foreach (var kb in SizesKb) output.WriteLine($"| {kb} KB | {NanosecondsPerLoad(kb * 1024):0.0} |");
    }

    /// <summary>The median of five timed walks of one random cycle through a block of <paramref name="bytes"/>.</summary>
    public static double NanosecondsPerLoad(int bytes)
    {
        // One cycle through every 64-byte line of the block in random order, so the hardware
        // cannot guess the next address and each load waits for the one before.
        const int Line = 64 / sizeof(long);
        var lines = bytes / 64;
        var next = new long[lines * Line];
        var order = Enumerable.Range(0, lines).ToArray();
        new Random(1).Shuffle(order);
        for (var i = 0; i < lines; i++) next[order[i] * Line] = order[(i + 1) % lines] * Line;
        const int Steps = 2_000_000;
        var p = Walk(next, 0, Steps / 4);
        var times = new double[5];
        for (var round = 0; round < times.Length; round++)
        {
            var start = Stopwatch.GetTimestamp();
            p = Walk(next, p, Steps);
            times[round] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Steps;
        }
        GC.KeepAlive(p);
        Array.Sort(times);
        return times[times.Length / 2];
    }

    private static long Walk(long[] next, long p, int steps)
    {
        for (var i = 0; i < steps; i++) p = next[p];
        return p;
    }
}
