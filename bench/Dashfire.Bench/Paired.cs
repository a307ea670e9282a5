using System.Diagnostics;

namespace Dashfire.Bench;

/// <summary>
/// The physics parity comparisons run side by side in one process: each round times a batch of
/// bare Aether and then the same batch of ours, and the figure is the median of the rounds'
/// ratios. BenchmarkDotNet measures each case in its own process minutes apart, and on a shared
/// machine whose speed swings by half within minutes that compares two different machines.
/// <c>dotnet run -c Release --project bench/Dashfire.Bench -- paired [rounds]</c>
/// </summary>
internal static class Paired
{
    private const int WarmupRounds = 5;

    public static void Run(int rounds)
    {
        var b = new PhysicsParityBenchmarks();
        b.SetUp();
        try
        {
            Console.WriteLine($"| comparison | bare Aether | ours | ours / bare (median of {rounds} rounds) | range |");
            Console.WriteLine("|---|---|---|---|---|");
            Compare("contact reports: step + every touching contact", () => b.BareContacts(), b.OurContacts, 500, rounds);
            Compare("the same bare step over our broadphase", () => b.BareContacts(), () => b.BareFlatContacts(), 500, rounds);
            Compare("ground probe: RaycastAny", () => b.BareProbes(), () => b.OurProbes(), 2000, rounds);
            Compare("ground probe: 3 nearest-hit Raycast calls", () => b.BareNearestProbes(), () => b.OurProbesOneByOne(), 2000, rounds);
            Compare("overlap circle r=3", () => b.BareOverlap(), () => b.OurOverlap(), 5000, rounds);
        }
        finally { b.CleanUp(); }
    }

    private static void Compare(string what, Action bare, Action ours, int batch, int rounds)
    {
        var bareUs = new List<double>();
        var oursUs = new List<double>();
        var ratios = new List<double>();
        for (var r = 0; r < WarmupRounds + rounds; r++)
        {
            var tb = Time(bare, batch);
            var to = Time(ours, batch);
            if (r < WarmupRounds) continue;
            bareUs.Add(tb);
            oursUs.Add(to);
            ratios.Add(to / tb);
        }
        ratios.Sort();
        Console.WriteLine($"| {what} | {Median(bareUs):F2} µs | {Median(oursUs):F2} µs | **{Median(ratios):F3}** | {ratios[0]:F3}–{ratios[^1]:F3} |");
    }

    private static double Time(Action run, int batch)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < batch; i++) run();
        return clock.Elapsed.TotalMicroseconds / batch;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
