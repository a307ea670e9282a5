/*
 * Times path search and nearest-node lookup on state that a single setup builds before the
 * benchmarks run. Setup loads the map with the most nodes, gives one bot those nodes and a distant
 * target, and gives a second bot a synthetic grid. The two lookups over the large map walk the
 * same stored points and move one shared probe object, so their per-point times compare directly.
 * Cleanup disposes the game that setup created.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Bench;

/// <summary>
/// The bots' navigation on the largest shipped map: one full path search between far nodes,
/// and the nearest-node question, asked of the bots' grid and, as the baseline, by a plain scan
/// over the nodes' transforms (what the bots did before), for points all over the map; also
/// over a made-up graph of exactly 100 nodes.
/// </summary>
[MemoryDiagnoser]
public class BotBenchmarks
{
    private GameInstance game = null!;
    private BotsAI bot = null!, hundred = null!;
    private GameObject far = null!, probe = null!;
    private Vector3[] points = [];
    private const int Points = 64;

    [GlobalSetup]
    public void Setup()
    {
        game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = 1 });
        using var _ = game.Enter();
        var largest = Directory.GetFiles(Path.Combine(game.Content.Root!, "maps"), "*_dm.tmj")
            .Select(f => "maps/" + Path.GetFileName(f))
            .OrderByDescending(f => TiledMapReader.Load(game.Content, f).Objects.Count(o => o.Type == "Node"))
            .First();
        var map = game.CreateObject("map");
        TiledMapBuilder.Build(game, TiledMapReader.Load(game.Content, largest), map.Transform, intoParent: true);
        // Collected before the synthetic grid below exists, so its 100 nodes stay out of this
        // list.
        var nodes = game.Scene.FindObjectsOfType<Node>();

        bot = game.CreateObject("bot").AddComponent<BotsAI>();
        bot.Enabled = false;
        bot.AllNodes = nodes.OrderBy(n => n.Name, StringComparer.CurrentCulture).ToList();
        var first = bot.AllNodes[0];
        bot.Transform.Position = first.Transform.Position;
        far = game.CreateObject("target");
        // Farthest by straight-line distance from the first node in name order, not by path
        // length.
        far.Transform.Position = bot.AllNodes.OrderByDescending(n => Vector3.Distance(n.Transform.Position, first.Transform.Position)).First().Transform.Position;
        bot.target = far;
        probe = game.CreateObject("probe");
        // The fixed seed yields the same points on every run over the same map.
        var random = new Random(7);
        var (x0, x1) = (bot.AllNodes.Min(n => n.Transform.Position.X), bot.AllNodes.Max(n => n.Transform.Position.X));
        var (y0, y1) = (bot.AllNodes.Min(n => n.Transform.Position.Y), bot.AllNodes.Max(n => n.Transform.Position.Y));
        // NextDouble stays below 1, so points fall within the nodes' bounding box, though not
        // necessarily near a node.
        points = Enumerable.Range(0, Points)
            .Select(_ => new Vector3(x0 + (float)random.NextDouble() * (x1 - x0), y0 + (float)random.NextDouble() * (y1 - y0), 0))
            .ToArray();

        hundred = game.CreateObject("bot100").AddComponent<BotsAI>();
        hundred.Enabled = false;
        for (var i = 0; i < 100; i++)
        {
            var o = game.CreateObject($"n{i:000}");
            // Ten per row, 3 units apart: i = 37 lands at (21, 9).
            o.Transform.Position = new Vector3(i % 10 * 3, i / 10 * 3, 0);
            hundred.AllNodes.Add(o.AddComponent<Node>());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public int PathSearchAcrossTheLargestMap()
    {
        bot.FindPath();
        return bot.Path.Count;
    }

    [Benchmark]
    public Node? NearestNodeOf100() => hundred.GetClosestNodeTo(far);

    /// <summary>
    /// Points as the operation count turns one pass over 64 points into a time per lookup.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Points)]
    public Node? NearestNodeOnTheLargestMapByFullScan()
    {
        Node? last = null;
        foreach (var p in points)
        {
            // Placed like the other case, so the two differ only in the lookup.
            probe.Transform.Position = p;
            var at = probe.Transform.Position;
            var best = float.PositiveInfinity;
            foreach (var n in bot.AllNodes)
            {
                var d = Vector3.DistanceSquared(n.Transform.Position, at);
                // The strict comparison keeps the earlier node on a tie; best restarts for each
                // point, so the returned node belongs to the last one.
                if (d < best) (best, last) = (d, n);
            }
        }
        return last;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public Node? NearestNodeOnTheLargestMap()
    {
        Node? last = null;
        foreach (var p in points)
        {
            probe.Transform.Position = p;
            last = bot.GetClosestNodeTo(probe);
        }
        return last;
    }
}
